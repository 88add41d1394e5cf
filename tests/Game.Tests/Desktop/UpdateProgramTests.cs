/*
 * Publishes the program's built bundles to a temporary folder, serves them, and runs the real
 * program against that server to check its update from outside. Each test gets a folder of its own
 * holding both the served files and the program's saved data, so a second run finds what the first
 * left behind. Requests pass through a filter that notes range headers and, while a share is set,
 * holds back the rest of the largest bundle. One test kills the program during that stall and has
 * a new process finish the update; the other lets the run end there and measures the colours in
 * its screenshot.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using StbImageSharp;
using UpdatePublisher;
using VarekEngine;

namespace Game.Tests.Desktop;

/// <summary>
/// The desktop program updating itself from a real server: the program's own built bundles published and served
/// on loopback, the program in its window under a private Xvfb (the update runs on real time, as a player's does).
/// </summary>
public sealed class UpdateProgramTests : IAsyncLifetime
{
    // The largest bundle: served slowly or stopped part-way to catch the program in the middle of it.
    private const string BigFile = "sounds.music.ld.zip";

    private readonly string dir = Directory.CreateTempSubdirectory("hole-update-program").FullName;
    private UpdateServer? server;
    /// <summary>
    /// Holds "path range-header" for each request that carried a Range header. Requests can run on
    /// several threads at once, so it is read and written under its own lock.
    /// </summary>
    private readonly List<string> ranges = new();

    /// <summary>While set, the big file stops after this share of its bytes until the request goes away.</summary>
    private volatile float stallAt = -1f;
    /// <summary>
    /// Completes the first time the big file stalls and stays completed, so later stalls in the
    /// same test change nothing. The tests use it to tell that the download was really caught
    /// part-way.
    /// </summary>
    private readonly TaskCompletionSource stalled = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private string Out => Path.Combine(dir, "out");
    private string Served => Path.Combine(Out, "Brindo", "Windows");
    private string Data => Path.Combine(dir, "data");
    /// <summary>
    /// The program's own copy of the served files; it lies under Data because Start points
    /// XDG_DATA_HOME there.
    /// </summary>
    private string Local => Path.Combine(Data, "hole", "Windows");

    public async Task InitializeAsync()
    {
        var built = Path.Combine(Path.GetDirectoryName(DesktopProgram.Dll)!, "StreamingAssets", "Windows");
        Publisher.Publish(built, Out);
        server = await UpdateServer.StartAsync(Out, 0, null, Filter);
    }

    /// <summary>
    /// The server goes first, since it serves from the folder being deleted. A folder that cannot
    /// be removed does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (server is not null) await server.DisposeAsync();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private async Task Filter(HttpContext context, Func<Task> next)
    {
        var path = context.Request.Path.Value ?? "";
        if (context.Request.Headers.Range.Count > 0) lock (ranges) ranges.Add(path + " " + context.Request.Headers.Range);
        // Read once, so that the check and the multiplication below see the same value even if a
        // test changes the field meanwhile.
        float share = stallAt;
        if (share < 0 || !path.EndsWith("/" + BigFile, StringComparison.Ordinal))
        {
            await next();
            return;
        }
        var bytes = await File.ReadAllBytesAsync(Path.Combine(Served, BigFile));
        // The full length is announced though only a share follows: with 1000 bytes and a share of
        // 0.4, the client gets 400 and goes on waiting for 600.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, (int)(bytes.Length * share)));
        // Flushed before the signal, so that a test woken by it does not act while the bytes still
        // sit in the response's buffer.
        await context.Response.Body.FlushAsync();
        stalled.TrySetResult();
        try
        {
            // Keeps the response open until the client disconnects; the cancellation is the
            // expected way out.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private Process Start(string display, params string[] args)
    {
        var info = DesktopProgram.StartInfo(["--update-url", server!.Address, "--width", "360", "--height", "640", "--lang", "zh", .. args]);
        info.Environment["DISPLAY"] = display;
        info.Environment["HOME"] = dir;
        info.Environment["XDG_DATA_HOME"] = Data;
        return Process.Start(info)!;
    }

    /// <summary>
    /// Returns the exit code on a line of its own, followed by the output. Both streams are read
    /// while waiting, because a program writing to a full pipe would block and never exit.
    /// </summary>
    private static string Finish(Process p, int seconds)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) p.Kill(true);
        p.WaitForExit();
        return p.ExitCode + "\n" + stdout.Result + stderr.Result;
    }

    // A busy machine's X server may refuse the first connections for a moment (it also resets when its last
    // client goes); a run that found no display is started again, anything else counts.
    private const string NoDisplay = "Failed to open display";

    /// <summary>Runs the program to its end; its output. A run that could not open the window is tried again.</summary>
    private string RunToEnd(string display, int seconds, params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var p = Start(display, args);
            var output = Finish(p, seconds);
            if (output.Contains(NoDisplay, StringComparison.Ordinal) && attempt < 5)
            {
                Thread.Sleep(1000);
                continue;
            }
            // The line break belongs to the test: an exit code of 10 gives "10\n", which does not
            // start with "0\n".
            Assert.True(output.StartsWith("0\n", StringComparison.Ordinal), output);
            return output;
        }
    }

    [SkippableFact]
    public void A_program_killed_in_the_middle_of_a_file_completes_the_update_when_started_again_and_no_file_is_damaged()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        stallAt = 0.4f;
        for (int attempt = 1; ; attempt++)
        {
            // The 120 seconds outlast the waits below, at most 90 for the stall and 20 for the
            // partial file, so the program does not end by itself first.
            using var first = Start(xvfb!.Display, "--seconds", "120");
            var stdout = first.StandardOutput.ReadToEndAsync();
            var stderr = first.StandardError.ReadToEndAsync();
            var waited = Stopwatch.StartNew();
            while (!stalled.Task.IsCompleted && !first.HasExited && waited.Elapsed.TotalSeconds < 90) Thread.Sleep(20);
            // The output is asked for only after the exit is known; on a running program, Result
            // would block.
            if (first.HasExited && !stalled.Task.IsCompleted && attempt < 5 && (stdout.Result + stderr.Result).Contains(NoDisplay, StringComparison.Ordinal))
            {
                Thread.Sleep(1000);
                continue;
            }
            Assert.True(stalled.Task.IsCompleted, "the program never asked for " + BigFile);
            // The bytes that arrived are on the disk before the program dies.
            var partial = Path.Combine(Local, BigFile + ".c1.part");
            // The stall only shows that the server sent bytes, so this polls until the program has
            // written some of them.
            var clock = Stopwatch.StartNew();
            while ((!File.Exists(partial) || new FileInfo(partial).Length == 0) && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(20);
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
            // The X server resets when its last client goes; a window opened meanwhile finds no display.
            Thread.Sleep(2000);
            Assert.True(new FileInfo(partial).Length > 0, "nothing of " + BigFile + " arrived before the kill");
            break;
        }
        Assert.False(File.Exists(Path.Combine(Local, "version.txt")), "the version is written only once every file is in");

        stallAt = -1f;
        Assert.Contains("加载缓存中的Lua脚本...", RunToEnd(xvfb!.Display, 180, "--seconds", "14"));
        // Proves a resumed download: "bytes=4000-" counts, while "bytes=0-" asks for the file from
        // its start and is left out.
        lock (ranges) Assert.Contains(ranges, r => r.StartsWith("/Brindo/Windows/" + BigFile + " bytes=", StringComparison.Ordinal) && !r.EndsWith("=0-", StringComparison.Ordinal));

        Assert.Equal(File.ReadAllText(Path.Combine(Served, "version.txt")), File.ReadAllText(Path.Combine(Local, "version.txt")));
        foreach (var folder in new[] { "", "LuaFile" })
        {
            Assert.Equal(File.ReadAllText(Path.Combine(Served, folder, "config.txt")), File.ReadAllText(Path.Combine(Local, folder, "config.txt")));
            // A .zip entry is a gzip stream that the program keeps unpacked under the name without
            // its last four characters, so contents are compared; other entries are checked
            // against the MD5 in the list.
            foreach (var entry in SVersionFile.ReadConfigByPath(Path.Combine(Served, folder, "config.txt"))!.Values)
            {
                var served = Path.Combine(Served, folder, entry.FileName!);
                var local = Path.Combine(Local, folder, entry.FileName!);
                if (entry.FileName!.EndsWith(".zip", StringComparison.Ordinal))
                {
                    using var gzip = new GZipStream(File.OpenRead(served), CompressionMode.Decompress);
                    using var unpacked = new MemoryStream();
                    gzip.CopyTo(unpacked);
                    Assert.True(unpacked.ToArray().AsSpan().SequenceEqual(File.ReadAllBytes(local[..^4])), entry.FileName + " unpacked whole");
                }
                else Assert.Equal(entry.Md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(local))));
            }
        }
        var leftovers = Directory.GetFiles(Local, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal) || f.EndsWith(".unzip", StringComparison.Ordinal));
        Assert.Empty(leftovers);
    }

    [SkippableFact]
    public void The_update_screen_shows_its_texts_and_progress_during_a_real_download()
    {
        using var xvfb = XvfbServer.Start(out var reason);
        Skip.If(xvfb is null, reason);
        stallAt = 0.5f;
        var shot = Path.Combine(dir, "shot.png");
        var report = Path.Combine(dir, "report.json");
        // The run ends on its own while the big file waits half-way.
        RunToEnd(xvfb!.Display, 180, "--seconds", "8", "--screenshot", shot, "--report", report);
        // Without a stall the screenshot could show a finished download, and the checks on a
        // half-filled bar would mean nothing.
        Assert.True(stalled.Task.IsCompleted, "the program never reached " + BigFile);
        // Copied out because the test's folder is deleted afterwards.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "hole-update-window-last.png"), overwrite: true);
        File.Copy(report, Path.Combine(Path.GetTempPath(), "hole-update-window-last.json"), overwrite: true);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var widgets = doc.RootElement.GetProperty("widgets");
        // Gives the fraction of pixels in a widget's rectangle that pass the colour test, 0 if
        // nothing is sampled. The from and to shares pick a vertical slice: for x 30 and width
        // 300, 0.95 to 1 samples columns 317 to 327, two pixels being left off each edge.
        float Share(string name, Func<int, int, int, bool> test, float from = 0f, float to = 1f)
        {
            Assert.True(widgets.TryGetProperty("UpdatePanel/" + name, out var a), "no UpdatePanel/" + name + " on the screen: " + doc.RootElement);
            float x = a[0].GetSingle(), y = a[1].GetSingle(), w = a[2].GetSingle(), h = a[3].GetSingle();
            int hits = 0, all = 0;
            for (float sy = y + 2; sy < y + h - 2; sy += 1)
                for (float sx = x + w * from + 2; sx < x + w * to - 2; sx += 1)
                {
                    // The report measures y upwards from the bottom while image rows run
                    // downwards, so in a 640-pixel image y 0 is row 639.
                    int px = Math.Clamp((int)sx, 0, image.Width - 1), py = Math.Clamp(image.Height - 1 - (int)sy, 0, image.Height - 1);
                    int i = (py * image.Width + px) * 4;
                    all++;
                    if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2])) hits++;
                }
            return all == 0 ? 0 : (float)hits / all;
        }
        static bool Light(int r, int g, int b) => r > 150 && g > 150 && b > 150;
        static bool Orange(int r, int g, int b) => r > 200 && g is > 100 and < 180 && b < 110;
        // Thin letters cover little of their rectangle, so a small share is enough: in 300 by 20
        // samples, more than 24 light pixels.
        Assert.True(Share("Lab_Content", Light) > 0.004f, "the update's message shows");
        Assert.True(Share("Lab_DownLoad", Light) > 0.004f, "the sizes and speed show");
        Assert.True(Share("Lab_Progress", Light) > 0.004f, "the percentage shows");
        // Part of the files are in: the bar is filled at its start and empty at its end.
        Assert.True(Share("Slider_Progress", Orange, 0f, 0.2f) > 0.5f, "the bar has filled");
        Assert.True(Share("Slider_Progress", Orange, 0.95f, 1f) < 0.1f, "the bar is not full");
    }
}
