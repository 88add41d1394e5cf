/*
 * Checks the frame-rate readout: how it measures, how it formats the number and where it draws it.
 * The tests fix the frame time, so the expected rate follows from counting frames.
 */
using Engine.Mathematics;
using Engine.Rendering;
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
        // The sixth frame brings the window to 0.6 s, past the half second, so the rate is 6 / 0.6
        // = 10.
        Host.Step(1);
        Assert.Equal(6 / 0.6f, fps.MeasuredFps, 3);
        Assert.Equal("FPS: 10", fps.Label);
    }

    [Fact]
    public void The_label_shows_up_to_seven_significant_digits()
    {
        Host.FrameTime = 1f / 60f;
        var fps = ShowFPS.Instance;
        // Thirty frames make only 0.5 s; the thirty-first closes the window.
        Host.Step(31);
        Assert.Matches("^FPS: [0-9]+(\\.[0-9]+)?$", fps.Label);
        // Eight characters leave room for seven digits and a decimal point.
        Assert.True(fps.Label.Length - "FPS: ".Length <= 8, fps.Label);
    }

    [Fact]
    public void The_readout_is_a_red_label_at_the_upper_right()
    {
        Host.FrameTime = 0.1f;
        Host.Settings.SetScreenSize(720, 1280);
        ShowFPS.Init();
        Host.Step(7);
        // Seven frames have run, so a single label also shows that they do not pile up from frame
        // to frame.
        var label = Assert.Single(Gui.Labels);
        Assert.Equal("FPS: 10", label.Text);
        Assert.Equal(new Rect(620, 0, 200, 60), label.Position);
        Assert.Equal(16, label.FontSize);
        Assert.Equal(Color.Red, label.Color);
    }
}
