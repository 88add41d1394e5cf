/*
 * Start runs a routine's first step at once and keeps it in the live list; Resume, called once per
 * phase, advances those whose wait is over. Finished routines stay listed until the next Resume
 * removes them.
 */
using System.Collections;
using Engine.Scenes;

namespace Engine.Runtime;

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
        // An object that is not live yet may start routines even while inactive. A refused start
        // returns a finished routine, not null.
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
        // The pass walks a snapshot, so routines started by a resumed body can join the live list
        // without being visited until the next pass.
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
            // An earlier routine in this pass may have stopped this one or destroyed its owner.
            if (r.IsFinished || r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (!r.IsDue(clock, endOfFrame)) continue;
            r.Wait = Routine.WaitKind.None;
            r.Advance(host);
        }
        InEndOfFrame = false;
    }
}
