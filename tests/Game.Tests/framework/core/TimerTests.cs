/*
 * Fixes the exact schedule of Timer's three modes: a one-shot call, a repeating call bounded by an
 * end time, and a countdown in whole seconds that can be stopped, continued and restarted.
 * Callbacks record the frame and a value, and each test compares them with frames worked out from
 * the frame time. Some expectations look odd but are the behaviour being held: a stop does not
 * cancel the tick already waiting, and a countdown counts as running while it is ticking with time
 * left. A change to Timer's scheduling will show up here as shifted frames or values.
 */
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;
using Timer = VarekEngine.Timer;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class TimerTests : GameHostTest
{
    private readonly List<(int Frame, float Value)> calls = [];

    /// <summary>
    /// The default for tests that set no frame time of their own: frame 10 is 1 s.
    /// </summary>
    public TimerTests() => Host.FrameTime = 0.1f;

    private Timer NewTimer() => new SceneObject("t").AddComponent<Timer>();

    private void Record(float value) => calls.Add((Time.FrameCount, value));

    private int[] Frames => calls.Select(c => c.Frame).ToArray();

    private float[] Values => calls.Select(c => c.Value).ToArray();

    [Theory]
    [InlineData(0.1f, 10)]
    [InlineData(0.02f, 50)]
    public void A_delayed_call_falls_due_on_the_first_frame_at_its_time(float frameTime, int frames)
    {
        Host.FrameTime = frameTime;
        var timer = NewTimer();
        timer.StartInvoke(1f, () => Record(0));

        Host.Step(frames - 1);
        Assert.Empty(calls);
        // Steps the same span again and more, so a call that wrongly repeated would show up as a
        // second entry.
        Host.Step(frames);
        Assert.Equal([frames], Frames);
        // Not made by the manager: no key holds it, so it stays.
        Assert.True(timer != null);
    }

    [Fact]
    public void StartInvoke_without_arguments_uses_the_item()
    {
        var timer = NewTimer();
        timer.Item.DelayTime = 0.5f;
        timer.Item.FinishCallBack = () => Record(0);
        timer.StartInvoke();
        Host.Step(10);

        Assert.Equal([5], Frames);
    }

    [Theory]
    // The first call comes on the first frame; the next ones keep the pace of the schedule (1 s, 2 s …).
    [InlineData(3f, 1f, new[] { 1, 10, 20 })]
    [InlineData(1f, 0.3f, new[] { 1, 3, 6, 9 })]
    [InlineData(0.5f, 1f, new[] { 1 })]
    [InlineData(0f, 1f, new[] { 1 })]
    public void A_bounded_repeating_call_runs_until_its_periods_reach_the_end(float endTime, float period, int[] frames)
    {
        var timer = NewTimer();
        timer.StartInvokeRepeating(endTime, period, () => Record(timer.CurrentTime));
        Host.Step(60);

        Assert.Equal(frames, Frames);
        // CurrentTime adds up periods, not elapsed time: an end of 1 with a period of 0.3 takes
        // four calls and finishes at 1.2. The end is tested after a call, so even an end of 0
        // gives one.
        Assert.Equal(period * frames.Length, timer.CurrentTime, 4);
    }

    [Fact]
    public void A_bounded_repeating_call_counts_its_periods_in_float()
    {
        // Ten additions of 0.1 in float overshoot 1 slightly, so the tenth call is the last.
        float sum = 0f;
        int expected = 0;
        // Adds first and tests afterwards, as the timer does, so the expected count carries the
        // same float rounding.
        do { sum += 0.1f; expected++; } while (sum < 1f);

        var timer = NewTimer();
        timer.StartInvokeRepeating(1f, 0.1f, () => Record(0));
        Host.Step(40);

        Assert.Equal(expected, calls.Count);
    }

    [Fact]
    public void A_failing_repeating_callback_ends_only_its_own_step()
    {
        var timer = NewTimer();
        timer.StartInvokeRepeating(3f, 1f, () =>
        {
            Record(0);
            // Without the exception the third call, on frame 20, would be the last.
            if (calls.Count == 3) throw new InvalidOperationException("boom");
        });
        Host.Step(60);

        // The third call failed before its end test, so the repetition went on to a fourth.
        Assert.Equal([1, 10, 20, 30], Frames);
        Assert.Equal(1, Messages.Count(m => m.Type == LogType.Exception));
    }

    [Fact]
    public void A_countdown_calls_once_a_second_down_to_zero_and_blocks_restarts_while_it_runs()
    {
        var timer = NewTimer();
        timer.StartTimer(5f, () => Record(timer.CurrentTime));
        Host.Step(5);
        // Refused because the first countdown is still running; its -1 must never be recorded.
        timer.StartTimer(9f, () => Record(-1));
        Host.Step(55);

        // The value drops before the callback runs, so the first tick, a full second after the
        // start, already reads 4.
        Assert.Equal([4f, 3f, 2f, 1f, 0f], Values);
        Assert.Equal([10, 20, 30, 40, 50], Frames);

        // Finished at 0: a new countdown is accepted.
        timer.StartTimer(2f, () => Record(timer.CurrentTime + 100));
        Host.Step(25);
        Assert.Equal([101f, 100f], Values[5..]);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.02f)]
    public void A_countdown_keeps_whole_seconds_at_any_frame_rate(float frameTime)
    {
        Host.FrameTime = frameTime;
        // Starts away from time zero, so that the ticks must be timed from the start of the
        // countdown and not from whole seconds of game time.
        Host.Step(7);
        var timer = NewTimer();
        timer.StartTimer(3f, () => Record(Time.GameTime));
        Host.StepSeconds(3.05f);

        float start = 7 * frameTime;
        Assert.Equal(3, calls.Count);
        for (int i = 0; i < 3; i++) Assert.Equal(start + i + 1, calls[i].Value, 3);
    }

    [Fact]
    public void A_fractional_countdown_ends_above_zero_and_then_blocks_a_new_start()
    {
        var timer = NewTimer();
        timer.StartTimer(2.5f, () => Record(timer.CurrentTime));
        Host.Step(40);
        timer.StartTimer(3f, () => Record(-1));
        Host.Step(40);

        Assert.Equal([1.5f, 0.5f], Values);
        // The countdown ends once less than 1 is left, here 0.5. That remainder still counts as
        // time left, so the second StartTimer was refused.
        Assert.Equal(0.5f, timer.CurrentTime);
    }

    [Theory]
    // The last tick fails: the countdown is over and takes a new start.
    [InlineData(0f)]
    // A middle tick fails: the countdown goes on to zero.
    [InlineData(2f)]
    public void A_countdown_whose_callback_throws_goes_on_as_if_it_had_returned(float failAt)
    {
        var timer = NewTimer();
        timer.StartTimer(3f, () =>
        {
            Record(timer.CurrentTime);
            if (timer.CurrentTime == failAt) throw new InvalidOperationException("boom");
        });
        Host.Step(40);
        Assert.Equal([2f, 1f, 0f], Values);
        Assert.Equal(1, Messages.Count(m => m.Type == LogType.Exception));

        // Accepted in both cases, which shows that a throwing callback does not leave the timer
        // marked as running.
        timer.StartTimer(1f, () => Record(100f));
        Host.Step(15);
        Assert.Equal([2f, 1f, 0f, 100f], Values);
    }

    [Fact]
    public void StopTimer_lets_the_waiting_tick_run_once_more()
    {
        var timer = NewTimer();
        timer.StartTimer(5f, () => Record(timer.CurrentTime));
        Host.Step(15);
        timer.StopTimer();
        Host.Step(40);

        // The tick on frame 10 gives 4. The one already waiting for frame 20 still runs and gives
        // 3, but schedules no successor.
        Assert.Equal([4f, 3f], Values);
        Assert.Equal(3f, timer.CurrentTime);
    }

    [Fact]
    public void Stopping_and_continuing_within_a_second_leaves_two_chains_ticking()
    {
        var timer = NewTimer();
        timer.StartTimer(6f, () => Record(timer.CurrentTime));
        Host.Step(12);
        timer.StopTimer();
        Host.Step(2);
        // The tick waiting for frame 20 has not run yet. Continuing now lets it carry on and
        // starts a second chain one second from here, on frame 24.
        timer.ContinueTimer();
        Host.Step(100);

        // Chains at frames 20, 30 … and 24, 34 …; each step takes one off the shared value, and each
        // chain ends on its own once the value is below 1.
        Assert.Equal([10, 20, 24, 30, 34, 40, 44], Frames);
        Assert.Equal([5f, 4f, 3f, 2f, 1f, 0f, -1f], Values);
        Assert.Equal(-1f, timer.CurrentTime);
    }

    [Fact]
    public void ContinueTimer_after_a_stop_resumes_the_countdown()
    {
        var timer = NewTimer();
        timer.StartTimer(4f, () => Record(timer.CurrentTime));
        Host.Step(10);
        timer.StopTimer();
        Host.Step(30);
        timer.ContinueTimer();
        Host.Step(50);

        Assert.Equal([3f, 2f, 1f, 0f], Values);
        // The tick waiting at the stop runs on frame 20 and ends its chain. Continuing on frame 40
        // therefore starts a single new one, ticking on frames 50 and 60.
        Assert.Equal([10, 20, 50, 60], Frames);
    }

    [Fact]
    public void ReStartTimer_resets_a_running_countdown_but_does_not_revive_a_finished_one()
    {
        var timer = NewTimer();
        timer.StartTimer(3f, () => Record(timer.CurrentTime));
        Host.Step(15);
        timer.ReStartTimer();
        Host.Step(60);
        // The restart on frame 15 sets the value back to 3 but keeps the waiting tick, so 2 is
        // recorded again on frame 20 and not a second after the restart.
        Assert.Equal([2f, 2f, 1f, 0f], Values);

        timer.ReStartTimer();
        Host.Step(30);
        Assert.Equal(4, calls.Count);
        // The value was reset, but no tick was waiting to carry the countdown on.
        Assert.Equal(3f, timer.CurrentTime);
        // Still "ticking" with time left, so a new start is refused.
        timer.StartTimer(1f, () => Record(-1));
        Host.Step(20);
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Destroying_the_timer_stops_all_of_its_calls()
    {
        var timer = NewTimer();
        timer.StartInvoke(1f, () => Record(1));
        timer.StartInvokeRepeating(5f, 1f, () => Record(2));
        timer.StartTimer(3f, () => Record(3));
        // Only the repeating call's first run fits into five frames; the one-shot call and the
        // first countdown tick are due on frame 10.
        Host.Step(5);
        EngineObject.Destroy(timer.SceneObject);
        Host.Step(60);

        // The repeating call and the countdown share one callback: the countdown's, set last.
        Assert.Equal([(1, 3f)], calls);
    }

    /// <summary>
    /// Times are in milliseconds, and each unit is a total, not a remainder: 3720000 gives 1 hour,
    /// 62 minutes and 3720 seconds. Seconds show about seven significant digits, so 123456.789
    /// becomes 123456.8. The format must match exactly, including case; another one, an empty one
    /// or null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(90500L, "hh:mm:ss", "0时 1分 90.5秒")]
    [InlineData(59999L, "hh:mm:ss", "0时 0分 59.999秒")]
    [InlineData(3720000L, "hh:mm:ss", "1时 62分 3720秒")]
    [InlineData(0L, "hh:mm:ss", "0时 0分 0秒")]
    [InlineData(-1500L, "hh:mm:ss", "0时 0分 -1.5秒")]
    [InlineData(123456789L, "hh:mm:ss", "34时 2057分 123456.8秒")]
    [InlineData(0x1_0000_0000L + 60000L, "hh:mm:ss", "0时 1分 4295027秒")]
    [InlineData(90500L, "HH:mm:ss", "")]
    [InlineData(90500L, "", "")]
    [InlineData(90500L, null, "")]
    public void Format_gives_total_hours_minutes_and_seconds(long time, string? format, string expected)
    {
        Assert.Equal(expected, Timer.Format(time, format));
    }

    [Fact]
    public void GetElapsedTime_times_the_callback()
    {
        int ran = 0;
        // The upper bound is wide so that a slow machine does not fail the test; the count below
        // shows that the callback ran exactly once.
        Assert.InRange(Timer.GetElapsedTime(() => ran++), 0, 1000);
        // A null callback is accepted and still yields a time.
        Assert.InRange(Timer.GetElapsedTime(null), 0, 1000);
        Assert.Equal(1, ran);
    }
}
