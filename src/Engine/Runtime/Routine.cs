/*
 * Drives an iterator one yield at a time. Advance runs the body and turns the yielded value into a
 * wait, IsDue tests that wait in each phase, and RoutineRunner advances the routine again once it
 * is over. A wait on a child is not polled: the child's Finish resumes its Parent and Waiters
 * directly, within the child's own step. Stop and Finish both set IsFinished before touching other
 * routines, so calls that come back here return at once.
 */
using System.Collections;
using Engine.Scenes;

namespace Engine.Runtime;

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
        // Stopping passes down to whatever this routine waits on, a nested body or a yielded
        // Routine alike. The runner drops its own entry at its next Resume.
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
            // A throwing body counts as one that ended, so Finish still resumes the routines
            // waiting for it.
            more = false;
        }
        // The body may have stopped its own routine during MoveNext; recording a wait or finishing
        // again would be wrong then.
        if (IsFinished) return;
        if (!more)
        {
            Finish(host);
            return;
        }
        var clock = host.Clock;
        // Null and any value not matched below wait for the next frame. WaitFrame keeps the
        // routine from resuming in the phase that is still running.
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
                // Start runs the nested body's first step before Child is assigned, so a body that
                // ends right there fails the Child check in Finish and cannot resume this routine.
                // It is resumed here instead, exactly once.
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
        // The parent resumes only if it still waits for this very routine; it may have been
        // stopped meanwhile.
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
                // Yielding 0.5 seconds in frame 10 at game time 2.0 gives a due time of 2.5, met
                // in the first later frame that reaches it within the tolerance. Zero seconds
                // still waits one frame.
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
                    // A condition that throws ends the routine, otherwise it would throw and log
                    // again every frame.
                    Stop();
                    return false;
                }
            // None and Child are never due by polling; a Child wait ends through ResumeAfterChild.
            default:
                return false;
        }
    }

    internal bool InEndOfFramePhaseWhenYielded;
}
