using System.Collections;
using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>Yield from a routine to resume once this many game seconds have passed (at the earliest the next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume once this many real seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield from a routine to resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running resumable routine, owned by a behaviour. Yielding it from another routine waits for it.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        GameSeconds,
        RealSeconds,
        EndOfFrame,
        Until,
        Child,
    }

    private readonly IEnumerator body;
    internal WaitKind Wait;
    internal int WaitFrame;
    internal double WaitUntilTime;
    internal Func<bool>? Condition;
    internal Routine? Child;
    internal Routine? Parent;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    public Behaviour Owner { get; }

    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        Child?.Stop();
        Owner.Routines?.Remove(this);
    }

    /// <summary>Runs the body up to its next yield and records what it waits for.</summary>
    internal void Advance(GameHost host)
    {
        if (IsFinished) return;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            more = false;
        }
        if (IsFinished) return;
        if (!more)
        {
            Finish(host);
            return;
        }
        var clock = host.Clock;
        Wait = WaitKind.NextFrame;
        WaitFrame = clock.FrameCount;
        // Recorded here rather than by the caller: a routine also resumes inside another's step, when the
        // routine it waited for ends.
        InEndOfFramePhaseWhenYielded = host.Routines.InEndOfFrame;
        switch (body.Current)
        {
            case WaitForSeconds w:
                Wait = WaitKind.GameSeconds;
                WaitUntilTime = clock.ExactTime + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealSeconds;
                WaitUntilTime = clock.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                Wait = WaitKind.Until;
                Condition = u.Condition;
                break;
            case IEnumerator nested:
                Wait = WaitKind.Child;
                Child = host.Routines.Start(Owner, nested, this);
                if (Child.IsFinished) ResumeAfterChild(host);
                break;
            case Routine other:
                Wait = WaitKind.Child;
                Child = other;
                if (other.IsFinished) ResumeAfterChild(host);
                else other.Waiters.Add(this);
                break;
        }
    }

    internal readonly List<Routine> Waiters = new(0);

    private void ResumeAfterChild(GameHost host)
    {
        Child = null;
        Wait = WaitKind.None;
        Advance(host);
    }

    private void Finish(GameHost host)
    {
        IsFinished = true;
        Owner.Routines?.Remove(this);
        if (Parent is { IsFinished: false, Wait: WaitKind.Child } p && ReferenceEquals(p.Child, this)) p.ResumeAfterChild(host);
        for (int i = 0; i < Waiters.Count; i++)
        {
            var w = Waiters[i];
            if (!w.IsFinished && w.Wait == WaitKind.Child && ReferenceEquals(w.Child, this)) w.ResumeAfterChild(host);
        }
        Waiters.Clear();
    }

    /// <summary>Whether the wait is over in the frame phase given (end of frame or not).</summary>
    internal bool IsDue(FrameClock clock, bool endOfFrame)
    {
        switch (Wait)
        {
            case WaitKind.NextFrame:
                return !endOfFrame && clock.FrameCount > WaitFrame;
            case WaitKind.GameSeconds:
                return !endOfFrame && clock.FrameCount > WaitFrame && clock.ExactTime + FrameClock.DueTolerance >= WaitUntilTime;
            case WaitKind.RealSeconds:
                return !endOfFrame && clock.FrameCount > WaitFrame && clock.RealtimeSinceStartup >= WaitUntilTime;
            case WaitKind.EndOfFrame:
                // Yielded during this frame's end-of-frame phase: wait for the next one.
                return endOfFrame && !(clock.FrameCount == WaitFrame && InEndOfFramePhaseWhenYielded);
            case WaitKind.Until:
                if (endOfFrame || clock.FrameCount <= WaitFrame) return false;
                try
                {
                    return Condition!();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Stop();
                    return false;
                }
            default:
                return false;
        }
    }

    internal bool InEndOfFramePhaseWhenYielded;
}

/// <summary>Keeps the live routines of a host and resumes them in the routine and end-of-frame phases.</summary>
internal sealed class RoutineRunner
{
    private readonly GameHost host;
    private readonly List<Routine> live = new();
    private readonly List<Routine> walk = new();

    public RoutineRunner(GameHost host) => this.host = host;

    public bool InEndOfFrame { get; private set; }

    public int Count => live.Count;

    public Routine Start(Behaviour owner, IEnumerator body, Routine? parent = null)
    {
        var routine = new Routine(owner, body) { Parent = parent };
        if (owner.IsDestroyed || (owner.SceneObject.IsLive && !owner.SceneObject.ActiveInHierarchy))
        {
            Debug.LogError($"Routine could not start: {owner.Name} is inactive or destroyed.");
            routine.Stop();
            return routine;
        }
        (owner.Routines ??= new List<Routine>()).Add(routine);
        live.Add(routine);
        routine.Advance(host);
        return routine;
    }

    public void Resume(bool endOfFrame)
    {
        InEndOfFrame = endOfFrame;
        walk.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (!r.IsFinished) walk.Add(r);
        }
        live.RemoveAll(static r => r.IsFinished);
        var clock = host.Clock;
        for (int i = 0; i < walk.Count; i++)
        {
            var r = walk[i];
            if (r.IsFinished || r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (!r.IsDue(clock, endOfFrame)) continue;
            r.Wait = Routine.WaitKind.None;
            r.Advance(host);
        }
        InEndOfFrame = false;
    }
}
