using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Assets;
using Engine.Runtime;
using UpdatePublisher;
using VarekEngine;

namespace Bench;

/// <summary>
/// The hot update of 50 files (20 MB, the largest 4 MB) from the publisher's server on loopback, on the real-time
/// host at 60 frames a second, beside a plain download of the same files one after another to disk. The update
/// reports every 0.1 s of game time, so each file costs at least that: the wall time is given as a multiple of the
/// plain download plus 0.1 s per file, with the peak growth of the working set during the update.
/// Run: dotnet run -c Release --project bench/Bench -- update [rounds]
/// </summary>
public static class UpdateBench
{
    private const int FileCount = 50;
    private const int LargestFile = 4_000_000;
    private const int TotalBytes = 20_000_000;

    public static void Run(int rounds)
    {
        var root = Path.Combine(Path.GetTempPath(), "hole-update-bench-" + Environment.ProcessId);
        var served = Path.Combine(root, "server", "Brindo", "Windows");
        Directory.CreateDirectory(served);
        try
        {
            var names = Publish(served);
            using var server = UpdateServer.StartAsync(Path.Combine(root, "server")).GetAwaiter().GetResult();
            var url = server.Address + "/Brindo/Windows";
            using var client = new HttpClient();

            // One of each first: the JIT and the connections are not what is measured.
            PlainDownload(client, url, names, Path.Combine(root, "plain"));
            Update(url, Path.Combine(root, "warm"));

            var ratios = new List<double>();
            var peaks = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                double plain = PlainDownload(client, url, names, Path.Combine(root, "plain"));
                var (wall, peak) = Update(url, Path.Combine(root, "round" + i));
                ratios.Add(wall / (plain + 0.1 * FileCount));
                peaks.Add(peak / 1e6);
                Directory.Delete(Path.Combine(root, "round" + i), true);
            }
            ratios.Sort();
            peaks.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"update: wall {ratios[0]:0.00}/{Median(ratios):0.00}/{ratios[^1]:0.00}x (plain download + 0.1 s per file), peak working set +{peaks[0]:0.0}/{Median(peaks):0.0}/{peaks[^1]:0.0} MB, over {rounds} rounds min/median/max"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {FileCount} files, {TotalBytes / 1e6:0} MB, the largest {LargestFile / 1e6:0.0} MB; goals: wall at most 1.5x, peak at most {2 * LargestFile / 1e6:0.0} MB"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static double Median(List<double> sorted) => sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    private static List<string> Publish(string served)
    {
        var random = new Random(7);
        var names = new List<string>();
        var lines = new List<string>();
        int rest = (TotalBytes - LargestFile) / (FileCount - 1);
        for (int i = 0; i < FileCount; i++)
        {
            var bytes = new byte[i == 0 ? LargestFile : rest];
            random.NextBytes(bytes);
            var name = "file" + i.ToString("00", CultureInfo.InvariantCulture) + ".ld";
            File.WriteAllBytes(Path.Combine(served, name), bytes);
            names.Add(name);
            lines.Add(JsonUtility.ToJson(new SFlieConfig
            {
                Md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), Count = 1, FileSize = (bytes.Length + 999) / 1000, FileName = name, Path = "",
            }));
        }
        File.WriteAllText(Path.Combine(served, "config.txt"), string.Join("\n", lines));
        File.WriteAllText(Path.Combine(served, "version.txt"), JsonUtility.ToJson(new SVersionInfo { Version = "1", Configs = [""] }));
        return names;
    }

    /// <summary>Seconds to fetch every file, one after another, streamed to disk.</summary>
    private static double PlainDownload(HttpClient client, string url, List<string> names, string folder)
    {
        Directory.CreateDirectory(folder);
        var watch = Stopwatch.StartNew();
        foreach (var name in names)
        {
            using var body = client.GetStreamAsync(url + "/" + name).GetAwaiter().GetResult();
            using var file = File.Create(Path.Combine(folder, name));
            body.CopyTo(file);
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds from the check to the end of the download, and the largest growth of the working set meanwhile.</summary>
    private static (double Seconds, double PeakBytes) Update(string url, string data)
    {
        ProcessStatics.Reset();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        long baseline = process.WorkingSet64;
        long peak = baseline;
        bool sampling = true;
        var sampler = new Thread(() =>
        {
            using var self = Process.GetCurrentProcess();
            while (Volatile.Read(ref sampling))
            {
                self.Refresh();
                long now = self.WorkingSet64;
                if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
                Thread.Sleep(2);
            }
        }) { IsBackground = true };
        sampler.Start();

        using var host = new RealtimeHost(7);
        // The update logs a line a file; the bench prints only its figures.
        host.Console.EchoToStandardError = false;
        host.Settings.TargetFrameRate = 60;
        host.Settings.VSyncCount = 0;
        host.Settings.PersistentDataPath = data;
        host.Settings.StreamingAssetsPath = Path.Combine(data, "streaming");
        SUpdate.Url = url;
        bool done = false;
        string? failure = null;
        var watch = Stopwatch.StartNew();
        SUpdate.Check(needed =>
        {
            if (!needed) failure = "nothing to fetch";
            else SUpdate.DownLoad(() => done |= SUpdate.IsDownLoadFinished, reason => failure = reason);
        }, reason => failure = reason);
        host.Run(() => !done && failure is null && watch.Elapsed.TotalSeconds < 300);
        double seconds = watch.Elapsed.TotalSeconds;
        Volatile.Write(ref sampling, false);
        sampler.Join();
        ProcessStatics.Reset();
        if (!done) throw new InvalidOperationException("the update did not finish: " + (failure ?? "timed out"));
        return (seconds, peak - baseline);
    }
}
