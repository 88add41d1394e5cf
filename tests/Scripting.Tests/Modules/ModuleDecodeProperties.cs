/*
 * Feeds random and damaged input to the json and pb Lua modules inside one ModuleLua state and
 * judges what comes back. The constructor loads the pb schema and defines Lua checkers as globals,
 * so it has to finish before a check can run. CheckJson and CheckPb store the bytes in the Lua
 * global input, call a checker and return its verdict; those properties pass on "accepted" or
 * "refused". Mutate derives damaged input from a seed document in a repeatable way. One property
 * compares two decoding paths of the JSON decoder instead, and the last one checks that numbers
 * and strings survive a round trip.
 */
using System.Text;
using FsCheck.Xunit;

namespace Scripting.Tests.Modules;

/// <summary>
/// Any bytes handed to rapidjson.decode give a value or nil and a message, and to pb.decode a table or a
/// raised error naming the byte offset; never another Lua error, an exception or a crash. Whatever decodes
/// encodes again to a fixed point.
/// </summary>
public sealed class ModuleDecodeProperties : IDisposable
{
    private static readonly string[] JsonSeeds =
    [
        """{"a":[1,2.5,-3e-7,true,false,null,"x\u00e9\n"],"b":{"c":{},"d":[]},"":"中文"}""",
        """[[[["deep"]]],{"k":-9223372036854775808},9223372036854775808,0.1,"\ud83d\ude00"]""",
        "\"lonely\"",
    ];

    /// <summary>
    /// CheckPb pastes these names into Lua source between single quotes, so an entry must not
    /// contain a quote or a backslash.
    /// </summary>
    private static readonly string[] PbTypes = ["hole.test.AllScalars", "hole.test.Repeats", "hole.test.Holder", "hole.legacy.Old"];

    private readonly ModuleLua lua = new();

    public ModuleDecodeProperties()
    {
        lua.SetBytes("descriptors", PbModuleTests.Descriptors);
        // Functions declared without local become globals and stay callable from later Run chunks.
        // In check_json the encodes stand outside pcall, so an error there leaves Run as an
        // exception and fails the property. It needs sort_keys because it compares two texts
        // directly and a Lua table has no set key order. In same, the test a ~= a and b ~= b lets
        // NaN match NaN, and math.type keeps 1 apart from 1.0.
        lua.Run("""
            assert(pb.load(descriptors))
            function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) == "number" then return math.type(a) == math.type(b) and (a == b or a ~= a and b ~= b) end
              if type(a) ~= "table" then return a == b end
              for k, x in pairs(a) do if not same(x, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            -- A decoded value written out with every detail the decoder decides: kinds of tables and numbers,
            -- exact floats (sign of zero included), string bytes, null.
            function typed(v)
              local t = type(v)
              if t == "table" then
                local mt = getmetatable(v)
                local keys, parts = {}, {}
                for k in pairs(v) do keys[#keys + 1] = k end
                table.sort(keys, function(a, b) if type(a) ~= type(b) then return type(a) < type(b) end return a < b end)
                for i, k in ipairs(keys) do parts[i] = typed(k) .. "=" .. typed(v[k]) end
                return (mt and mt.__jsontype or "?") .. "{" .. table.concat(parts, ",") .. "}"
              elseif t == "number" then
                return math.type(v) == "integer" and tostring(v) or string.format("%a", v)
              elseif t == "string" then
                return string.format("%q", v)
              end
              return v == json.null and "null" or tostring(v)
            end
            function describe_json(input)
              local v, e = json.decode(input)
              if v == nil then return "refused: " .. tostring(e) end
              return typed(v)
            end
            function check_json(input)
              local ok, v, e = pcall(json.decode, input)
              if not ok then return "decode raised: " .. tostring(v) end
              if v == nil then return type(e) == "string" and "refused" or "nil without a message" end
              if e ~= nil then return "a value and a message" end
              local once = json.encode(v, { sort_keys = true })
              local twice = json.encode(json.decode(once), { sort_keys = true })
              return once == twice and "accepted" or "no fixed point: " .. once .. " / " .. twice
            end
            function check_pb(name, input)
              -- Malformed bytes raise an error that the decoder wrote (naming a byte offset), as pcall sees it.
              local ok, t = pcall(pb.decode, name, input)
              if not ok then
                return type(t) == "string" and t:find("pb.decode: ", 1, true) and t:find("byte offset", 1, true) and "refused"
                  or "decode raised: " .. tostring(t)
              end
              if type(t) ~= "table" then return "not a table" end
              local ok2, once = pcall(pb.encode, name, t)
              if not ok2 then return "a decoded table does not encode: " .. tostring(once) end
              -- Map entries have no order, so the second round is compared by what it decodes to.
              local first = pb.decode(name, once)
              local twice = pb.encode(name, first)
              return #once == #twice and same(first, pb.decode(name, twice)) and "accepted" or "no fixed point"
            end
            """);
    }

    public void Dispose() => lua.Dispose();

    private string CheckJson(byte[] input)
    {
        lua.SetBytes("input", input);
        return (string)lua.Run("return check_json(input)")[0];
    }

    /// <summary>
    /// Arbitrary bytes cannot be written into Lua source as they are, so only the type name goes
    /// into the chunk; the payload travels as a global that each call overwrites.
    /// </summary>
    private string CheckPb(string type, byte[] input)
    {
        lua.SetBytes("input", input);
        return (string)lua.Run($"return check_pb('{type}', input)")[0];
    }

    /// <summary>
    /// Applies one to five edits in turn, each to the result of the one before. The seed drives all
    /// the choices, so the same source and seed give the same bytes when a failure is replayed.
    /// </summary>
    private static byte[] Mutate(byte[] source, int seed)
    {
        var random = new Random(seed);
        var bytes = new List<byte>(source);
        int edits = random.Next(1, 6);
        for (int i = 0; i < edits; i++)
        {
            // The position may equal Count, the end of the list, which also keeps an emptied list
            // usable: Next(1) gives 0. Overwrite and remove reject that position in their guards
            // and fall to default, where the length test turns the edit into nothing.
            int at = random.Next(bytes.Count + 1);
            switch (random.Next(4))
            {
                case 0 when at < bytes.Count: bytes[at] = (byte)random.Next(256); break;
                case 1 when at < bytes.Count: bytes.RemoveAt(at); break;
                // Indexing the UTF-8 literal takes a single byte, so JSON punctuation goes in
                // whole while a non-ASCII character gives only part of its two-byte sequence.
                case 2: bytes.Insert(at, "[]{}\",:\\0-e.\u00ff\u0080"u8[random.Next(15)]); break;
                default: if (at < bytes.Count) bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return [.. bytes];
    }

    [Property(MaxTest = 1000)]
    public void Json_decode_of_any_bytes_refuses_or_round_trips(byte[] input)
    {
        var outcome = CheckJson(input);
        // The verdict doubles as the failure message, so a failing run shows, for example, the two
        // encodings that differ.
        Assert.True(outcome is "accepted" or "refused", outcome);
    }

    [Property(MaxTest = 2000)]
    public void Json_decode_of_damaged_documents_refuses_or_round_trips(int seed, byte pick)
    {
        // A byte is never negative, so the remainder is a valid index: with three seeds, pick 7
        // takes seed 1.
        var outcome = CheckJson(Mutate(Encoding.UTF8.GetBytes(JsonSeeds[pick % JsonSeeds.Length]), seed));
        Assert.True(outcome is "accepted" or "refused", outcome);
    }

    // Texts near the scanner's edges: numbers at the limits of its own reading, escapes and surrogate
    // halves, white space everywhere, keys that repeat by place, nesting.
    private static readonly string[] ScannerSeeds =
    [
        .. JsonSeeds,
        "[0,-0,-0.0,1.5e300,-1e-400,123456789012345678,1234567890123456789,12345678901234567890,0.30000000000000004,-2.675,1E+2,5e-324,9007199254740993.5,0.0000000000000000000001]",
        "[1e400]",
        "{\"a\\u0062\":\"\\\"\\\\\\/\\b\\f\\n\\r\\t\",\"m\":\"\\uD83D\\uDE00\\u0000\\u00e9\", \" s \" : [ 1 , { } , [ ] ] }",
        "[\"\\ud800x\",\"\\udc00\",\"\\ud800\\u0041\"]",
        "[{\"id\":1,\"name\":\"a\"},{\"id\":2,\"name\":\"b\",\"id\":3},{\"id\":4,\"nam\":\"c\"},{\"i\\u0064\":5}]",
        " \t\r\n[[[[[[[[[[]]]]]]]]]] ",
    ];

    // The scanner reads well-formed text and hands everything else to the reader: whatever the bytes, a
    // decode gives exactly what the reader alone gives, the same values or the same message.
    [Property(MaxTest = 3000)]
    public void Json_decode_gives_what_the_reader_alone_gives(int seed, byte pick)
    {
        var input = Mutate(Encoding.UTF8.GetBytes(ScannerSeeds[pick % ScannerSeeds.Length]), seed);
        // About one seed in seven leaves the document undamaged, so well-formed text is compared
        // too and not mainly refusals.
        if (seed % 7 == 0) input = Encoding.UTF8.GetBytes(ScannerSeeds[pick % ScannerSeeds.Length]);
        lua.SetBytes("input", input);
        // The description spells out kinds, exact floats and messages, so even 1 against 1.0 shows
        // up as different text.
        var scanned = (string)lua.Run("return describe_json(input)")[0];
        string read;
        // The switch belongs to the decoder type and not to this Lua state, so it would outlast
        // the test; finally turns it off even when Run throws.
        Scripting.Modules.JsonDecoder.ReaderOnly = true;
        try
        {
            read = (string)lua.Run("return describe_json(input)")[0];
        }
        finally
        {
            Scripting.Modules.JsonDecoder.ReaderOnly = false;
        }
        Assert.Equal(read, scanned);
    }

    [Property(MaxTest = 1000)]
    public void Pb_decode_of_any_bytes_refuses_or_round_trips(byte[] input, byte pick)
    {
        var outcome = CheckPb(PbTypes[pick % PbTypes.Length], input);
        Assert.True(outcome is "accepted" or "refused", outcome);
    }

    [Property(MaxTest = 2000)]
    public void Pb_decode_of_damaged_messages_refuses_or_round_trips(int seed, byte pick)
    {
        lua.Run("""
            sample = pb.encode("hole.test.Holder", { inner = { id = 5, name = "n", child = { id = -1 } }, counts = { a = 1, b = 2 },
              by_id = { [7] = { name = "seven" } }, colors = { [1] = "BLUE" }, text = "t", stamp = { seconds = -1 }, far = 3 })
            """);
        // The sample is a Holder, but pick may name another type, so its fields can be unknown or
        // carry unexpected wire types on top of the damage.
        var outcome = CheckPb(PbTypes[pick % PbTypes.Length], Mutate(lua.GetBytes("sample"), seed));
        Assert.True(outcome is "accepted" or "refused", outcome);
    }

    [Property(MaxTest = 500)]
    public void Json_numbers_and_strings_round_trip_exactly(long integer, double real, string text)
    {
        // JSON has no form for NaN or the infinities, and NaN would fail back[2] == real in any
        // case, so 0.5 takes their place.
        if (!double.IsFinite(real)) real = 0.5;
        lua.SetBytes("text", Encoding.UTF8.GetBytes(text));
        lua.Lua["integer"] = integer;
        lua.Lua["real"] = real;
        var r = lua.Run("""
            local back = json.decode(json.encode({ integer, real, text }))
            return math.type(back[1]), back[1] == integer, math.type(back[2]), back[2] == real, back[3] == text
            """);
        // A string with lone surrogates has no UTF-8 form; C# replaced them before it reached Lua.
        // A float with a whole value that fits 64 bits is written as that integer, and so comes back as one.
        bool whole = Math.Floor(real) == real && Math.Abs(real) < 9.2e18;
        // Lua compares integers and floats by value, so back[2] == real holds even when 3.0
        // returns as the integer 3. For 2.5 the expected kind is float, and so it is for 1e19,
        // which is whole but past the 9.2e18 bound.
        Assert.Equal(new object[] { "integer", true, whole ? "integer" : "float", true, true }, r);
    }
}
