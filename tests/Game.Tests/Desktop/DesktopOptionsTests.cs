/*
 * Checks how the desktop program's command line is parsed: a bad line gives null options and a
 * reason, a good one gives options and a null error.
 */
using Desktop;

namespace Game.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames ten")]
    [InlineData("--frames -3")]
    [InlineData("--width 0")]
    [InlineData("--height 12x")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot shot.png")]
    // No frame is drawn, so there would be nothing to save.
    [InlineData("--frames 0 --screenshot shot.png")]
    [InlineData("--frobnicate")]
    [InlineData("--scripts")]
    [InlineData("--scripts /no/such/folder/here")]
    public void A_command_line_that_makes_no_sense_is_refused_with_a_reason(string line)
    {
        // Splitting at spaces turns "--frames ten" into a flag and its value, while "--frames"
        // alone leaves the value missing.
        var options = DesktopOptions.Parse(line.Split(' '), out var error);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Sizes_frames_and_a_screenshot_are_read()
    {
        var options = DesktopOptions.Parse(["--width", "640", "--height", "480", "--frames", "3", "--screenshot", "a.png"], out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal((640, 480, 3, "a.png"), (options.Width, options.Height, options.Frames, options.Screenshot));
        Assert.Null(options.Scripts);
        // The scripts folder has to exist to be accepted, so the temp folder stands in for one.
        Assert.Equal(Path.GetTempPath(), DesktopOptions.Parse(["--scripts", Path.GetTempPath()], out _)!.Scripts);
    }
}
