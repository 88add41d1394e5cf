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
        Assert.Null(GameHost.Current);
        using var next = new HeadlessHost();
        Assert.Same(next, GameHost.Current);
    }

    [Fact]
    public void A_zero_fixed_step_is_refused_instead_of_stepping_forever()
    {
        using var host = new HeadlessHost();
        host.Clock.FixedDeltaTime = 0f;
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
        host.RunFrame(realDelta);
        host.Step();
        Assert.Equal(0.2f, host.Clock.Time, 4);
        Assert.Equal(0.2, host.Clock.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void Stepping_seconds_counts_game_time_of_frames_longer_than_the_maximum_and_refuses_a_paused_clock()
    {
        using var host = new HeadlessHost(1f);
        host.StepSeconds(2f);
        Assert.True(host.Clock.Time >= 2f - 1e-4f, $"only {host.Clock.Time} s of game time");

        host.Clock.TimeScale = 0f;
        Assert.Throws<InvalidOperationException>(() => host.StepSeconds(1f));
    }
}
