/*
 * Checks how the desktop program's command line is read, through DesktopOptions.Parse alone. Parse
 * gives either options and a null error, or null and a reason, and the tests hold it to both
 * halves. Rows written as one string are split at single spaces, so no value in them can contain a
 * space.
 */
using Desktop;

namespace Game.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// The rows cover missing values, values that are no number or out of range, unknown options,
    /// and files or folders that do not exist. A screenshot with no other option is refused, though
    /// the next test accepts it together with three frames.
    /// </summary>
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
    [InlineData("--matches 0")]
    [InlineData("--matches")]
    [InlineData("--seed x")]
    [InlineData("--lang fr")]
    [InlineData("--session /no/such/session.json")]
    public void A_command_line_that_makes_no_sense_is_refused_with_a_reason(string line)
    {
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
        // A scripts folder has to exist, so the temp folder serves as one, and its path must come
        // back unchanged.
        Assert.Equal(Path.GetTempPath(), DesktopOptions.Parse(["--scripts", Path.GetTempPath()], out _)!.Scripts);
    }

    [Fact]
    public void The_session_options_are_read()
    {
        // This call also creates the file, which matters because a session file that does not
        // exist is refused.
        var file = Path.GetTempFileName();
        try
        {
            // A seed may be negative, unlike a frame count.
            var options = DesktopOptions.Parse(["--autoplay", "--matches", "3", "--seed", "-7", "--lang", "zh", "--session", file], out var error);
            Assert.Null(error);
            Assert.Equal((true, 3, -7, "zh", file), (options!.Autoplay, options.Matches, options.Seed, options.Lang, options.Session));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A null room marks a row that must be refused. Dots are fine inside a name but not at its
    /// start, and a slash is refused. A port needs a room beside it and must lie in the range of
    /// real ports, so 0 and 70000 fail; without one, RoomPort stays null.
    /// </summary>
    [Theory]
    [InlineData("--room test", "test", null)]
    [InlineData("--room room-2_b.x --room-port 40123", "room-2_b.x", 40123)]
    [InlineData("--room", null, null)]
    [InlineData("--room ../up", null, null)]
    [InlineData("--room a/b", null, null)]
    [InlineData("--room .hidden", null, null)]
    [InlineData("--room-port 40123", null, null)]
    [InlineData("--room r --room-port 0", null, null)]
    [InlineData("--room r --room-port 70000", null, null)]
    public void A_room_name_is_kept_to_a_safe_file_name_and_its_port_to_a_port(string line, string? room, int? port)
    {
        var options = DesktopOptions.Parse(line.Split(' '), out var error);
        if (room is null)
        {
            Assert.Null(options);
            Assert.False(string.IsNullOrWhiteSpace(error));
            return;
        }
        Assert.Null(error);
        Assert.Equal((room, port), (options!.Room, options.RoomPort));
    }

    /// <summary>
    /// Both http and https are accepted, and a trailing slash is dropped from the stored address. A
    /// null url marks a row to refuse, for a missing value, no scheme or a file scheme.
    /// </summary>
    [Theory]
    [InlineData("--update-url http://localhost:8080", "http://localhost:8080")]
    [InlineData("--update-url https://updates.test/", "https://updates.test")]
    [InlineData("--update-url", null)]
    [InlineData("--update-url localhost:8080", null)]
    [InlineData("--update-url file:///etc", null)]
    public void An_update_server_is_an_http_address(string line, string? url)
    {
        var options = DesktopOptions.Parse(line.Split(' '), out var error);
        if (url is null)
        {
            Assert.Null(options);
            // The reason has to name the option at fault.
            Assert.Contains("--update-url", error);
            return;
        }
        Assert.Null(error);
        Assert.Equal(url, options!.UpdateUrl);
    }
}
