/*
 * Runs the report collector as a separate dotnet process and checks what the game's logged
 * exceptions leave in its output file. A test starts the process with StartCollector, hands the
 * returned address to the game, steps the host until the collector's status answer shows among the
 * game's texts, then logs an exception and reads the file back. A background task queues the
 * collector's later console lines in said for the test thread. Dispose ends the process before the
 * temporary folder is deleted.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine.Assets;
using Engine.Runtime;
using Debug = Engine.Runtime.Debug;
using Game.Tests.App;

namespace Game.Tests.Tools;

/// <summary>The developer's report service in its own process, fed by the game's exception reports.</summary>
[Collection(HostCollection.Name)]
public sealed class ReportCollectorTests : StartupTest
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("hole-reports");
    private Process? collector;
    /// <summary>
    /// Filled by a pool thread while the test thread reads it, hence the concurrent queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> said = new();

    private static string CollectorPath()
    {
        // tests/Game.Tests/bin/<Configuration>/<tfm>/ → tools/ReportCollector/bin/<Configuration>/<tfm>/ReportCollector.dll
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        // Five parents up from the framework folder: configuration, bin, Game.Tests, tests, then
        // the root.
        var root = baseDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        // Configuration and framework names come from the test's own path, so the collector must
        // be built for the same two.
        return Path.Combine(root, "tools", "ReportCollector", "bin", baseDir.Parent.Name, baseDir.Name, "ReportCollector.dll");
    }

    /// <summary>Starts the collector on a free loopback port; its address.</summary>
    private string StartCollector(string output, string status = "1")
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { CollectorPath(), "--port", "0", "--out", output, "--status", status }) info.ArgumentList.Add(a);
        collector = Process.Start(info)!;
        // Standard error is redirected as well, so it must be read or a full pipe would stall the
        // collector.
        _ = collector.StandardError.ReadToEndAsync();
        var read = Task.Run(() =>
        {
            string? line;
            while ((line = collector.StandardOutput.ReadLine()) is not null)
                if (line.StartsWith("ReportCollector listening on ", StringComparison.Ordinal)) return line;
            // The output ended without the listening line, which means the process stopped early;
            // the caller turns this null into an exception.
            return null;
        });
        Assert.True(read.Wait(60_000), "the collector did not start");
        var started = read.Result ?? throw new InvalidOperationException("the collector stopped before it listened");
        // The address is the text between the fixed prefix and the first comma.
        var url = started["ReportCollector listening on ".Length..].Split(',')[0].Trim();
        // Keep draining, so the collector never blocks on a full pipe.
        _ = Task.Run(() =>
        {
            string? line;
            while ((line = collector.StandardOutput.ReadLine()) is not null) said.Enqueue(line);
        });
        return url;
    }

    public override void Dispose()
    {
        if (collector is { HasExited: false })
        {
            collector.Kill();
            collector.WaitForExit(10_000);
        }
        collector?.Dispose();
        base.Dispose();
        dir.Delete(recursive: true);
    }

    /// <summary>
    /// Steps the game on the test thread until the condition holds. On timeout it returns without
    /// failing, so the caller's next assertion has to catch that.
    /// </summary>
    private void StepUntil(Func<bool> done, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(5);
        }
    }

    private static string[] Lines(string file) => File.Exists(file) ? File.ReadAllLines(file) : [];

    [Fact]
    public void The_desktop_games_exceptions_land_in_the_collectors_file_one_json_line_each()
    {
        var output = Path.Combine(dir.FullName, "reports.jsonl");
        var url = StartCollector(output);
        var session = JsonUtility.ToJson(new GameInfo { uid = "dev1", gameId = "10", ip = "http://unused.invalid" });
        SDKHandler.SdkFactory = () => new DesktopSDK(session, false, "Ann") { ReportUrl = url };
        Host.Scenes.LoadNow(GameScenes.Game);
        StepUntil(() => Texts.Contains("10 log status 1"));
        Assert.Contains("10 log status 1", Texts);

        // The message mixes characters that break careless URL encoding (&, %), non-ASCII text,
        // and an escape and a newline that could split one report over two lines.
        Debug.LogException(new InvalidOperationException("boom & 100% 你好\u001b[2J\nnext"));
        StepUntil(() => Lines(output).Length > 0);
        using var report = JsonDocument.Parse(Assert.Single(Lines(output)));
        var root = report.RootElement;
        Assert.Equal("dev1", root.GetProperty("uid").GetString());
        Assert.Equal("10", root.GetProperty("game").GetString());
        Assert.Equal("System.InvalidOperationException: boom & 100% 你好\u001b[2J\nnext", root.GetProperty("exp_title").GetString());
        // The collector's own console line shows the control characters as escapes.
        StepUntil(() => said.Any(l => l.StartsWith("report from", StringComparison.Ordinal)));
        var line = said.Single(l => l.StartsWith("report from", StringComparison.Ordinal));
        Assert.Contains("你好\\u001b[2J\\nnext", line);
        Assert.Equal(SystemInfo.OperatingSystem, root.GetProperty("phone_system").GetString());
        Assert.True(root.TryGetProperty("received", out _));
    }

    [Fact]
    public void A_collector_answering_0_switches_the_games_reports_off()
    {
        var output = Path.Combine(dir.FullName, "reports.jsonl");
        var url = StartCollector(output, status: "0");
        var handler = Boot(new GameInfo { uid = "dev1", gameId = "10", ip = url });
        StepUntil(() => Texts.Contains("10 log status 0"));
        Debug.LogException(new InvalidOperationException("unwanted"));
        // An absent report cannot be waited for, so the game gets 50 steps, at least 250 ms, in
        // which one could still arrive.
        for (int i = 0; i < 50; i++)
        {
            Host.Step();
            Thread.Sleep(5);
        }
        Assert.False(handler.SceneObject.GetComponent<GameStart>()!.ReportsArmed);
        // Lines gives an empty array for a missing file, so this holds whether or not the
        // collector created it.
        Assert.Empty(Lines(output));
    }
}
