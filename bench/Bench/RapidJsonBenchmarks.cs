/*
 * Times JSON decoding and encoding in Lua and in System.Text.Json over the same generated records.
 * Setup must run first: it makes the records from a fixed seed, writes them with Utf8JsonWriter to
 * get the document, then hands those bytes to a Lua state and keeps integer references to the
 * functions and values the benchmarks pass to it. The encode baseline writes the records again
 * through the shared buffer and writer, so calls must not overlap. Cleanup disposes the Lua state.
 * ModulesBench drives the same methods directly, without BenchmarkDotNet.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench;

/// <summary>
/// rapidjson.decode and rapidjson.encode of a document of about 100 KB (520 records of numbers, text,
/// lists and a nested object), called from C# as a script would call them, beside System.Text.Json
/// alone on the same data: JsonDocument.Parse of the text, and Utf8JsonWriter writing the records.
/// BuildTablesInLua is Lua's own cost of making the same tables from a constructor of constants (its
/// strings already made), the least any decoder into Lua tables can take.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RapidJsonBenchmarks
{
    private sealed record Record(long Id, string Name, int Level, double Score, bool Robot, string[] Tags, double X, double Z, string? Note);

    private Record[] records = [];
    private byte[] document = [];
    /// <summary>
    /// Starts at 131,072 bytes, just above the 130,000 that Setup accepts for the document.
    /// </summary>
    private readonly ArrayBufferWriter<byte> buffer = new(1 << 17);
    private Utf8JsonWriter writer = null!;
    private LuaModuleState lua = null!;
    private int decode, encode, text, table, build;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives each run the same sequence of records, so timings compare like with
        // like.
        var random = new Random(7);
        records = new Record[520];
        for (int i = 0; i < records.Length; i++)
        {
            var tags = new string[random.Next(1, 5)];
            for (int t = 0; t < tags.Length; t++) tags[t] = "tag-" + random.Next(1000);
            // Ids soon pass 32 bits, the name ends in a three-byte UTF-8 character, and each third
            // record, from index 0, has a null note (174 of 520).
            records[i] = new Record(1_000_000_000L * i + random.Next(), "player-" + i + "-洞", random.Next(1, 21), random.NextDouble() * 1e4,
                (i & 1) == 0, tags, random.NextDouble() * 200 - 100, random.NextDouble() * 200 - 100, i % 3 == 0 ? null : "note " + i);
        }
        writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true });
        WriteSystemTextJson();
        // Copied out because each later encode overwrites the buffer.
        document = buffer.WrittenSpan.ToArray();
        if (document.Length < 90_000 || document.Length > 130_000) throw new InvalidOperationException($"the document is {document.Length} bytes");

        lua = new LuaModuleState();
        decode = lua.Ref("json.decode");
        encode = lua.Ref("json.encode");
        text = lua.RefBytes(document);
        // Puts the referenced text in a global so that the Lua expression below can name it; the
        // resulting table is the input of the encode benchmark.
        lua.Lua.State.RawGetInteger(KeraLua.LuaRegistry.Index, text);
        lua.Lua.State.SetGlobal("document");
        table = lua.Ref("json.decode(document)");
        build = lua.Ref(LuaConstructor());
        Console.WriteLine($"// document {document.Length} bytes; Lua encodes it as {lua.Call(encode, table)} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark, BenchmarkCategory("decode")]
    public long DecodeRapidJson() => lua.Call(decode, text);

    [Benchmark, BenchmarkCategory("decode")]
    public long BuildTablesInLua() => lua.Call0(build);

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public long DecodeJsonDocument()
    {
        // Parses the UTF-8 bytes in place; disposing returns the document's pooled memory, which
        // belongs to the cost measured.
        using var parsed = JsonDocument.Parse(document);
        return parsed.RootElement.GetArrayLength();
    }

    /// <summary>Utf8JsonReader alone over the text (every token read, nothing built): the reader's share of a decode.</summary>
    public long ReadTokens()
    {
        // Property names and values count as separate tokens: a record with two tags gives 26, 24
        // of them fixed and one for each tag.
        var reader = new Utf8JsonReader(document);
        long n = 0;
        while (reader.Read()) n++;
        return n;
    }

    [Benchmark, BenchmarkCategory("encode")]
    public long EncodeRapidJson() => lua.Call(encode, table);

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public long EncodeUtf8JsonWriter() => WriteSystemTextJson();

    /// <summary>
    /// Writes the records as Lua source, which Setup turns into a function once, so that a timed
    /// call runs the constructor without compiling it. Fields must stay in step with
    /// WriteSystemTextJson.
    /// </summary>
    private string LuaConstructor()
    {
        // Adds quotes without escaping, which works only while the generated strings hold no
        // quote, backslash or line break.
        static string Text(string s) => "\"" + s + "\"";
        // The round-trip format keeps the exact double, and the invariant culture keeps the
        // decimal point Lua's syntax needs.
        static string Number(double d) => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var code = new System.Text.StringBuilder("function() return json.array({ ");
        foreach (var r in records)
        {
            code.Append("json.object({ id = ").Append(r.Id).Append(", name = ").Append(Text(r.Name)).Append(", level = ").Append(r.Level)
                .Append(", score = ").Append(Number(r.Score)).Append(", robot = ").Append(r.Robot ? "true" : "false").Append(", tags = json.array({ ");
            foreach (var t in r.Tags) code.Append(Text(t)).Append(", ");
            // A missing note becomes json.null, since a nil would leave the field out of the
            // table. Lua accepts the trailing commas.
            code.Append("}), pos = json.object({ x = ").Append(Number(r.X)).Append(", z = ").Append(Number(r.Z)).Append(" }), note = ")
                .Append(r.Note is null ? "json.null" : Text(r.Note)).Append(" }), ");
        }
        return code.Append("}) end").ToString();
    }

    private long WriteSystemTextJson()
    {
        // Rewinds without clearing the old bytes. Both resets are needed: without this one, each
        // call would append after the previous document.
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartArray();
        foreach (var r in records)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id"u8, r.Id);
            writer.WriteString("name"u8, r.Name);
            writer.WriteNumber("level"u8, r.Level);
            writer.WriteNumber("score"u8, r.Score);
            writer.WriteBoolean("robot"u8, r.Robot);
            writer.WriteStartArray("tags"u8);
            foreach (var t in r.Tags) writer.WriteStringValue(t);
            writer.WriteEndArray();
            writer.WriteStartObject("pos"u8);
            writer.WriteNumber("x"u8, r.X);
            writer.WriteNumber("z"u8, r.Z);
            writer.WriteEndObject();
            if (r.Note is null) writer.WriteNull("note"u8);
            else writer.WriteString("note"u8, r.Note);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        // Commits the writer's pending bytes to the buffer; before this, WrittenCount could fall
        // short.
        writer.Flush();
        return buffer.WrittenCount;
    }
}
