using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// Tweens (and callbacks and intervals) on one timeline, run as one tween: each member starts at its place
/// on the timeline and the sequence lasts until the last one ends. Members are added before the sequence
/// starts: <see cref="Append"/> places a tween after everything so far, <see cref="Join"/> beside the last one
/// placed, <see cref="Insert"/> at a given time, <see cref="Prepend"/> before everything. A member reads its
/// start value when the timeline first reaches it. Going back over the timeline (yoyo and restart loops,
/// rewinds) puts members back in reverse order, so members on the same target end where they started.
/// A member with endless loops runs one loop here.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> members = new();
    private readonly List<double> starts = new();
    private double lastPlaced;
    private double lastTime;
    private int lastLoop;
    private bool driven;

    internal Sequence() { }

    public override TweenType TweenType => TweenType.Sequence;

    /// <summary>Tweens and callbacks on the timeline.</summary>
    public int MemberCount => members.Count;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween, shift: 0d);

    /// <summary>Adds <paramref name="tween"/> at the same time as the last tween or callback added.</summary>
    public Sequence Join(Tween tween) => Place(lastPlaced, tween, shift: 0d);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds of the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Place(Math.Max(0f, atPosition), tween, shift: 0d);

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween) => Place(0d, tween, shift: Span(tween));

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanChange() && seconds > 0f) Duration += seconds;
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the start.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (CanChange() && seconds > 0f) ShiftAll(seconds);
        return this;
    }

    public Sequence AppendCallback(TweenCallback callback) => Place(Duration, MakeCallback(callback), shift: 0d);

    public Sequence JoinCallback(TweenCallback callback) => Place(lastPlaced, MakeCallback(callback), shift: 0d);

    public Sequence InsertCallback(float atPosition, TweenCallback callback) =>
        Place(Math.Max(0f, atPosition), MakeCallback(callback), shift: 0d);

    public Sequence PrependCallback(TweenCallback callback) => Place(0d, MakeCallback(callback), shift: 0d);

    private Tween? MakeCallback(TweenCallback callback)
    {
        if (!CanChange()) return null;
        var c = System!.SpawnCallback();
        c.Completed = callback;
        return c;
    }

    private bool CanChange()
    {
        if (killed || System is null) return false;
        if (started || Parent is not null)
        {
            Debug.LogError("Sequence: members can only be added before the sequence starts and while it is not inside another sequence.");
            return false;
        }
        return true;
    }

    private Sequence Place(double at, Tween? tween, double shift)
    {
        if (tween is null || !CanChange()) return this;
        if (!tween.IsActive || tween.Parent is not null || tween.started || ReferenceEquals(tween, this))
        {
            Debug.LogError("Sequence: a tween can join a sequence only while it is alive, not yet started and in no other sequence.");
            return this;
        }
        System!.Detach(tween);
        tween.Parent = this;
        if (shift > 0d) ShiftAll(shift);
        members.Add(tween);
        starts.Add(at);
        lastPlaced = at;
        Duration = (float)Math.Max(Duration, at + Span(tween));
        return this;
    }

    private void ShiftAll(double by)
    {
        for (int i = 0; i < starts.Count; i++) starts[i] += by;
        lastPlaced += by;
        Duration = (float)(Duration + by);
    }

    /// <summary>A member's length on the timeline: its delay and its loops (one for endless loops).</summary>
    private static double Span(Tween t) => t.Delay + (double)t.Duration * Math.Max(t.Loops, 1);

    private static double RunLength(Tween t) => (double)t.Duration * Math.Max(t.Loops, 1);

    internal override void ApplyAt(int loopIndex, double inLoop, bool fire)
    {
        double time = LocalTime(loopIndex, inLoop);
        if (driven && loopIndex != lastLoop)
        {
            // Leave the old loop at its end and enter the new one at its beginning, so every member of the
            // old loop finishes (running its notifications) before the new loop replays them.
            if (loopIndex > lastLoop)
            {
                Drive(LoopEnd(lastLoop), fire);
                Drive(LoopStart(loopIndex), fire: false);
            }
            else
            {
                Drive(LoopStart(lastLoop), fire: false);
                Drive(LoopEnd(loopIndex), fire: false);
            }
        }
        Drive(time, fire);
        lastLoop = loopIndex;
        driven = true;
    }

    private bool Backwards(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private double LoopStart(int loop) => Backwards(loop) ? Duration : 0d;

    private double LoopEnd(int loop) => Backwards(loop) ? 0d : Duration;

    private double LocalTime(int loopIndex, double inLoop)
    {
        if (!(Duration > 0f)) return 0d;
        float t = (float)(inLoop / Duration);
        if (Backwards(loopIndex)) t = 1f - t;
        float eased = EaseAt(t);
        return eased >= 1f ? Duration : eased <= 0f ? 0d : eased * (double)Duration;
    }

    private void Drive(double time, bool fire)
    {
        bool forward = time >= lastTime;
        int n = members.Count;
        if (forward)
            for (int i = 0; i < n && !killed; i++) DriveMember(i, time, fire, forward: true);
        else
            for (int i = n - 1; i >= 0 && !killed; i--) DriveMember(i, time, fire, forward: false);
        lastTime = time;
    }

    private void DriveMember(int i, double time, bool fire, bool forward)
    {
        var m = members[i];
        if (m.killed) return;
        if (m.EngineTarget is not null && m.EngineTarget.IsDestroyed)
        {
            // As a tween of its own would: it stops, and hears only its kill.
            m.EndQuietly();
            return;
        }
        double local = time - starts[i] - m.Delay;
        if (local > 1e-9 || (forward && local > -1e-9))
        {
            double run = RunLength(m);
            if (m.isComplete && local >= run) return;
            m.GotoCore(Math.Clamp(local, 0d, run), fire);
        }
        else if (m.started && (m.position > 0d || m.isComplete))
        {
            // Played backwards (a yoyo loop), a call runs again as the timeline passes it.
            bool passedCall = fire && m.isComplete && m.TweenType == TweenType.Callback;
            m.ResetToStart();
            if (passedCall) Fire(m.Completed);
        }
    }

    internal override void ResetToStart()
    {
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var m = members[i];
            if (!m.killed && m.started) m.ResetToStart();
        }
        lastTime = 0d;
        lastLoop = 0;
        position = 0d;
        isComplete = false;
        completedLoops = 0;
    }

    internal override void KillCore(bool notify)
    {
        base.KillCore(notify);
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (!m.killed) m.KillCore(notify);
            System?.Retire(m);
        }
    }

    internal override void Reset()
    {
        base.Reset();
        Ease = Ease.Linear;
        members.Clear();
        starts.Clear();
        lastPlaced = lastTime = 0d;
        lastLoop = 0;
        driven = false;
    }
}
