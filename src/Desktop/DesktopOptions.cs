using System.Globalization;

namespace Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage = "usage: hole [--frames N] [--headless]\n  --frames N   run N frames, then exit\n  --headless   run without a window";

    /// <summary>How many frames to run before exiting.</summary>
    public int Frames { get; private set; } = 60;

    /// <summary>Run without a window (for now the program always does).</summary>
    public bool Headless { get; private set; }

    public bool ShowHelp { get; private set; }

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
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                    {
                        error = "--frames needs a whole number of frames";
                        return null;
                    }
                    options.Frames = frames;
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
        return options;
    }
}
