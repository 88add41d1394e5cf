using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// <c>bridge [rounds]</c>: a script's calls into the program beside a raw KeraLua C function doing the same, in one
/// process, interleaved round by round (the cases of <see cref="LuaBridgeBenchmarks"/>). Each round times every case
/// and the raw call back to back and takes their ratio; the line at the end gives each case's median ratio:
/// <c>bridge: static Rx, instance Rx, property Rx, extension Rx, overload Rx, generic Rx, enum Rx</c>.
/// </summary>
public static class BridgeBench
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 9;
        var b = new LuaBridgeBenchmarks();
        b.Setup();
        (string Name, Action Run)[] cases =
        [
            ("static", b.ScriptCallsStatic), ("instance", b.ScriptCallsInstance), ("property", b.ScriptSetsNumberProperty),
            ("extension", b.ScriptCallsExtension), ("overload", b.ScriptCallsOverloadedExtension),
            ("generic", b.ScriptCallsGenericExtension), ("enum", b.ScriptCallsEnumStatic),
        ];
        Action raw = b.ScriptCallsRawNative;
        // Warm-up: every stub built, every method compiled at its last tier.
        for (int i = 0; i < 60; i++)
        {
            raw();
            foreach (var c in cases) c.Run();
        }
        Thread.Sleep(200);
        for (int i = 0; i < 30; i++)
        {
            raw();
            foreach (var c in cases) c.Run();
        }

        var ratios = new double[cases.Length][];
        var nanos = new double[cases.Length][];
        var rawNanos = new double[rounds];
        for (int k = 0; k < cases.Length; k++)
        {
            ratios[k] = new double[rounds];
            nanos[k] = new double[rounds];
        }
        for (int round = 0; round < rounds; round++)
        {
            double rawTotal = 0;
            for (int k = 0; k < cases.Length; k++)
            {
                double rawTime = Time(raw), caseTime = Time(cases[k].Run);
                ratios[k][round] = caseTime / rawTime;
                nanos[k][round] = caseTime;
                rawTotal += rawTime;
            }
            rawNanos[round] = rawTotal / cases.Length;
        }
        Console.WriteLine($"raw KeraLua C function: {Median(rawNanos):F1} ns a call (median of {rounds} rounds)");
        for (int k = 0; k < cases.Length; k++)
        {
            long bytes = Allocated(cases[k].Run);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cases[k].Name,-10} {Median(nanos[k]),7:F1} ns a call, ratio min/median/max {ratios[k].Min():F2}/{Median(ratios[k]):F2}/{ratios[k].Max():F2}, {bytes / (double)LuaBridgeBenchmarks.Calls:F1} B a call"));
        }
        b.Cleanup();
        var parts = new string[cases.Length];
        for (int k = 0; k < cases.Length; k++) parts[k] = string.Create(CultureInfo.InvariantCulture, $"{cases[k].Name} {Median(ratios[k]):F2}x");
        Console.WriteLine("bridge: " + string.Join(", ", parts));
    }

    // Nanoseconds a call: the best of a few runs of the loop, so a preempted run does not count.
    private static double Time(Action run)
    {
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / LuaBridgeBenchmarks.Calls;
            if (ns < best) best = ns;
        }
        return best;
    }

    private static long Allocated(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
