/*
 * Runs the command line of the update tool: one command lays out a bundle folder for serving, the
 * other serves such a folder over HTTP. Main picks the command by its first word and argument
 * count, and the handler reads the options after the folders before it starts any work. Bad usage
 * and failed work surface as exceptions, which Main turns into a line on stderr and an exit code.
 */
using System.Globalization;
using System.Net;

namespace UpdatePublisher;

/// <summary>
/// UpdatePublisher publish BUNDLES OUT [--platform NAME] [--gzip-above BYTES] [--version LABEL]
/// UpdatePublisher serve OUT [--port N] [--any]
/// </summary>
public static class Program
{
    private const string Usage =
        "usage: UpdatePublisher publish <built bundle folder> <out folder> [--platform NAME] [--gzip-above BYTES] [--version LABEL]\n" +
        "       UpdatePublisher serve <out folder> [--port N] [--any]\n" +
        "  publish   lays the bundles and the scripts out as the update server serves them, under <out>/Brindo/<platform>/\n" +
        "  serve     serves <out> over HTTP (range requests on) on 127.0.0.1, or every interface with --any; Ctrl+C stops";

    /// <summary>
    /// Exit codes: 0 for a finished command, 1 for an I/O or access failure, 2 for wrong arguments.
    /// A known command with too few folders matches neither test and falls through to the usage
    /// text.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        try
        {
            if (args.Length >= 3 && args[0] == "publish") return Publish(args);
            if (args.Length >= 2 && args[0] == "serve") return await Serve(args).ConfigureAwait(false);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("UpdatePublisher: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("UpdatePublisher: " + e.Message);
            return 1;
        }
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Publish(string[] args)
    {
        string platform = "Windows";
        // Taken from a fresh PublishOptions so the default limit is kept in one place.
        long gzipAbove = new PublishOptions().GzipAbove;
        string? version = null;
        for (int i = 3; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--platform": platform = Value(args, ref i); break;
                case "--gzip-above": gzipAbove = long.Parse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture); break;
                case "--version": version = Value(args, ref i); break;
                default: throw new ArgumentException("unknown argument " + args[i]);
            }
        }
        var result = Publisher.Publish(args[1], args[2], new PublishOptions { Platform = platform, GzipAbove = gzipAbove, Version = version });
        // Changed holds new or altered files only, so a publish that just removed files prints "0
        // changed" although the label may have risen.
        Console.WriteLine("UpdatePublisher: version " + result.Version + ", " + result.Counters.Count + " files, " + result.Changed.Count + " changed"
            + (result.Changed.Count > 0 ? ": " + string.Join(", ", result.Changed) : ""));
        return 0;
    }

    private static async Task<int> Serve(string[] args)
    {
        int port = 8080;
        var bind = IPAddress.Loopback;
        for (int i = 2; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port": port = int.Parse(Value(args, ref i), NumberStyles.None, CultureInfo.InvariantCulture); break;
                case "--any": bind = IPAddress.Any; break;
                default: throw new ArgumentException("unknown argument " + args[i]);
            }
        }
        // Thrown as an ArgumentException so a missing folder exits with 2, before a server is
        // started.
        if (!Directory.Exists(args[1])) throw new ArgumentException("no folder " + args[1]);
        await using var server = await UpdateServer.StartAsync(args[1], port, bind).ConfigureAwait(false);
        Console.WriteLine("UpdatePublisher: serving " + Path.GetFullPath(args[1]) + " at " + server.Address + " (Ctrl+C stops)");
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Moves i onto the value, so the caller's i++ then steps past it: with the option at 3,
    /// args[4] is returned and the loop resumes at 5. When nothing follows, i stays put and the
    /// message names the option.
    /// </summary>
    private static string Value(string[] args, ref int i) =>
        i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
}
