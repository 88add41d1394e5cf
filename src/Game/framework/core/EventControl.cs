namespace VarekEngine;

/// <summary>
/// The process-wide event bus, remembering which owner registered which listeners so that an owner's
/// listeners can all be removed in one call when it goes away.
/// </summary>
public static class EventControl
{
    public static Event Instance { get; private set; } = new();

    /// <summary>What each owner registered, in registration order. Records stay after removal.</summary>
    public static Dictionary<object, List<EventInfo>> EventInfoDict { get; private set; } = new();

    public static void AddListener<T>(object obj, object key, Action<T>? handler)
    {
        Instance.AddListener(key, handler);
        AddDict(obj, key, handler);
    }

    /// <summary>Reaches every listener of <paramref name="key"/>, whoever registered it; <paramref name="obj"/> is not used.</summary>
    public static void Dispatch<T>(object obj, object key, T t) => Instance.Dispatch(key, t);

    /// <summary>Removes one listener; the owner's records are left as they are.</summary>
    public static void RemvoeListener<T>(object obj, object key, Action<T>? handler) => Instance.RemvoeListener(key, handler);

    /// <summary>Runs the removal of every listener recorded for <paramref name="obj"/>, in registration order.</summary>
    public static void RemvoeListener(object obj)
    {
        if (obj is null || !EventInfoDict.TryGetValue(obj, out var records)) return;
        for (int i = 0; i < records.Count; i++) Instance.RemvoeListener(records[i].key, records[i].handler);
    }

    private static void AddDict(object obj, object key, Delegate? handler)
    {
        if (obj is null)
        {
            Log.Error("Add Listener: the listener's owner is absent");
            return;
        }
        var record = new EventInfo(key, handler);
        if (EventInfoDict.TryGetValue(obj, out var records)) records.Add(record);
        else EventInfoDict.Add(obj, [record]);
    }

    /// <summary>Back to a fresh process: a new bus and no owner records.</summary>
    internal static void Reset()
    {
        Instance = new Event();
        EventInfoDict = new Dictionary<object, List<EventInfo>>();
    }
}
