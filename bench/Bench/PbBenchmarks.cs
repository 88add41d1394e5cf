using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Fixtures.Bench;
using Google.Protobuf;

namespace Bench;

/// <summary>
/// pb.encode and pb.decode of a match snapshot of about 1 KB (12 players with names, positions and
/// lists), called from C# as a script would call them, beside the protocol library's generated code
/// for the same message (ToByteArray, Parser.ParseFrom). BuildTablesInLua is Lua's own cost of making
/// the decoded tables from a constructor of constants, the least any decoder into Lua tables can take.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbBenchmarks
{
    private Snapshot snapshot = null!;
    private byte[] bytes = [];
    private LuaModuleState lua = null!;
    private int encode, decode, name, data, table, build;
    private PbApiFloor apiFloor = null!;
    private int empty;

    /// <summary>pb.decode of no bytes (a table of the defaults): what a call costs before any field.</summary>
    public long DecodeEmpty() => lua.Call(decode, name, empty);

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        snapshot = new Snapshot { Frame = 123_456, Room = "room-7f3a", Clock = 87.25, Final = false, Events = { 1, 5, 300, -2, 77 } };
        for (int i = 0; i < 12; i++)
        {
            var p = new Player
            {
                Id = 10_000_000_000L + i, Name = "player-name-" + i, Level = random.Next(1, 21), Score = random.Next(100_000),
                X = (float)(random.NextDouble() * 200 - 100), Z = (float)(random.NextDouble() * 200 - 100), Radius = 1.5f + i,
                Robot = i > 0, Skin = (uint)random.Next(40), Kills = random.Next(-3, 10),
            };
            for (int s = 0; s < 8; s++) p.Swallowed.Add((uint)random.Next(5000));
            snapshot.Players.Add(p);
        }
        bytes = snapshot.ToByteArray();
        if (bytes.Length < 800 || bytes.Length > 1300) throw new InvalidOperationException($"the message is {bytes.Length} bytes");

        lua = new LuaModuleState();
        lua.State.PushBuffer(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures.pb")));
        lua.State.SetGlobal("descriptors");
        lua.Lua.DoString("assert(pb.load(descriptors))");
        encode = lua.Ref("pb.encode");
        decode = lua.Ref("pb.decode");
        name = lua.Ref("'hole.bench.Snapshot'");
        data = lua.RefBytes(bytes);
        empty = lua.RefBytes([]);
        lua.State.RawGetInteger(KeraLua.LuaRegistry.Index, data);
        lua.State.SetGlobal("message");
        table = lua.Ref("pb.decode('hole.bench.Snapshot', message)");
        lua.Lua.DoString("again = pb.encode('hole.bench.Snapshot', pb.decode('hole.bench.Snapshot', message))");
        lua.State.GetGlobal("again");
        if (!lua.State.ToBuffer(-1, false)!.AsSpan().SequenceEqual(bytes)) throw new InvalidOperationException("the two encoders disagree");
        lua.State.SetTop(0);
        build = lua.Ref(LuaConstructor());
        apiFloor = new PbApiFloor(lua.State, snapshot);
        Console.WriteLine($"// message {bytes.Length} bytes");
    }

    private string LuaConstructor()
    {
        // Round-trip digits in the invariant culture: 87.25 stays 87.25, where a decimal comma
        // would split it into two table entries.
        static string Number(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var s = snapshot;
        var code = new System.Text.StringBuilder("function() return { frame = ").Append(s.Frame).Append(", room = \"").Append(s.Room)
            .Append("\", clock = ").Append(Number(s.Clock)).Append(", final = false, events = { ").AppendJoin(", ", s.Events).Append(" }, players = { ");
        foreach (var p in s.Players)
        {
            code.Append("{ id = ").Append(p.Id).Append(", name = \"").Append(p.Name).Append("\", level = ").Append(p.Level)
                .Append(", score = ").Append(p.Score).Append(", x = ").Append(Number(p.X)).Append(", z = ").Append(Number(p.Z))
                .Append(", radius = ").Append(Number(p.Radius)).Append(", robot = ").Append(p.Robot ? "true" : "false")
                .Append(", skin = ").Append(p.Skin).Append(", kills = ").Append(p.Kills).Append(", swallowed = { ")
                .AppendJoin(", ", p.Swallowed).Append(" } }, ");
        }
        // Lua permits the trailing comma left after the last player.
        return code.Append("} } end").ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    /// <summary>
    /// Returns the encoded string's length; an empty result makes Call throw.
    /// </summary>
    [Benchmark, BenchmarkCategory("encode")]
    public long EncodePb() => lua.Call(encode, name, table);

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public long EncodeGenerated() => snapshot.ToByteArray().Length;

    /// <summary>
    /// Call gives 1 for a table, while DecodeGenerated returns the player count, 12; the two
    /// results are not meant to be equal.
    /// </summary>
    [Benchmark, BenchmarkCategory("decode")]
    public long DecodePb() => lua.Call(decode, name, data);

    [Benchmark, BenchmarkCategory("decode")]
    public long BuildTablesInLua() => lua.Call0(build);

    /// <summary>The same tables made through the C API from values already decoded (see <see cref="PbApiFloor"/>).</summary>
    [Benchmark, BenchmarkCategory("decode")]
    public long BuildThroughApi() => apiFloor.Build();

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public long DecodeGenerated() => Snapshot.Parser.ParseFrom(bytes).Players.Count;
}
