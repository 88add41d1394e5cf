/*
 * Takes enabled behaviours through Start and onto the per-frame lists that GameHost.RunFrame
 * walks. OnEnabled queues a behaviour that has not started, and RunStarts later starts it and
 * joins it to the lists its Hooks ask for; one already started joins at once. OnDisabled leaves
 * the start queue alone, so RunStarts checks each entry again.
 */
using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>The behaviours that are waiting for Start and those on the per-frame lists.</summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour> startQueue = new();
    public readonly BehaviourList Updates = new(b => b.UpdateSlot, (b, s) => b.UpdateSlot = s);
    public readonly BehaviourList FixedUpdates = new(b => b.FixedUpdateSlot, (b, s) => b.FixedUpdateSlot = s);
    public readonly BehaviourList LateUpdates = new(b => b.LateUpdateSlot, (b, s) => b.LateUpdateSlot = s);
    public readonly BehaviourList Guis = new(b => b.GuiSlot, (b, s) => b.GuiSlot = s);

    private static readonly Action<Behaviour> CallUpdate = static b => b.Update();
    private static readonly Action<Behaviour> CallFixedUpdate = static b => b.FixedUpdate();
    private static readonly Action<Behaviour> CallLateUpdate = static b => b.LateUpdate();
    private static readonly Action<Behaviour> CallGui = static b => b.OnGUI();

    public void OnEnabled(Behaviour b)
    {
        if (!b.Started)
        {
            if (!b.InStartQueue)
            {
                b.InStartQueue = true;
                startQueue.Add(b);
            }
            return;
        }
        Join(b);
    }

    public void OnDisabled(Behaviour b)
    {
        // Remove ignores a behaviour that is not on the list, so Hooks need no check here.
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
        Guis.Remove(b);
    }

    private void Join(Behaviour b)
    {
        var hooks = b.Hooks;
        if (hooks.Update) Updates.Add(b);
        if (hooks.FixedUpdate) FixedUpdates.Add(b);
        if (hooks.LateUpdate) LateUpdates.Add(b);
        if (hooks.OnGui) Guis.Add(b);
    }

    /// <summary>Runs Start for every behaviour waiting for it, including those enabled by another's Start.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            // Cleared before the check, so a behaviour skipped here can queue again when next
            // enabled.
            b.InStartQueue = false;
            if (b.Started || !b.EnableNotified || b.IsDestroyed) continue;
            // Set before the call: a Start that throws is not retried, and the behaviour still
            // joins its lists.
            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            // Start may have disabled or destroyed b. If it went off and on again, it has already
            // joined, and a second Add changes nothing.
            if (b.EnableNotified && !b.IsDestroyed) Join(b);
        }
        startQueue.Clear();
    }

    public void RunFixedUpdates() => FixedUpdates.Walk(CallFixedUpdate);
    public void RunUpdates() => Updates.Walk(CallUpdate);
    public void RunLateUpdates() => LateUpdates.Walk(CallLateUpdate);
    public void RunGuis() => Guis.Walk(CallGui);
}
