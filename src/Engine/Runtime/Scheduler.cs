using System.Collections.Concurrent;
using System.Reflection;
using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>
/// Per-behaviour scheduled calls by method name, in game time. A call falls due on the first frame at
/// or after its time and runs in the frame's scheduled-call phase; calls due at the same moment run in
/// the order they were scheduled. Repeating calls keep their phase (the next time is the last due time
/// plus the period, not the frame time), but run at most once a frame: a period shorter than a frame means
/// every frame. A call scheduled by a running call waits for the next frame's
/// phase even with no delay, so a call that schedules itself again cannot keep the frame from ending.
/// Calls stop when their behaviour is destroyed, not when it is only switched off or its object deactivated.
/// </summary>
internal sealed class Scheduler
{
    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Period;
        public long Order;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly List<Entry> entries = new();
    // Calls scheduled while due calls run; they join the list once the phase is over.
    private readonly List<Entry> scheduledWhileRunning = new();
    private bool running;
    private readonly FrameClock clock;
    private long nextOrder;

    public Scheduler(FrameClock clock) => this.clock = clock;

    public int Count => entries.Count + scheduledWhileRunning.Count;

    public void Schedule(Behaviour owner, string methodName, float delay, float period)
    {
        if (owner.IsDestroyed) return;
        var method = Methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        var call = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        var entry = new Entry
        {
            Owner = owner,
            Name = methodName,
            Call = call,
            // NaN counts as no delay: as a due time it would sort first and never fall due, holding up every call behind it.
            Due = clock.ExactTime + (delay > 0f ? delay : 0f),
            Period = period,
        };
        if (running) scheduledWhileRunning.Add(entry);
        else Insert(entry);
        owner.PendingInvokes++;
    }

    private void Insert(Entry entry)
    {
        entry.Order = nextOrder++;
        // Keep the list sorted by due time, stable for equal times.
        int lo = 0, hi = entries.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (entries[mid].Due <= entry.Due) lo = mid + 1;
            else hi = mid;
        }
        entries.Insert(lo, entry);
    }

    /// <summary>Finds the method on the runtime type or any base, so the most derived override runs.</summary>
    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, null, Type.EmptyTypes, null);
            if (m is not null && m.ReturnType == typeof(void)) return m.IsVirtual ? m.GetBaseDefinition() : m;
        }
        return null;
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        if (owner.PendingInvokes == 0) return;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!ReferenceEquals(e.Owner, owner) || (methodName is not null && e.Name != methodName)) continue;
            Drop(i);
        }
        for (int i = scheduledWhileRunning.Count - 1; i >= 0; i--)
        {
            var e = scheduledWhileRunning[i];
            if (!ReferenceEquals(e.Owner, owner) || (methodName is not null && e.Name != methodName)) continue;
            e.Cancelled = true;
            owner.PendingInvokes--;
            scheduledWhileRunning.RemoveAt(i);
        }
    }

    public bool IsPending(Behaviour owner, string methodName)
    {
        if (owner.PendingInvokes == 0) return false;
        foreach (var e in entries)
            if (ReferenceEquals(e.Owner, owner) && e.Name == methodName && !e.Cancelled) return true;
        foreach (var e in scheduledWhileRunning)
            if (ReferenceEquals(e.Owner, owner) && e.Name == methodName && !e.Cancelled) return true;
        return false;
    }

    private void Drop(int index)
    {
        var e = entries[index];
        e.Cancelled = true;
        e.Owner.PendingInvokes--;
        entries.RemoveAt(index);
    }

    /// <summary>Runs every call due at the current game time; calls scheduled meanwhile wait for the next frame.</summary>
    public void RunDue()
    {
        if (running) return;
        running = true;
        try
        {
            RunDueEntries();
        }
        finally
        {
            running = false;
            for (int i = 0; i < scheduledWhileRunning.Count; i++) Insert(scheduledWhileRunning[i]);
            scheduledWhileRunning.Clear();
        }
    }

    /// <summary>
    /// The first time on the call's schedule (due, due + period, …) after <paramref name="now"/>. A period
    /// shorter than the frame would otherwise keep the call due all frame long, and one too small to move a
    /// double at all would keep it due for ever; such a call runs once and is due again on the next frame.
    /// </summary>
    private static double NextDue(double due, float period, double now)
    {
        double next = due + period;
        if (next > now) return next;
        next = due + (Math.Floor((now - due) / period) + 1d) * period;
        return next > now ? next : Math.BitIncrement(now);
    }

    private void RunDueEntries()
    {
        double now = clock.ExactTime + FrameClock.DueTolerance;
        while (entries.Count > 0 && entries[0].Due <= now)
        {
            var e = entries[0];
            if (e.Owner.IsDestroyed)
            {
                Drop(0);
                continue;
            }
            if (e.Period > 0f)
            {
                entries.RemoveAt(0);
                e.Due = NextDue(e.Due, e.Period, now);
                Insert(e);
            }
            else
            {
                Drop(0);
            }
            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                Debug.LogException(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        }
    }
}
