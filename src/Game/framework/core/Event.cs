namespace VarekEngine;

/// <summary>
/// A publish/subscribe bus: per key, an ordered list of one-argument callbacks, called in order when
/// the key is dispatched. Keys compare by their own equality (texts by content). Main thread only.
/// </summary>
public class Event
{
    /// <summary>The listeners of each key, in the order they were added.</summary>
    public readonly Dictionary<object, List<Delegate>> EventBuffer = new();

    public void AddListener<T>(object key, Action<T>? handler)
    {
        Log.Critical("Event AddListener: " + key);
        _IsListenerCanAdd(key, handler);
    }

    /// <summary>
    /// Calls every listener of <paramref name="key"/> with <paramref name="t"/>. A listener of another
    /// parameter type, a listener that throws, or a listener that changes this key's list ends the
    /// dispatch with an exception to the caller; the listeners before it have run.
    /// </summary>
    public void Dispatch<T>(object key, T t)
    {
        Log.Critical("Event Dispatch: " + key);
        // The key's live list: its enumerator fails when a listener changes it during the walk.
        var listeners = _Dispatch(key).GetEnumerator();
        while (true)
        {
            bool more;
            try
            {
                more = listeners.MoveNext();
            }
            catch (InvalidOperationException changed)
            {
                throw new InvalidOperationException("Event Dispatch: the listeners of " + key + " were changed during its dispatch.", changed);
            }
            if (!more) break;
            var listener = listeners.Current;
            if (listener is not Action<T> call)
                throw new InvalidCastException("Event Dispatch: a listener of " + key + " takes " + ParameterType(listener) + ", not " + typeof(T).Name + ".");
            call(t);
        }
    }

    public void RemvoeListener<T>(object key, Action<T>? handler) => _IsListenerCanRemove(key, handler);

    public void RemvoeListener(object key, Delegate? handler) => _IsListenerCanRemove(key, handler);

    private void _IsListenerCanAdd(object key, Delegate? handler)
    {
        if (handler is null)
        {
            Log.Error("Add Listener Is Null..." + key);
            return;
        }
        if (key is null)
        {
            Log.Error("Add Listener: the event key is absent");
            return;
        }
        if (EventBuffer.TryGetValue(key, out var listeners)) listeners.Add(handler);
        else EventBuffer.Add(key, [handler]);
    }

    private void _IsListenerCanRemove(object key, Delegate? handler)
    {
        if (handler is null)
        {
            Log.Error("Remove Listener Is Null..." + key);
            return;
        }
        if (key is null || !EventBuffer.TryGetValue(key, out var listeners))
        {
            Log.Error("The Key Is Non-Exist In Delegate List..." + key);
            return;
        }
        // An emptied key stays until the next removal under it, which deletes it without looking at the handler.
        if (listeners.Count == 0)
        {
            EventBuffer.Remove(key);
            return;
        }
        listeners.Remove(handler);
    }

    private List<Delegate> _Dispatch(object key)
    {
        if (key is not null && EventBuffer.TryGetValue(key, out var listeners)) return listeners;
        Log.Warning("This event key is not exist: " + key);
        return NoListeners;
    }

    private static readonly List<Delegate> NoListeners = [];

    private static string ParameterType(Delegate listener)
    {
        var parameters = listener.Method.GetParameters();
        return parameters.Length == 1 ? parameters[0].ParameterType.Name : listener.GetType().Name;
    }
}
