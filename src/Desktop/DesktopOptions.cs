/*
 * Turns the argument list into one checked options object, or into an error message for the caller
 * to print. Parse walks the list once with an index that moves past an option's value when it
 * takes one; TakeCount does this for the numeric options. Rules that tie two options together are
 * tested after the walk, so the order of the arguments does not matter. When an option is
 * repeated, the last value wins.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Kept in step with Parse by hand: a new option, or a changed default such as 540 x 960 or 60
    /// frames, has to be edited here too.
    /// </summary>
    public const string Usage =
        "usage: hole [--frames N] [--screenshot PATH] [--width W] [--height H] [--fullscreen] [--headless] [--scripts DIR]\n" +
        "  --frames N          run N frames, then exit (without a window: 60 unless given)\n" +
        "  --screenshot PATH   save the last frame the window showed as a PNG file (with --frames)\n" +
        "  --width W, --height H   the window's size in pixels (540 x 960)\n" +
        "  --fullscreen        open the window full screen\n" +
        "  --headless          run without a window\n" +
        "  --scripts DIR       read the game scripts as plain Lua from DIR (editor mode); edits show on the next restart\n" +
        "in the window: F11 shows the frame rate, F12 saves a screenshot in the user's data folder";

    /// <summary>How many frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// When this is set, a parsed object also has Frames of at least 1, since Parse refuses other
    /// combinations.
    /// </summary>
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Fullscreen { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Parsing goes on after the help switch, so a bad argument elsewhere in the list still yields
    /// an error instead of this flag.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>The folder of plain Lua game scripts (editor mode), or null for the built ones.</summary>
    public string? Scripts { get; private set; }

    /// <summary>The options of <paramref name="args"/>, or null with <paramref name="error"/> set when they make no sense.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    // Zero is allowed here, unlike for the width and height, and means that no
                    // frame is run.
                    if (!TakeCount(args, ref i, "--frames needs a whole number of frames", out var frames, out error)) return null;
                    options.Frames = frames;
                    break;
                case "--width":
                    if (!TakeCount(args, ref i, "--width needs a width in pixels", out var w, out error) || w == 0)
                    {
                        // TakeCount leaves error null when the number itself was readable, so this
                        // text appears only for a value of 0; for a missing or malformed value its
                        // own message is kept.
                        error ??= "--width must be positive";
                        return null;
                    }
                    options.Width = w;
                    break;
                case "--height":
                    if (!TakeCount(args, ref i, "--height needs a height in pixels", out var h, out error) || h == 0)
                    {
                        error ??= "--height must be positive";
                        return null;
                    }
                    options.Height = h;
                    break;
                case "--screenshot":
                    // A following word that starts with two dashes is taken for the next option,
                    // not for a path, so "--screenshot --headless" is refused. A path with a
                    // single leading dash passes.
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
                    // Tested while parsing, so a mistyped folder is reported before any window or
                    // host is created. A relative folder is looked up from the current directory.
                    if (!Directory.Exists(options.Scripts))
                    {
                        error = "--scripts: no folder " + options.Scripts;
                        return null;
                    }
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    error = "unknown argument " + args[i];
                    return null;
            }
        }
        // Screenshot and Frames may come in either order, so this can only be judged once the
        // whole list has been read.
        if (options.Screenshot is not null && options.Frames is null)
        {
            error = "--screenshot needs --frames N: the screenshot is of frame N";
            return null;
        }
        if (options.Screenshot is not null && options.Frames == 0)
        {
            error = "--screenshot needs at least one frame: --frames 0 draws none";
            return null;
        }
        return options;
    }

    /// <summary>
    /// Reads the word after args[i] as a count from 0 to 100,000,000 and leaves i on it, so the
    /// loop in Parse steps over it. NumberStyles.None admits digits only: "-5", "+5", "1,000" and "
    /// 5" all fail, as does a number too large for an int. On false the caller must not use value,
    /// which can hold a number above the limit.
    /// </summary>
    private static bool TakeCount(IReadOnlyList<string> args, ref int i, string message, out int value, out string? error)
    {
        value = 0;
        error = null;
        if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out value) || value > 100_000_000)
        {
            error = message;
            return false;
        }
        return true;
    }
}
