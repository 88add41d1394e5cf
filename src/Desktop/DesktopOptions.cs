/*
 * Turns the program's arguments into one checked options object, or into an error text that Main
 * prints above the usage. Parse walks the list once, and a case that takes a value moves the index
 * past it, through TakeCount for unsigned counts. Rules that join two options wait until the loop
 * ends, so flags may come in any order. Main reads the result to choose a headless or windowed
 * run, and with --check-args it uses the verdict alone. Setters are private, so the single values
 * change nowhere but in Parse.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Main prints this to standard error, after the error if there is one. The defaults in the
    /// text (540 x 960, 60 frames) are typed by hand and are kept elsewhere in code, so change both
    /// together.
    /// </summary>
    public const string Usage =
        "usage: hole [--frames N] [--screenshot PATH] [--width W] [--height H] [--fullscreen] [--headless] [--scripts DIR]\n" +
        "            [--autoplay] [--matches N] [--seed N] [--lang en|zh] [--session FILE]\n" +
        "            [--seconds S] [--report PATH] [--shot-at S]... [--match-seconds S] [--no-ads] [--report-url URL]\n" +
        "            [--room NAME [--room-port P]] [--update-url URL]\n" +
        "  --frames N          run N frames, then exit (without a window: 60 unless given)\n" +
        "  --seconds S         run S seconds of game time, then exit (instead of --frames)\n" +
        "  --report PATH       with --screenshot: write the screen rectangles of the named screen elements and holes (JSON)\n" +
        "  --shot-at S         with --screenshot: also save the frame at S seconds of game time, as PATH with \"-S\" before\n" +
        "                      its extension (and the report beside it the same way); may be given more than once\n" +
        "  --match-seconds S   a match lasts S seconds instead of 120 (for checks and demos)\n" +
        "  --screenshot PATH   save the last frame the window showed as a PNG file (with --frames)\n" +
        "  --width W, --height H   the window's size in pixels (540 x 960)\n" +
        "  --fullscreen        open the window full screen\n" +
        "  --headless          run without a window\n" +
        "  --scripts DIR       read the game scripts as plain Lua from DIR (editor mode); edits show on the next restart\n" +
        "  --autoplay          the game plays itself: the hole steers itself, the screens press their own buttons\n" +
        "  --matches N         play N matches, then leave (with --autoplay: 1 unless given)\n" +
        "  --seed N            fix every random draw (the scripts' too)\n" +
        "  --lang en|zh        the language of the texts (else the system's)\n" +
        "  --session FILE      the host's session record (JSON) instead of the desktop's own\n" +
        "  --update-url URL    the hot update server's base address (http://host:port), in place of the project settings' one\n" +
        "  --room NAME         join the room NAME: the programs started with the same room relay packets and emoji\n" +
        "                      to each other (letters, digits, '-', '_', '.'; found through a file in the user's runtime folder)\n" +
        "  --room-port P       the room's relay listens on the loopback port P instead (no file)\n" +
        "  --no-ads            the host has no advertisements: each one the game asks for fails at once\n" +
        "  --report-url URL    post the game's exceptions to the report service at URL (in place of the session's ip),\n" +
        "                      for example tools/ReportCollector at http://127.0.0.1:5380\n" +
        "in the window: F9 takes the host's network down or up, F11 shows the frame rate, F12 saves a screenshot in the user's data folder";

    /// <summary>The largest window side: past it the window's buffers alone take gigabytes.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>How many frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Path of the final picture, or null for none. Parse lets it through only with Frames or
    /// Seconds set, because the last frame must be known in advance. A headless run prints a notice
    /// and ignores it.
    /// </summary>
    public string? Screenshot { get; private set; }
    /// <summary>
    /// From 1 to MaxWindowSide after parsing. The windowed run also compares it with Height: wider
    /// than high, such as 960 x 540, makes the host landscape, while the default 540 x 960 does
    /// not.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Makes Main print the usage and return 0, where a failed parse prints it and returns 2.
    /// </summary>
    public bool ShowHelp { get; private set; }
    /// <summary>
    /// Also changes defaults elsewhere: with Matches null, Main plays 1 match instead of passing 0,
    /// and a headless run gets a frame budget per match instead of 60 frames.
    /// </summary>
    public bool Autoplay { get; private set; }

    /// <summary>Matches to play before leaving; null leaves it to the player.</summary>
    public int? Matches { get; private set; }

    /// <summary>
    /// Null leaves the choice to the run: 12345 when headless, so plain headless runs repeat, and
    /// the system tick count in a window, so those vary.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>How many seconds to run before exiting, instead of a count of frames.</summary>
    public float? Seconds { get; private set; }

    /// <summary>Where to write the screen rectangles of the last frame (with a screenshot).</summary>
    public string? Report { get; private set; }

    /// <summary>
    /// Length of a match in seconds, above 0 and at most 1,000,000. Null reaches the launch options
    /// as 0.
    /// </summary>
    public float? MatchSeconds { get; private set; }

    /// <summary>Game times (seconds) of the extra screenshots, in order.</summary>
    public List<float> ShotTimes { get; } = new();

    /// <summary>"en" or "zh"; null for the system's language.</summary>
    public string? Lang { get; private set; }

    /// <summary>A file holding the host's session record.</summary>
    public string? Session { get; private set; }

    /// <summary>The hot update server's base address, in place of the project settings' one; null keeps that.</summary>
    public string? UpdateUrl { get; private set; }

    /// <summary>The room to join (--room), or null to play alone.</summary>
    public string? Room { get; private set; }

    /// <summary>The room relay's loopback port, or null to find it through the rendezvous file.</summary>
    public int? RoomPort { get; private set; }

    /// <summary>The host shows no advertisements.</summary>
    public bool NoAds { get; private set; }

    /// <summary>The exception report service in place of the session's ip, or null.</summary>
    public string? ReportUrl { get; private set; }

    /// <summary>The folder of plain Lua game scripts (editor mode), or null for the built ones.</summary>
    public string? Scripts { get; private set; }

    /// <summary>The options of <paramref name="args"/>, or null with <paramref name="error"/> set when they make no sense.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled in as the loop goes. A failure returns null instead, so callers don't see a
        // half-filled object.
        var options = new DesktopOptions();
        error = null;
        // The cases move i themselves when they take a value. With "--frames 10 --autoplay",
        // TakeCount moves i from 0 to 1 and the loop's own step then lands on 2, the next flag.
        for (int i = 0; i < args.Count; i++)
        {
            // Matching is exact and case-sensitive, and a value must be a separate argument:
            // "--width=800" ends in the default case. A repeated single-value flag keeps the last
            // value.
            switch (args[i])
            {
                case "--frames":
                    // Zero is accepted here; it is refused further down only in combination with
                    // --screenshot.
                    if (!TakeCount(args, ref i, "--frames needs a whole number of frames", out var frames, out error)) return null;
                    options.Frames = frames;
                    break;
                case "--width":
                    // TakeCount allows 0 and numbers up to 100,000,000, so the window's own limits
                    // are tested after it.
                    if (!TakeCount(args, ref i, "--width needs a width in pixels", out var w, out error) || w == 0 || w > MaxWindowSide)
                    {
                        // TakeCount leaves error null on success, so ??= fills in the range
                        // message only when the number was readable. "--width abc" keeps the
                        // "needs a width" text, "--width 0" gets "must be positive" and "--width
                        // 9000" gets the 8192 limit.
                        error ??= w == 0 ? "--width must be positive" : $"--width must be at most {MaxWindowSide} pixels";
                        return null;
                    }
                    options.Width = w;
                    break;
                case "--height":
                    // Same two-stage check as for the width: first the number's form, then its
                    // range.
                    if (!TakeCount(args, ref i, "--height needs a height in pixels", out var h, out error) || h == 0 || h > MaxWindowSide)
                    {
                        error ??= h == 0 ? "--height must be positive" : $"--height must be at most {MaxWindowSide} pixels";
                        return null;
                    }
                    options.Height = h;
                    break;
                case "--screenshot":
                    // A following "--" word counts as a missing value. Without this, "--screenshot
                    // --headless" would save to a file named "--headless" and lose the flag.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }
                    options.Screenshot = args[++i];
                    break;
                case "--scripts":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--scripts needs a folder";
                        return null;
                    }
                    options.Scripts = args[++i];
                    // Looked up during parsing, so a mistyped folder is reported before a window
                    // opens, and under --check-args too. A relative path is resolved against the
                    // current directory.
                    if (!Directory.Exists(options.Scripts))
                    {
                        error = "--scripts: no folder " + options.Scripts;
                        return null;
                    }
                    break;
                case "--update-url":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--update-url needs an address such as http://localhost:8080";
                        return null;
                    }
                    // Trailing slashes go before the check, so the stored address and the error
                    // text both show the trimmed form.
                    options.UpdateUrl = args[++i].TrimEnd('/');
                    // The scheme test is needed besides the absolute one: other absolute
                    // addresses, such as ftp or file ones, parse as well.
                    if (!Uri.TryCreate(options.UpdateUrl, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--update-url: not an http or https address: " + options.UpdateUrl;
                        return null;
                    }
                    break;
                case "--seconds":
                case "--match-seconds":
                case "--shot-at":
                {
                    // Kept before the index moves: after ++i below, args[i] is the value, and the
                    // flag is still needed for the message and the choice of target.
                    var flag = args[i];
                    // The style takes digits and a decimal point, with no sign, exponent or
                    // spaces. Writing !(seconds > 0f) instead of seconds <= 0f also refuses NaN,
                    // for which every comparison is false. The upper bound stops infinity and
                    // keeps the headless count modest: 1,000,000 s at 60 frames a second is
                    // 60,000,000 frames.
                    if (i + 1 >= args.Count || !float.TryParse(args[++i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || !(seconds > 0f) || seconds > 1e6f)
                    {
                        error = flag + " needs a positive number of seconds";
                        return null;
                    }
                    // --shot-at adds to a list in the order typed, and the windowed run sorts its
                    // own copy. The other two overwrite their earlier value.
                    if (flag == "--seconds") options.Seconds = seconds;
                    else if (flag == "--shot-at") options.ShotTimes.Add(seconds);
                    else options.MatchSeconds = seconds;
                    break;
                }
                case "--report":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--report needs a file path";
                        return null;
                    }
                    options.Report = args[++i];
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--matches":
                    // Zero is refused because Main passes 0 on to mean that no count was given
                    // without autoplay.
                    if (!TakeCount(args, ref i, "--matches needs a whole number of matches", out var matches, out error) || matches == 0)
                    {
                        error ??= "--matches must be at least 1";
                        return null;
                    }
                    options.Matches = matches;
                    break;
                case "--seed":
                    // Parsed here and not by TakeCount, since a seed may be negative and may use
                    // the whole 32-bit range: "-7" is valid.
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    options.Seed = seed;
                    break;
                case "--lang":
                    if (i + 1 >= args.Count || args[i + 1] is not ("en" or "zh"))
                    {
                        error = "--lang takes en or zh";
                        return null;
                    }
                    options.Lang = args[++i];
                    break;
                case "--session":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--session needs a file";
                        return null;
                    }
                    options.Session = args[++i];
                    // A non-null result is the reason for refusing the file. The host reads the
                    // file again later and falls back to the default session if that read fails.
                    if (SessionFile.Refusal(options.Session) is { } refusal)
                    {
                        error = "--session: " + refusal;
                        return null;
                    }
                    break;
                case "--room":
                    if (i + 1 >= args.Count || !DesktopRoom.IsValidName(args[i + 1]))
                    {
                        error = "--room needs a room name of letters, digits, '-', '_' and '.' (at most 64, not starting with '.')";
                        return null;
                    }
                    options.Room = args[++i];
                    break;
                case "--room-port":
                    // TakeCount would let 70000 through, so the port range is checked here. Port 0
                    // is refused too.
                    if (!TakeCount(args, ref i, "--room-port needs a port number", out var roomPort, out error) || roomPort is 0 or > 65535)
                    {
                        error ??= "--room-port takes a port from 1 to 65535";
                        return null;
                    }
                    options.RoomPort = roomPort;
                    break;
                case "--no-ads":
                    options.NoAds = true;
                    break;
                case "--report-url":
                    // Checked before the index moves, and stored as typed, with trailing slashes
                    // kept, unlike --update-url.
                    if (i + 1 >= args.Count || !Uri.TryCreate(args[i + 1], UriKind.Absolute, out var reportUri) || (reportUri.Scheme != Uri.UriSchemeHttp && reportUri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--report-url needs an http or https address";
                        return null;
                    }
                    options.ReportUrl = args[++i];
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after this, so "--help --bogus" still fails with an error
                    // and exit code 2.
                    options.ShowHelp = true;
                    break;
                default:
                    // A stray value lands here as well: in "--autoplay 3" the flag takes nothing,
                    // so "3" is reported as unknown.
                    error = "unknown argument " + args[i];
                    return null;
            }
        }
        // The two runs test these in opposite order, frames first in the window and seconds first
        // when headless, so giving both would stop them at different points.
        if (options.Frames is not null && options.Seconds is not null)
        {
            error = "--frames and --seconds both say when to stop: give one";
            return null;
        }
        if (options.RoomPort is not null && options.Room is null)
        {
            error = "--room-port needs --room: it is the port of a room";
            return null;
        }
        // Comes before the stop check below, so --report alone is told about the missing
        // --screenshot first.
        if (options.Report is not null && options.Screenshot is null)
        {
            error = "--report needs --screenshot: it describes the screenshot's frame";
            return null;
        }
        if (options.Screenshot is not null && options.Frames is null && options.Seconds is null)
        {
            error = "--screenshot needs --frames N or --seconds S: the screenshot is of the last frame";
            return null;
        }
        // Seconds needs no such test, being above 0 already. When Frames is null the comparison is
        // false.
        if (options.Screenshot is not null && options.Frames == 0)
        {
            error = "--screenshot needs at least one frame: --frames 0 draws none";
            return null;
        }
        return options;
    }

    /// <summary>
    /// Reads the argument after the flag as a whole number from 0 to 100,000,000 and leaves i on
    /// it. Callers add their own tighter limits, and return at once on false, so where i stands
    /// then does not matter.
    /// </summary>
    private static bool TakeCount(IReadOnlyList<string> args, ref int i, string message, out int value, out string? error)
    {
        // Stays 0 when the flag is the last argument, because the parse below is then skipped.
        value = 0;
        error = null;
        // NumberStyles.None takes digits alone, so "-5", "+5" and " 5" fail. A number too large
        // for an int fails in TryParse, and 100000001 fails at the cap; both give the caller's
        // message.
        if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out value) || value > 100_000_000)
        {
            error = message;
            return false;
        }
        return true;
    }
}
