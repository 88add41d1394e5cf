/*
 * Runs one small web server from start to shutdown. Main reads the options into a port, an output
 * path and a status text, then builds the app, whose two request handlers capture that status and
 * a single ReportLog. A status query only reads the text, while a posted report is parsed as a
 * form, appended to the log and echoed as a summary on the console. The server is started before
 * it is waited on, because the bound address is known only after the start.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ReportCollector;

/// <summary>
/// A local exception report service for developers: it answers the game's status query ("{ip}/report/status?game=ID")
/// with a fixed text ("1": reports wanted; "0" switches the game's reports off) and appends each posted report
/// ("{ip}/report/index") as one JSON line to a file. It listens on the loopback address only.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults named here are set separately at the top of Main, so change both together.
    /// </summary>
    public const string Usage =
        "usage: ReportCollector [--port N] [--out FILE] [--status TEXT]\n" +
        "  --port N       the loopback port to listen on (default 5380; 0 picks a free one)\n" +
        "  --out FILE     the file the reports are appended to, one JSON object a line (default reports.jsonl)\n" +
        "  --status TEXT  the answer to the status query (default 1; 0 tells the game to send no reports)\n" +
        "the game posts here when its session record's ip (or the desktop program's --report-url) is http://127.0.0.1:PORT";

    /// <summary>The largest report body read; a stack trace is a few kilobytes.</summary>
    public const long MaxReportBytes = 1 << 20;

    /// <summary>
    /// Returns 0 after help or a normal shutdown, 2 for an unreadable argument and 3 when the port
    /// cannot be opened.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        int port = 5380;
        string output = "reports.jsonl";
        string status = "1";
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so a value is not read again as an option: with "--port
            // 0 --out x", i goes from 0 to 1 here and the loop goes on at 2. At the end it gives
            // null, which fails each guard below.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                // NumberStyles.None refuses signs and spaces, so p cannot be negative.
                case "--port" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
                    port = p;
                    break;
                case "--out" when Next() is { Length: > 0 } o:
                    output = o;
                    break;
                case "--status" when Next() is { } s:
                    status = s;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    // After a refused value i already points at it, so "--port abc" reports abc;
                    // with no value left, the option itself is named.
                    Console.Error.WriteLine("ReportCollector: cannot read the argument " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var log = new ReportLog(output);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = MaxReportBytes;
        });
        var app = builder.Build();
        app.MapGet("/report/status", (HttpContext context) =>
        {
            Console.WriteLine("status asked by game " + context.Request.Query["game"] + ": " + status);
            return Results.Text(status);
        });
        app.MapPost("/report/index", async (HttpContext context) =>
        {
            // ReadFormAsync throws InvalidOperationException for other content types, which the
            // catch below does not cover.
            if (!context.Request.HasFormContentType) return Results.BadRequest("a report is a form");
            IFormCollection form;
            try
            {
                // A body over MaxReportBytes fails here and is answered with 400.
                form = await context.Request.ReadFormAsync();
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                Console.Error.WriteLine("ReportCollector: an unreadable report: " + e.Message);
                return Results.BadRequest("unreadable form");
            }
            // An absent field gives null, a repeated one its values joined by commas.
            string? Field(string name) => form.TryGetValue(name, out var v) ? v.ToString() : null;
            try
            {
                log.Append(DateTimeOffset.UtcNow, Field);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("ReportCollector: cannot write to " + log.Path + ": " + e.Message);
                return Results.StatusCode(500);
            }
            Console.WriteLine(ReportLog.Summary(Field));
            return Results.Text("ok");
        });
        try
        {
            await app.StartAsync();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("ReportCollector: cannot listen on port " + port + ": " + e.Message);
            return 3;
        }
        // The line a launcher or a test reads to learn the port (with --port 0).
        Console.WriteLine("ReportCollector listening on " + string.Join(", ", app.Urls) + ", writing to " + log.Path);
        await app.WaitForShutdownAsync();
        return 0;
    }
}
