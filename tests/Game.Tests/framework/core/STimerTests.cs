/*
 * Pins down, frame by frame, how an STimer counts down, repeats, fires once, pauses, stops and
 * dies with its object. Tests add a timer to a fresh object, step the headless host by hand and
 * compare the recorded calls with an exact schedule; at 0.1 s a frame, frame 10 is 1 s. xUnit
 * builds a new instance for each test, so the list of calls starts empty, and the shared
 * collection keeps tests that use the host from running in parallel.
 */
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class STimerTests : GameHostTest
{
    private readonly List<(int Frame, float Value)> calls = [];

    public STimerTests() => Host.FrameTime = 0.1f;

    private STimer NewTimer() => new SceneObject("t").AddComponent<STimer>();

    private void Record(float value) => calls.Add((Time.FrameCount, value));

    /// <summary>
    /// StartTimer calls back before it returns, hence the entry on frame 0. The step due at 0 s
    /// then runs on frame 1, while later steps keep to whole seconds from the start: 1 comes on
    /// frame 10, not 11.
    /// </summary>
    [Fact]
    public void A_countdown_calls_at_once_then_each_period_down_to_zero()
    {
        var timer = NewTimer();
        timer.StartTimer(3f, Record);
        Assert.Equal([(0, 3f)], calls);
        Host.Step(50);

        Assert.Equal([(0, 3f), (1, 2f), (10, 1f), (20, 0f)], calls);
        Assert.False(timer.IsInvoking());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.02f)]
    public void A_countdown_of_three_at_half_seconds_reaches_zero_after_about_one_second(float frameTime)
    {
        Host.FrameTime = frameTime;
        var timer = NewTimer();
        // Records the game time, because frame numbers differ between the two frame times. The
        // four calls come at once, on the first frame, at 0.5 s and at 1 s.
        timer.StartTimer(3f, 0.5f, v => calls.Add((0, Time.GameTime)));
        Host.StepSeconds(3f);

        Assert.Equal(4, calls.Count);
        Assert.Equal(1f, calls[^1].Value, 3);
        Assert.Equal(0f, timer.CurTime);
    }

    [Fact]
    public void A_robots_thinking_countdown_makes_1201_calls_in_about_120_seconds()
    {
        var timer = NewTimer();
        int count = 0;
        timer.StartTimer(1200f, 0.1f, _ => count++);
        Host.StepSeconds(119.8f);
        // 119.8 s is 1198 frames, so the immediate call plus one a frame gives 1199, two short of
        // the end.
        Assert.Equal(1199, count);
        Host.StepSeconds(10f);

        // At once, then once a frame from the first frame (0.1 s, which holds the steps due at 0 and at
        // 0.1 s; a repeating call runs at most once a frame) to 120 s.
        Assert.Equal(1201, count);
        Assert.Equal(0f, timer.CurTime);
    }

    [Fact]
    public void A_paused_countdown_skips_its_steps_and_keeps_its_pace()
    {
        var timer = NewTimer();
        timer.StartTimer(3f, Record);
        Host.Step(5);
        timer.Pause();
        Host.Step(20);
        timer.Continue();
        Host.Step(40);

        // Steps at 1 s and 2 s fell in the pause; the schedule went on at 3 s and 4 s.
        Assert.Equal([(0, 3f), (1, 2f), (30, 1f), (40, 0f)], calls);
    }

    [Fact]
    public void Stop_clears_the_value_and_ResStart_waits_for_Continue()
    {
        var timer = NewTimer();
        timer.StartTimer(5f, 0.5f, Record);
        Host.Step(7);
        timer.Stop();
        Assert.Equal(0f, timer.CurTime);
        timer.ResStart();
        Host.Step(30);
        // These three calls predate the stop: 5 at once, 4 on frame 1 and 3 on frame 5. ResStart
        // has put the value back to 5 but makes no call while the timer waits.
        Assert.Equal(3, calls.Count);
        Assert.Equal(5f, timer.CurTime);

        timer.Continue();
        Host.Step(20);
        // Restarted at one step a second from the restart (0.7 s, 1.7 s …), not the half second it was started with.
        Assert.Equal([(47, 4f), (57, 3f)], calls.Skip(3));
    }

    [Fact]
    public void Continue_after_Stop_does_not_bring_the_countdown_back()
    {
        var timer = NewTimer();
        timer.StartTimer(5f, Record);
        Host.Step(5);
        timer.Stop();
        // Unlike a pause, a stop leaves Continue nothing to resume, so the value stays 0 and
        // nothing is scheduled.
        timer.Continue();
        Host.Step(40);

        Assert.Equal([(0, 5f), (1, 4f)], calls);
        Assert.Equal(0f, timer.CurTime);
        Assert.False(timer.IsInvoking());
    }

    [Fact]
    public void ResStart_of_a_running_countdown_starts_over_at_once_at_one_step_a_second()
    {
        var timer = NewTimer();
        timer.StartTimer(3f, 0.5f, Record);
        Host.Step(6);
        timer.ResStart();
        Host.Step(12);

        // The restart on frame 6 makes no call of its own, unlike StartTimer. Its steps fall due
        // at 0.6 s and 1.6 s, which gives frames 7 and 16; the next, on frame 26, lies beyond the
        // 18 frames stepped.
        Assert.Equal([(0, 3f), (1, 2f), (5, 1f), (7, 2f), (16, 1f)], calls);
    }

    [Fact]
    public void A_repeating_call_ignores_pauses_and_runs_until_Clear()
    {
        var timer = NewTimer();
        int count = 0;
        timer.InvokeRepeating(0.5f, 1f, () => count++);
        timer.Pause();
        Host.Step(30);
        Assert.Equal(3, count);

        timer.Clear();
        Assert.False(timer.IsInvoking());
        Host.Step(30);
        Assert.Equal(3, count);
        // The variable still holds its reference; a destroyed engine object compares equal to
        // null, so this proves the component is gone.
        Assert.True(timer == null);
    }

    /// <summary>
    /// Runs its action in the next Update and then forgets it, which places a call at a known point
    /// inside one frame.
    /// </summary>
    private sealed class OnUpdate : Behaviour
    {
        public Action? Run;

        protected override void Update()
        {
            Run?.Invoke();
            Run = null;
        }
    }

    [Fact]
    public void Clear_stops_a_call_due_later_in_the_same_frame()
    {
        var timer = NewTimer();
        int count = 0;
        timer.InvokeRepeating(0.5f, 1f, () => count++);
        // Stops at 0.4 s, so that the call due at 0.5 s and the Clear land in the same frame.
        Host.Step(4);
        // Update runs before the frame's scheduled calls; the component itself goes only at the frame's end.
        new SceneObject("u").AddComponent<OnUpdate>().Run = timer.Clear;
        Host.Step(3);

        Assert.Equal(0, count);
    }

    [Fact]
    public void A_one_shot_call_runs_once_then_removes_the_component_but_not_its_object()
    {
        var timer = NewTimer();
        var holder = timer.SceneObject;
        timer.EndTime = 7f;
        // The callback reads CurTime while the timer still exists, and finds it set to EndTime.
        timer.Invoke(1.5f, () => calls.Add((Time.FrameCount, timer.CurTime)));
        Host.Step(40);

        Assert.Equal([(15, 7f)], calls);
        Assert.True(timer == null);
        Assert.True(holder != null);
        Assert.Null(holder.GetComponent<STimer>());
    }

    [Fact]
    public void Destroying_the_object_ends_every_call()
    {
        var timer = NewTimer();
        int count = 0;
        timer.InvokeRepeating(0f, 0.5f, () => count++);
        timer.StartTimer(10f, _ => count++);
        Host.Step(3);
        // Taken once both kinds of call have begun, so an unchanged count later shows that
        // destruction ended them.
        int before = count;
        EngineObject.Destroy(timer.SceneObject);
        Host.Step(30);

        Assert.Equal(before, count);
    }

    [Fact]
    public void STimerSingle_is_a_plain_singleton()
    {
        Assert.Equal("[STimerSingle]", STimerSingle.Instance.SceneObject.Name);
        Assert.Same(STimerSingle.Instance, STimerSingle.Instance);
    }
}
