/*
 * Checks how hosts are created, clocked, paused, run and ended. The tests build their own hosts
 * instead of inheriting one, since constructor arguments and disposal are part of what is tested.
 * GameHost.Current is shared state, so a host must be disposed before the next is made, and the
 * collection keeps the tests from overlapping.
 */
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Runtime;

[Collection(HostCollection.Name)]
public sealed class HostLifetimeTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_host_refused_for_its_frame_time_does_not_block_the_next_one(float frameTime)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(frameTime));
        // The refusal must come before the host registers itself, or the failed object would stay
        // current with nobody able to dispose it.
        Assert.Null(GameHost.Current);
        using var next = new HeadlessHost();
        Assert.Same(next, GameHost.Current);
    }

    [Fact]
    public void A_zero_fixed_step_is_refused_instead_of_stepping_forever()
    {
        using var host = new HeadlessHost();
        host.Clock.FixedDeltaTime = 0f;
        // The assignment does not throw; the step simply reads 0.02 afterwards. With a step of
        // zero the fixed loop would never use up the frame's time.
        Assert.Equal(0.02f, host.Clock.FixedDeltaTime);
        host.Step();
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1d)]
    public void A_frame_time_that_is_no_duration_counts_as_none(double realDelta)
    {
        using var host = new HeadlessHost(0.1f);
        host.Step();
        // Sits between two good frames of 0.1 s, so both clocks must read 0.2 s. A NaN let into
        // the sums would spoil the later readings too.
        host.RunFrame(realDelta);
        host.Step();
        Assert.Equal(0.2f, host.Clock.Time, 4);
        Assert.Equal(0.2, host.Clock.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void Stepping_seconds_counts_game_time_of_frames_longer_than_the_maximum_and_refuses_a_paused_clock()
    {
        using var host = new HeadlessHost(1f);
        // One frame here is longer than the maximum, so it adds less than 1 s of game time;
        // counting two frames would fall short of 2 s.
        host.StepSeconds(2f);
        Assert.True(host.Clock.Time >= 2f - 1e-4f, $"only {host.Clock.Time} s of game time");

        host.Clock.TimeScale = 0f;
        // At scale zero game time stands still, so waiting for it to advance would never end.
        Assert.Throws<InvalidOperationException>(() => host.StepSeconds(1f));
    }

    private sealed class AppProbe : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnApplicationPause(bool paused) => Heard.Add(paused ? "paused" : "resumed");
        protected override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void Pausing_resuming_and_quitting_reach_live_behaviours()
    {
        using var host = new HeadlessHost();
        var live = new SceneObject("live").AddComponent<AppProbe>();
        var off = new SceneObject("off").AddComponent<AppProbe>();
        off.Enabled = false;
        host.SetPaused(true);
        Assert.True(host.IsPaused);
        host.SetPaused(false);
        host.NotifyQuit();
        Assert.Equal(new[] { "paused", "resumed", "quit" }, live.Heard);
        Assert.DoesNotContain("paused", off.Heard);
    }

    [Fact]
    public void A_realtime_host_runs_frames_on_the_wall_clock_until_told_to_stop_then_says_quit()
    {
        using var host = new RealtimeHost(seed: 7);
        var probe = new SceneObject("p").AddComponent<AppProbe>();
        host.Settings.TargetFrameRate = 100;
        host.Settings.VSyncCount = 0;
        // The condition is asked before a frame, so the run ends with the count at exactly 5.
        host.Run(() => host.Clock.FrameCount < 5);
        Assert.Equal(5, host.Clock.FrameCount);
        // Paced to 100 frames a second: the first four frames each waited about 10 ms.
        Assert.InRange(host.Clock.RealtimeSinceStartup, 0.03, 10);
        Assert.Equal(host.Clock.RealtimeSinceStartup, host.Clock.UnscaledTime, 3);
        Assert.Equal(new[] { "quit" }, probe.Heard);

        Application.Quit();
        // The condition still holds at 5, so it is the quit request that keeps further frames from
        // running.
        host.Run(() => host.Clock.FrameCount < 10);
        Assert.Equal(5, host.Clock.FrameCount);
    }

    [Fact]
    public void The_random_source_repeats_for_a_seed_and_keeps_to_its_ranges()
    {
        float[] Draw(int seed)
        {
            using var host = new HeadlessHost(seed: seed);
            var r = RandomSource.Current;
            Assert.Same(host.Random, r);
            Assert.Equal(seed, r.Seed);
            var draws = new float[50];
            for (int i = 0; i < draws.Length; i++)
            {
                draws[i] = r.Value;
                Assert.InRange(draws[i], 0f, 1f);
                // The integer range leaves out its upper end, so 3 to 6 yields 3, 4 or 5; the
                // empty range 4 to 4 below yields 4.
                Assert.InRange(r.Range(3, 6), 3, 5);
                Assert.InRange(r.Range(-2f, 2f), -2f, 2f);
            }
            Assert.Equal(4, r.Range(4, 4));
            r.Reseed(seed);
            // Reseeding goes back to the start of the sequence, so the first value drawn returns.
            Assert.Equal(draws[0], r.Value);
            return draws;
        }

        Assert.Equal(Draw(1), Draw(1));
        Assert.NotEqual(Draw(1), Draw(2));
    }
}
