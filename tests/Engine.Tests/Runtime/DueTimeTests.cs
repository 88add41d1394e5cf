using System.Collections;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Runtime;

/// <summary>Scheduled calls and waits fall due on the frame their time says, whatever the float rounding of the frame time.</summary>
[Collection(HostCollection.Name)]
public sealed class DueTimeTests
{
    private sealed class Probe : Behaviour
    {
        public int Fired = -1, Resumed = -1, Repeats;
        private int frame, thisFrame;

        private void Fire() => Fired = Time.FrameCount;

        private void Repeat()
        {
            Repeats++;
            if (frame != Time.FrameCount) (frame, thisFrame) = (Time.FrameCount, 0);
            // A runaway schedule stops itself, so a fault shows as a wrong count instead of a hung run.
            if (++thisFrame > 1000) CancelInvoke(nameof(Repeat));
        }

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitForSeconds(seconds);
            Resumed = Time.FrameCount;
        }
    }

    [Theory]
    // 0.02f is a little less than 0.02: five frames come to just under 0.1 s.
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.02f, 0.3f, 15)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.05f, 0.1f, 2)]
    [InlineData(1f / 60f, 0.5f, 30)]
    public void A_delay_of_whole_frames_is_due_on_that_frame(float frameTime, float delay, int frames)
    {
        for (int start = 0; start < 300; start += 13)
        {
            using var host = new HeadlessHost(frameTime);
            host.Step(start);
            var probe = new SceneObject("p").AddComponent<Probe>();
            probe.Invoke("Fire", delay);
            probe.StartRoutine(probe.Wait(delay));
            host.Step(frames + 2);

            Assert.Equal((start, start + frames), (start, probe.Fired));
            Assert.Equal((start, start + frames), (start, probe.Resumed));
        }
    }

    [Fact]
    public void A_call_with_a_delay_that_is_not_a_number_runs_at_once_and_holds_up_no_other_call()
    {
        using var host = new HeadlessHost(0.1f);
        var broken = new SceneObject("nan").AddComponent<Probe>();
        var other = new SceneObject("p").AddComponent<Probe>();
        other.Invoke("Fire", 0.5f);
        broken.Invoke("Fire", float.NaN);
        host.Step(10);

        Assert.Equal((1, 5), (broken.Fired, other.Fired));
    }

    [Fact]
    public void A_repeating_call_keeps_its_pace_over_a_long_run()
    {
        using var host = new HeadlessHost(0.1f);
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.InvokeRepeating("Repeat", 0f, 0.1f);
        host.Step(20_000);

        // Once a frame: the first frame (0.1 s) runs the call due at 0 and, at most once a frame, not the
        // one due at 0.1 as well; then 0.2 … 2000 s, one each frame.
        Assert.Equal(20_000, probe.Repeats);
    }

    [Theory]
    // Periods that a frame's time swamps: every frame, once.
    [InlineData(1e-30f, 0.02f, 50, 50)]
    [InlineData(1e-9f, 0.02f, 50, 50)]
    [InlineData(0.005f, 0.02f, 50, 50)]
    // Longer than a frame: the schedule of due time plus period (0, 0.25, 0.5 … 2.5 in 2.5 s).
    [InlineData(0.25f, 0.1f, 25, 11)]
    public void A_repeating_call_runs_at_most_once_a_frame(float period, float frameTime, int frames, int expected)
    {
        using var host = new HeadlessHost(frameTime);
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.InvokeRepeating("Repeat", 0f, period);
        host.Step(frames);

        Assert.Equal(expected, probe.Repeats);
    }
}
