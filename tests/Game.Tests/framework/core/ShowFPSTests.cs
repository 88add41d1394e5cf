using VarekEngine;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class ShowFPSTests : GameHostTest
{
    [Fact]
    public void Init_makes_the_readout_which_measures_over_half_second_windows()
    {
        Host.FrameTime = 0.1f;
        ShowFPS.Init();
        var fps = ShowFPS.Instance;
        Assert.Equal("[ShowFPS]", fps.SceneObject.Name);
        Host.Step(5); // 0.5 s is not yet more than the window
        Assert.Equal(0f, fps.MeasuredFps);
        Assert.Equal("FPS: 0", fps.Label);
        Host.Step(1);
        Assert.Equal(6 / 0.6f, fps.MeasuredFps, 3);
        Assert.Equal("FPS: 10", fps.Label);
    }

    [Fact]
    public void The_label_shows_up_to_seven_significant_digits()
    {
        Host.FrameTime = 1f / 60f;
        var fps = ShowFPS.Instance;
        Host.Step(31);
        Assert.Matches("^FPS: [0-9]+(\\.[0-9]+)?$", fps.Label);
        Assert.True(fps.Label.Length - "FPS: ".Length <= 8, fps.Label);
    }
}
