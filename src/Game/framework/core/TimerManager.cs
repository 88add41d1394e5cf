using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// Named delayed calls: <see cref="Invoke"/> runs a callback after a delay under a text key, and
/// <see cref="CancleInvoke"/> drops every call still pending under a key. The manager's object holds
/// one child per key, named as the key, and under it one "Timer" child per pending call.
/// </summary>
public sealed class TimerManager : BehaviourSingleton<TimerManager>
{
    internal static readonly Dictionary<string, List<Timer>> helper = new();

    public static void Invoke(string key, float delayTime, Action? finishCallBack)
    {
        key ??= string.Empty;
        var manager = Instance.Transform;
        var holder = new SceneObject("Timer");
        holder.Transform.SetParent(manager);
        var timer = holder.AddComponent<Timer>();
        timer.Item.DelayTime = delayTime;
        timer.Item.FinishCallBack = finishCallBack;

        if (helper.TryGetValue(key, out var timers)) timers.Add(timer);
        else
        {
            helper.Add(key, [timer]);
            new SceneObject(key).Transform.SetParent(manager);
        }
        // The key's child, not the new "Timer" child when the key happens to be "Timer".
        var keyChild = KeyChild(manager, key, except: holder.Transform);
        if (keyChild is not null) holder.Transform.SetParent(keyChild);
        timer.StartInvoke();
    }

    /// <summary>Called by a timer when it has fired: drops it from its key, and the key once it is empty.</summary>
    public static void Remove(Timer tmpTimer)
    {
        string? key = null;
        foreach (var entry in helper)
            if (IndexOf(entry.Value, tmpTimer) >= 0) key = entry.Key;
        if (string.IsNullOrEmpty(key)) return;

        var timers = helper[key];
        timers.RemoveAt(IndexOf(timers, tmpTimer));
        Destroy(tmpTimer.SceneObject);
        if (timers.Count > 0) return;
        helper.Remove(key);
        RemoveKeyChild(key);
    }

    /// <summary>Drops every call pending under <paramref name="keyName"/>; none of them runs.</summary>
    public static void CancleInvoke(string keyName)
    {
        if (helper.Count == 0 || keyName is null || !helper.TryGetValue(keyName, out var timers)) return;
        // Destruction waits for the end of the frame: a call due later in this frame must not run.
        foreach (var timer in timers)
            if (timer != null) timer.CancelInvoke();
        helper.Remove(keyName);
        RemoveKeyChild(keyName);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A refused duplicate holds no keys; the live manager's pending calls are not its to drop.
        if (!IsRegisteredInstance) return;
        foreach (var key in helper.Keys)
        {
            var child = KeyChild(Transform, key, except: null);
            if (child is not null) Destroy(child.SceneObject);
        }
        helper.Clear();
    }

    private static void RemoveKeyChild(string key)
    {
        var child = KeyChild(Instance.Transform, key, except: null);
        if (child is null) return;
        // Out of the tree at once, so a key of the same name made later in this frame gets its own child.
        child.SetParent(null);
        Destroy(child.SceneObject);
    }

    // By identity: a destroyed component compares equal to any other destroyed one.
    private static int IndexOf(List<Timer> timers, Timer timer)
    {
        for (int i = 0; i < timers.Count; i++)
            if (ReferenceEquals(timers[i], timer)) return i;
        return -1;
    }

    private static Transform? KeyChild(Transform manager, string key, Transform? except)
    {
        for (int i = 0; i < manager.ChildCount; i++)
        {
            var child = manager.GetChild(i);
            if (child.IsDestroyed || ReferenceEquals(child, except)) continue;
            if (child.SceneObject.Name == key) return child;
        }
        return null;
    }
}
