/*
 * Checks that the frame loop stays correct when behaviours change its lists from inside a hook, a
 * scheduled call or a routine. The nested behaviours switch themselves or others off and on,
 * reschedule themselves or chain waits, and count what they receive. The main rule tested is that
 * work added or re-added during a phase does not run a second time in that phase. Counters cap
 * several of these loops, so a broken rule shows as a wrong number.
 */
using System.Collections;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Runtime;

/// <summary>Hooks, scheduled calls and routines that change what the frame loop is walking while it walks it.</summary>
[Collection(HostCollection.Name)]
public sealed class ReentrancyTests : HostTest
{
    public ReentrancyTests() : base(frameTime: 0.05f) { }

    /// <summary>Switches itself (or its object) off and on again during a hook; a bounded count keeps a regression from hanging.</summary>
    private sealed class Toggler : Behaviour
    {
        public bool ViaObject;
        public int Updates, LateUpdates, FixedUpdates;

        private void Toggle()
        {
            if (ViaObject)
            {
                SceneObject.SetActive(false);
                SceneObject.SetActive(true);
            }
            else
            {
                Enabled = false;
                Enabled = true;
            }
        }

        protected override void Update()
        {
            // If the walk took a re-enabled behaviour up again, this would repeat within the frame
            // until the count reached 10.
            if (++Updates < 10) Toggle();
        }

        protected override void LateUpdate()
        {
            if (++LateUpdates < 10) Toggle();
        }

        protected override void FixedUpdate()
        {
            if (++FixedUpdates < 10) Toggle();
        }
    }

    private sealed class Neighbour : Behaviour
    {
        public Toggler? Other;
        public int Updates;

        protected override void Update()
        {
            Updates++;
            if (Other is null) return;
            Other.Enabled = false;
            Other.Enabled = true;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_behaviour_switched_off_and_on_during_its_hook_runs_once_that_frame(bool viaObject)
    {
        var t = new SceneObject("t").AddComponent<Toggler>();
        t.ViaObject = viaObject;
        host.Step();
        Assert.Equal((1, 1), (t.Updates, t.LateUpdates));
        host.Step(); // 0.1 s in all: five fixed steps, the first two before Start
        // The three fixed updates come from three separate steps, so toggling did not add a call
        // within a step.
        Assert.Equal((2, 2, 3), (t.Updates, t.LateUpdates, t.FixedUpdates));
    }

    [Fact]
    public void A_behaviour_toggled_by_one_walked_after_it_is_not_updated_twice()
    {
        var first = new SceneObject("first").AddComponent<Toggler>();
        // Only Update stops toggling; the counters of LateUpdate and FixedUpdate still start from
        // zero.
        first.Updates = 100; // past its own toggling
        var second = new SceneObject("second").AddComponent<Neighbour>();
        second.Other = first;
        host.Step(2);
        // The first was updated before the second toggled it, so being put back at the end of the
        // walk would give it another turn. Two frames must add just 2 to its 100.
        Assert.Equal((102, 2), (first.Updates, second.Updates));
    }

    /// <summary>Switches random others off and on (or just off, or on) from its Update.</summary>
    private sealed class Shuffler : Behaviour
    {
        public static Shuffler[] All = Array.Empty<Shuffler>();
        /// <summary>
        /// Shared by the shufflers and replaced with the same seed when the test starts, so a
        /// failure repeats.
        /// </summary>
        public static System.Random Rng = new(1);
        public int UpdatesThisFrame;
        public bool SwitchedOffThisFrame;

        /// <summary>
        /// Also set when the behaviour comes straight back on, because even then it may miss its
        /// turn.
        /// </summary>
        protected override void OnDisable() => SwitchedOffThisFrame = true;

        protected override void Update()
        {
            UpdatesThisFrame++;
            for (int k = 0; k < 2; k++)
            {
                // May pick the caller itself, so switching oneself is covered too.
                var other = All[Rng.Next(All.Length)];
                switch (Rng.Next(3))
                {
                    case 0: other.Enabled = false; other.Enabled = true; break;
                    case 1: other.Enabled = false; break;
                    default: other.Enabled = true; break;
                }
            }
        }
    }

    [Fact]
    public void Behaviours_switching_each_other_during_update_are_each_updated_at_most_once_a_frame()
    {
        Shuffler.Rng = new System.Random(1);
        Shuffler.All = Enumerable.Range(0, 40).Select(i => new SceneObject("s" + i).AddComponent<Shuffler>()).ToArray();
        // Lets the new behaviours start before counting; the counters are reset at the top of each
        // round.
        host.Step();
        for (int frame = 0; frame < 200; frame++)
        {
            foreach (var s in Shuffler.All) (s.UpdatesThisFrame, s.SwitchedOffThisFrame) = (0, false);
            var onAtStart = Shuffler.All.Where(s => s.IsActiveAndEnabled).ToHashSet();
            host.Step();
            foreach (var s in Shuffler.All)
            {
                Assert.InRange(s.UpdatesThisFrame, 0, 1);
                // Only behaviours on at the start and never switched off are sure of an update.
                // The others may get none or one, depending on whether the change came before or
                // after their turn.
                if (onAtStart.Contains(s) && !s.SwitchedOffThisFrame) Assert.Equal(1, s.UpdatesThisFrame);
            }
        }
    }

    private sealed class SelfInvoker : Behaviour
    {
        public readonly List<int> Frames = new();

        private void Again()
        {
            Frames.Add(Time.FrameCount);
            // The cap of 10 ends the chain should a call with no delay be run again in the same
            // pass.
            if (Frames.Count < 10) Invoke(nameof(Again), 0f);
        }

        private void Chain()
        {
            Frames.Add(Time.FrameCount);
            if (Frames.Count < 10) Invoke(nameof(Again), 0f);
        }
    }

    [Fact]
    public void A_call_that_schedules_itself_with_no_delay_runs_again_next_frame_not_in_a_loop()
    {
        var s = new SceneObject("s").AddComponent<SelfInvoker>();
        s.Invoke("Again", 0f);
        host.Step(3);
        Assert.Equal(new[] { 1, 2, 3 }, s.Frames);
        // The run in frame 3 has already scheduled the one for frame 4, which the cancel then
        // removes.
        Assert.True(s.IsInvoking("Again"));
        s.CancelInvoke("Again");
        host.Step();
        Assert.Equal(3, s.Frames.Count);
        Assert.False(s.IsInvoking());
    }

    private sealed class Runner : Behaviour
    {
        public int Ticks;

        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Routines_of_a_switched_off_behaviour_stop_when_its_object_is_deactivated()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        r.Enabled = false;
        // Runs to the first yield at once, even though the behaviour is off: one tick here and one
        // in each of two frames make 3.
        r.StartRoutine(r.Tick());
        host.Step(2);
        Assert.Equal(3, r.Ticks); // switched off behaviours keep their routines
        r.SceneObject.SetActive(false);
        host.Step(3);
        Assert.Equal(3, r.Ticks);
    }

    private sealed class EndOfFrameChain : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator Inner()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add("inner@" + Time.FrameCount);
        }

        public IEnumerator Outer(Routine inner)
        {
            // Waits on a routine that is already running, by its handle, rather than starting a
            // nested one.
            yield return inner;
            Log.Add("outer@" + Time.FrameCount);
            // Reached during the end-of-frame phase of frame 1, when inner finishes and releases
            // this routine.
            yield return WaitForEndOfFrame.Instance;
            Log.Add("outer-eof@" + Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_resumed_at_the_end_of_a_frame_waits_for_the_next_end_of_frame()
    {
        var c = new SceneObject("c").AddComponent<EndOfFrameChain>();
        var inner = c.StartRoutine(c.Inner());
        c.StartRoutine(c.Outer(inner));
        host.Step(3);
        // Had the new wait joined the list being worked through, the last entry would read
        // "outer-eof@1".
        Assert.Equal(new[] { "inner@1", "outer@1", "outer-eof@2" }, c.Log);
    }
}
