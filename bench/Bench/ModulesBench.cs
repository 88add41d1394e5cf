using System.Diagnostics;

namespace Bench;

/// <summary>
/// The Lua modules beside their references in one run: pb.decode and pb.encode of the match snapshot
/// against the protocol library's generated code, rapidjson.decode and rapidjson.encode of the 100 KB
/// document against JsonDocument.Parse and Utf8JsonWriter (the same work as PbBenchmarks and
/// RapidJsonBenchmarks). Each round times a batch of each side in turn; a ratio is module time over
/// reference time, and the line gives the median of each over the rounds:
///   modules: pb-decode Rx, pb-encode Rx, json-decode Rx, json-encode Rx
/// "modules detail" also prints each pair's median times and spread, and beside the same references the
/// floors a decode is measured against: Lua building the same tables from constants (pb-floor,
/// json-floor), the C API calls pb.decode must make from values already decoded (pb-api-floor), a call
/// with no bytes (pb-empty), and Utf8JsonReader reading the text alone (json-reader).
/// MODULES_ROUNDS=1 with detail prints every round's two times.
/// </summary>
public static class ModulesBench
{
    private const int Rounds = 21;
    private static readonly TimeSpan Batch = TimeSpan.FromMilliseconds(40);

    /// <param name="detail">Also prints each side's median time per call and the floors (Lua building the same tables from constants).</param>
    public static void Run(bool detail = false)
    {
        var pb = new PbBenchmarks();
        var json = new RapidJsonBenchmarks();
        // The setups print what they measure; this verb prints only its line.
        var console = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            pb.Setup();
            json.Setup();
        }
        finally
        {
            Console.SetOut(console);
        }
        try
        {
            (string Name, Func<long> Module, Func<long> Reference)[] pairs =
            [
                ("pb-decode", pb.DecodePb, pb.DecodeGenerated),
                ("pb-encode", pb.EncodePb, pb.EncodeGenerated),
                ("json-decode", json.DecodeRapidJson, json.DecodeJsonDocument),
                ("json-encode", json.EncodeRapidJson, json.EncodeUtf8JsonWriter),
            ];
            // MODULES_PROFILE=pb-decode (or another name) runs that module call alone for a while, for a profiler.
            if (Environment.GetEnvironmentVariable("MODULES_PROFILE") is { } only)
            {
                var call = pairs.First(p => p.Name == only).Module;
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed.TotalSeconds < 8) call();
                return;
            }
            if (detail)
                pairs =
                [
                    .. pairs,
                    ("pb-floor", pb.BuildTablesInLua, pb.DecodeGenerated),
                    ("pb-api-floor", pb.BuildThroughApi, pb.DecodeGenerated),
                    ("pb-empty", pb.DecodeEmpty, pb.DecodeGenerated),
                    ("json-floor", json.BuildTablesInLua, json.DecodeJsonDocument),
                    ("json-reader", json.ReadTokens, json.DecodeJsonDocument),
                ];
            var counts = pairs.Select(p => (Calibrate(p.Module), Calibrate(p.Reference))).ToArray();
            var times = pairs.Select(_ => (new List<double>(), new List<double>())).ToArray();
            var ratios = pairs.Select(_ => new List<double>()).ToArray();
            for (int round = 0; round < Rounds; round++)
                for (int i = 0; i < pairs.Length; i++)
                {
                    double module = PerCall(pairs[i].Module, counts[i].Item1);
                    double reference = PerCall(pairs[i].Reference, counts[i].Item2);
                    ratios[i].Add(module / reference);
                    times[i].Item1.Add(module);
                    times[i].Item2.Add(reference);
                }
            if (detail)
                for (int i = 0; i < pairs.Length; i++)
                {
                    double us = 1e6 / Stopwatch.Frequency;
                    var sorted = ratios[i].Order().ToList();
                    if (Environment.GetEnvironmentVariable("MODULES_ROUNDS") is not null)
                        Console.WriteLine("    " + string.Join(" ", times[i].Item1.Select((m, r) => $"{m * us:0.00}/{times[i].Item2[r] * us:0.00}")));
                    Console.WriteLine($"  {pairs[i].Name}: module {Median(times[i].Item1) * us:0.000} us, reference {Median(times[i].Item2) * us:0.000} us, ratio min/median/max {sorted[0]:0.00}/{Median(sorted):0.00}/{sorted[^1]:0.00}");
                }
            Console.WriteLine("modules: " + string.Join(", ", pairs.Take(4).Select((p, i) => p.Name + " " + Median(ratios[i]).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "x")));
        }
        finally
        {
            pb.Cleanup();
            json.Cleanup();
        }
    }

    // How many calls fill a batch, found after a warm-up that lets the JIT settle.
    private static int Calibrate(Func<long> call)
    {
        var watch = Stopwatch.StartNew();
        int n = 0;
        while (watch.Elapsed < Batch) { call(); n++; }
        return Math.Max(1, n);
    }

    private static double PerCall(Func<long> call, int n)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) call();
        return (double)(Stopwatch.GetTimestamp() - start) / n;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
