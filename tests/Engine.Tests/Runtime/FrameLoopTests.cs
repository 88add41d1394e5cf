/*
 * Runs the engine's frame loop without a window and checks when hooks, scheduled calls, routines
 * and scene loads take effect. Small nested behaviours append a line to one shared static list
 * when they are called; a test builds objects, steps the host (0.05 s a frame unless changed) and
 * compares the list with the expected sequence. Objects must be created before the step that is to
 * drive them, and several tests clear the list between steps so that each assertion covers one
 * stretch of frames.
 */
using System.Collections;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Runtime;

/// <summary>
/// Test classes of one xunit collection do not run in parallel with each other. That matters here
/// because the tests read static state such as Time and SceneManager.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class FrameLoopTests : HostTest
{
    /// <summary>
    /// Static so that the nested behaviours can reach it without a reference to the test instance.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// xunit makes a new instance for each test, so clearing here keeps one test's lines out of the
    /// next.
    /// </summary>
    public FrameLoopTests() : base(frameTime: 0.05f) => Calls.Clear();

    private sealed class Recorder : Behaviour
    {
        public string Tag2 = "r";
        protected override void Awake() => Calls.Add(Tag2 + ":Awake");
        protected override void OnEnable() => Calls.Add(Tag2 + ":OnEnable");
        protected override void Start() => Calls.Add(Tag2 + ":Start");
        protected override void FixedUpdate() => Calls.Add(Tag2 + ":FixedUpdate");
        protected override void Update() => Calls.Add(Tag2 + ":Update");
        protected override void LateUpdate() => Calls.Add(Tag2 + ":LateUpdate");
        protected override void OnDisable() => Calls.Add(Tag2 + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag2 + ":OnDestroy");
    }

    [Fact]
    public void Notifications_run_in_the_documented_order()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        // Awake and OnEnable have already run when AddComponent returns, with no frame stepped;
        // Start waits for the next frame.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Calls);
        Calls.Clear();

        // No FixedUpdate is expected in this frame, because the component has not had its Start
        // when the fixed steps run. The steps still use up 0.04 s, and the 0.01 s left over
        // carries into the next frame.
        host.Step(); // 0.05 s: two fixed steps of 0.02 s
        Assert.Equal(new[] { "r:Start", "r:Update", "r:LateUpdate" }, Calls);
        Calls.Clear();

        host.Step(); // 0.10 s: the accumulated 0.01 + 0.05 gives three steps... 0.06 → 3
        Assert.Equal(new[] { "r:FixedUpdate", "r:FixedUpdate", "r:FixedUpdate", "r:Update", "r:LateUpdate" }, Calls);
        Calls.Clear();

        EngineObject.Destroy(obj);
        Assert.True(EngineObject.IsAlive(obj)); // still alive until the end of the frame
        host.Step();
        // Only the last two entries are checked, since the object still gets its ordinary hooks
        // during the frame that ends with its destruction.
        Assert.Equal("r:OnDisable", Calls[^2]);
        Assert.Equal("r:OnDestroy", Calls[^1]);
        // The variable still holds a reference; the equality operator reports a destroyed object
        // as null.
        Assert.True(obj == null);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<LogType>();
        host.Console.MessageReceived += (_, _, t) => logged.Add(t);
        // The throwing object is created first, and the recorder's Update must still be reached in
        // the same frame.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains(LogType.Exception, logged);
        Assert.Contains("r:Update", Calls);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private class Invoker : Behaviour
    {
        public int Hits;
        /// <summary>
        /// Two decimals hide the float rounding of the summed frame times, so the text can be
        /// compared exactly.
        /// </summary>
        public virtual void Ping() { Hits++; Calls.Add("ping@" + Time.GameTime.ToString("0.00")); }
    }

    private sealed class DerivedInvoker : Invoker2
    {
        public override void Ping() => Calls.Add("derived");
    }

    private class Invoker2 : Behaviour
    {
        public virtual void Ping() => Calls.Add("base");
    }

    [Fact]
    public void Scheduled_calls_fall_due_on_the_first_frame_at_or_after_their_time()
    {
        var inv = new SceneObject("i").AddComponent<Invoker>();
        inv.Invoke("Ping", 0.1f);
        host.Step();
        Assert.Empty(Calls);
        host.Step();
        Assert.Equal(new[] { "ping@0.10" }, Calls);
        Calls.Clear();

        // Scheduled at 0.10 s with no delay, the call runs in the frames at 0.15, 0.20 and 0.30 s:
        // the due times stay at 0.10, 0.20 and 0.30 and do not shift with the late first run. The
        // five frames end at 0.35 s, which gives three calls.
        inv.InvokeRepeating("Ping", 0f, 0.1f);
        host.Step(); // due at 0.10 (now): runs in this frame's scheduled phase? It was scheduled after the phase.
        host.Step(4);
        Assert.Equal(3, Calls.Count);
        inv.CancelInvoke("Ping");
        host.Step(10);
        Assert.Equal(3, Calls.Count);
        Assert.False(inv.IsInvoking());
    }

    [Fact]
    public void Invoke_runs_the_derived_override_and_stops_with_destruction()
    {
        // Ping is declared virtual in the base class and looked up by name, so this checks that
        // the override runs and not the base body.
        var d = new SceneObject("d").AddComponent<DerivedInvoker>();
        d.Invoke("Ping", 0f);
        host.Step();
        Assert.Equal(new[] { "derived" }, Calls);

        d.Invoke("Ping", 0.2f);
        EngineObject.Destroy(d.SceneObject);
        // Ten frames go well past the 0.2 s delay, so a call that outlived its object would show
        // up as a second entry.
        host.Step(10);
        Assert.Single(Calls);
    }

    private sealed class RoutineOwner : Behaviour
    {
        /// <summary>
        /// Each line carries the frame or game time at which the routine got there, which tells a
        /// resume in the same frame from one a frame later.
        /// </summary>
        public IEnumerator Run()
        {
            Calls.Add("start@" + Time.FrameCount);
            yield return null;
            Calls.Add("next@" + Time.FrameCount);
            yield return new WaitForSeconds(0.2f);
            Calls.Add("waited@" + Time.GameTime.ToString("0.00"));
            yield return Nested();
            Calls.Add("after-nested@" + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("eof@" + Time.FrameCount);
        }

        private IEnumerator Nested()
        {
            Calls.Add("nested@" + Time.FrameCount);
            yield return null;
            Calls.Add("nested-end@" + Time.FrameCount);
        }
    }

    [Fact]
    public void Routines_wait_frames_seconds_nested_routines_and_the_end_of_frame()
    {
        var owner = new SceneObject("r").AddComponent<RoutineOwner>();
        owner.StartRoutine(owner.Run());
        host.Step(10);
        // The body runs up to its first yield inside StartRoutine, hence frame 0. The wait begins
        // at 0.05 s and ends at 0.25 s, which is frame 5. Entering the nested routine and
        // returning from it cost no extra frame, and the end of frame 6 is still frame 6.
        Assert.Equal(new[]
        {
            "start@0", "next@1", "waited@0.25", "nested@5", "nested-end@6", "after-nested@6", "eof@6",
        }, Calls);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated()
    {
        var owner = new SceneObject("r").AddComponent<RoutineOwner>();
        owner.StartRoutine(owner.Run());
        owner.SceneObject.SetActive(false);
        host.Step(10);
        Assert.Equal(new[] { "start@0" }, Calls);
    }

    [Fact]
    public void Scene_loads_take_effect_at_the_end_of_the_frame_and_spare_surviving_objects()
    {
        host.Scenes.Register("one", s => new SceneObject("in-one").AddComponent<Recorder>());
        host.Scenes.Register("two", s => new SceneObject("in-two"));
        var keeper = new SceneObject("keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        Assert.True(SceneManager.LoadScene("one"));
        // LoadScene only queues the load; the scene's objects do not exist until the frame ends.
        Assert.Null(SceneObject.Find("in-one"));
        host.Step();
        Assert.NotNull(SceneObject.Find("in-one"));
        // The new object wakes at the end of the loading frame but gets no Start or Update until
        // the next one.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Calls);
        Calls.Clear();
        host.Step();
        Assert.Equal("r:Start", Calls[0]);

        SceneManager.LoadScene("two");
        host.Step();
        Assert.Null(SceneObject.Find("in-one"));
        Assert.NotNull(SceneObject.Find("in-two"));
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Equal("two", SceneManager.ActiveScene.Name);
        Assert.False(SceneManager.LoadScene("missing"));
    }

    private sealed class EveryHook : Behaviour
    {
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnGUI() => Calls.Add("OnGUI");
    }

    [Fact]
    public void A_switched_off_behaviour_gets_no_per_frame_hook()
    {
        var b = new SceneObject("b").AddComponent<EveryHook>();
        host.Step();
        host.Step();
        // Two frames are needed because the first brings no FixedUpdate. Sorting the distinct
        // names makes this a check of which hooks ran, not of their order.
        Assert.Equal(new[] { "FixedUpdate", "LateUpdate", "OnGUI", "Update" }, Calls.Distinct().Order());

        b.Enabled = false;
        Calls.Clear();
        host.Step(3);
        Assert.Empty(Calls);
    }

    private sealed class LateStarter : Behaviour
    {
        public Func<object?> Wait = () => null;
        protected override void Update()
        {
            // Matching a single frame number starts the routine once, from inside Update.
            if (Time.FrameCount == 2) StartRoutine(Run());
        }

        private IEnumerator Run()
        {
            yield return Wait();
            Calls.Add("resumed@" + Time.FrameCount);
        }
    }

    [Theory]
    [InlineData("null")]
    [InlineData("seconds")]
    [InlineData("until")]
    public void A_routine_started_during_update_resumes_on_the_next_frame_at_the_earliest(string wait)
    {
        var b = new SceneObject("b").AddComponent<LateStarter>();
        // The last two waits are already satisfied when they are yielded, so resuming later in the
        // same frame would record "resumed@2".
        b.Wait = wait switch
        {
            "seconds" => () => new WaitForSeconds(0f),
            "until" => () => new WaitUntil(() => true),
            _ => () => null,
        };
        host.Step(4);
        Assert.Equal(new[] { "resumed@3" }, Calls);
    }

    private sealed class Sequence : Behaviour
    {
        public void A() => Calls.Add("A");
        public void B() => Calls.Add("B");
        public void C() => Calls.Add("C");
    }

    [Fact]
    public void Calls_due_at_the_same_moment_run_in_the_order_they_were_scheduled()
    {
        var first = new SceneObject("1").AddComponent<Sequence>();
        var second = new SceneObject("2").AddComponent<Sequence>();
        // Objects and method names are interleaved on purpose: grouping by object would give C, B,
        // A, A, C and sorting by name A, A, B, C, C. The repeating call takes its turn like the
        // others, and its second run at 0.2 s lies beyond the two frames.
        first.Invoke("C", 0.1f);
        second.Invoke("A", 0.1f);
        first.Invoke("B", 0.1f);
        second.InvokeRepeating("C", 0.1f, 0.1f);
        first.Invoke("A", 0.1f);
        host.Step(2);
        Assert.Equal(new[] { "C", "A", "B", "C", "A" }, Calls);
    }

    private sealed class DeltaProbe : Behaviour
    {
        public float LastDelta;
        public int FixedSteps;
        protected override void Update() => LastDelta = Time.DeltaTime;
        protected override void FixedUpdate() => FixedSteps++;
    }

    [Fact]
    public void A_hitch_of_three_seconds_counts_as_a_third_of_a_second_of_game_time()
    {
        var probe = new SceneObject("p").AddComponent<DeltaProbe>();
        // This ordinary frame gets Start out of the way and leaves 0.01 s of unused fixed time.
        // With the capped 1/3 s that makes about 0.343 s, or 17 whole steps of 0.02 s; without the
        // remainder it would be 16.
        host.Step();
        float before = Time.GameTime;
        probe.FixedSteps = 0;
        host.FrameTime = 3f;
        host.Step();
        Assert.Equal(1f / 3f, probe.LastDelta, 5);
        Assert.Equal(before + 1f / 3f, Time.GameTime, 4);
        Assert.Equal(3f, Time.UnscaledDeltaTime, 4);
        // Only the fixed steps of a third of a second are run, not of three seconds.
        Assert.Equal(17, probe.FixedSteps);
    }
}
