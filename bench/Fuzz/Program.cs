using System.Diagnostics;
using SharpFuzz;
using VarekEngine.Net;

namespace Fuzz;

/// <summary>
/// Fuzzing harness of the packet parser and, with a leading "modules", of the Lua modules' decoders
/// (rapidjson.decode and pb.decode; instrument Hole.Scripting.dll for those).
/// <code>
///   Fuzz [modules]            AFL++ target (run under afl-fuzz after instrumenting Hole.Game.dll with sharpfuzz)
///   Fuzz libfuzzer            libFuzzer target (under libfuzzer-dotnet)
///   Fuzz random [count] [seed] plain random-input loop, no fuzzer needed
///   Fuzz seed DIR             writes a starting corpus of valid packets into DIR
///   Fuzz replay FILE...       runs the target on saved inputs (to reproduce a finding)
/// </code>
/// </summary>
public static class Program
{
    private static readonly FuzzTarget Packets = new("packet", PacketTarget.Run, Seeds);
    private static readonly FuzzTarget Modules = new("module", ModuleTarget.Run, ModuleTarget.Seeds);
    private static FuzzTarget target = Packets;

    public static int Main(string[] args)
    {
        Engine.Runtime.Debug.Console.Enabled = false;
        if (args.Length > 0 && args[0] is "modules" or "packets")
        {
            target = args[0] == "modules" ? Modules : Packets;
            args = args[1..];
        }
        string mode = args.Length > 0 ? args[0] : "afl";
        // Under a fuzzer the game assembly is instrumented and may run only once the fuzzer has set
        // up its shared memory, that is inside the callbacks.
        switch (mode)
        {
            case "afl":
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    Quiet();
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    target.Run(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
                });
                return 0;
            case "libfuzzer":
                Fuzzer.LibFuzzer.Run(span =>
                {
                    Quiet();
                    target.Run(span);
                });
                return 0;
            case "random":
                Quiet();
                return RandomLoop(args.Length > 1 ? int.Parse(args[1]) : 200_000, args.Length > 2 ? int.Parse(args[2]) : 1);
            case "seed":
                WriteSeeds(args.Length > 1 ? args[1] : "corpus");
                return 0;
            case "replay":
                Quiet();
                foreach (var file in args.Skip(1)) target.Run(File.ReadAllBytes(file));
                Console.WriteLine($"replayed {args.Length - 1} inputs without a failure");
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode '{mode}': use afl, libfuzzer, random, seed or replay");
                return 2;
        }
    }

    // Every failed read logs a line; formatting them would only slow the fuzzer down.
    private static void Quiet()
    {
        VarekEngine.Log.IsDebug = false;
        VarekEngine.Log.IsError = false;
    }

    private static IEnumerable<byte[]> Seeds()
    {
        yield return new SWritePacket(5).PacketBytes;
        var p = new SWritePacket(300);
        p.WriteString("ab");
        p.WriteBoolean(true);
        p.WriteInt(-7);
        p.WriteInt64(long.MaxValue);
        p.WriteBytes([1, 2, 3]);
        yield return p.PacketBytes;
        var q = new SWritePacket(-1);
        q.WriteString("中文");
        q.WriteShort(short.MinValue);
        yield return q.PacketBytes;
    }

    private static void WriteSeeds(string dir)
    {
        Directory.CreateDirectory(dir);
        int i = 0;
        foreach (var seed in target.Seeds()) File.WriteAllBytes(Path.Combine(dir, $"seed{i++}"), seed);
        Console.WriteLine($"wrote {i} seeds into {dir}");
    }

    /// <summary>Random arrays and mutations of valid packets (flipped bytes, cuts, rewritten length and text prefixes).</summary>
    private static int RandomLoop(int count, int seed)
    {
        var random = new Random(seed);
        var seeds = target.Seeds().ToArray();
        var watch = Stopwatch.StartNew();
        for (int n = 0; n < count; n++)
        {
            byte[] input;
            if (random.Next(4) == 0)
            {
                input = new byte[random.Next(0, 96)];
                random.NextBytes(input);
            }
            else
            {
                var source = seeds[random.Next(seeds.Length)];
                input = new byte[Math.Max(0, source.Length + random.Next(-30, 30))];
                source.AsSpan(0, Math.Min(source.Length, input.Length)).CopyTo(input);
                int edits = random.Next(1, 6);
                for (int e = 0; e < edits && input.Length > 0; e++)
                {
                    int at = random.Next(input.Length);
                    switch (random.Next(3))
                    {
                        case 0: input[at] ^= (byte)(1 << random.Next(8)); break;
                        case 1: input[at] = (byte)random.Next(256); break;
                        default: input[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x7F; break;
                    }
                }
            }
            try
            {
                target.Run(input);
            }
            catch (Exception e)
            {
                var file = Path.GetFullPath($"{target.Name}-failure-{seed}-{n}.bin");
                File.WriteAllBytes(file, input);
                Console.Error.WriteLine($"input {n} failed ({e.GetType().Name}: {e.Message}); saved as {file}");
                return 1;
            }
        }
        Console.WriteLine($"{count} random inputs parsed without a failure in {watch.Elapsed.TotalSeconds:F1} s (seed {seed})");
        return 0;
    }
}
