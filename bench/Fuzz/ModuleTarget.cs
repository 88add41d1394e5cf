/*
 * Checks two decoders by properties that must hold for whatever bytes come in, so no expected
 * outputs are stored. Run hands the input to Lua functions held in Checks, which answer "ok" or a
 * description of the failure, and turns anything but "ok" into an exception. State builds the one
 * interpreter that Run and Seeds share; inputs and seeds pass through its globals, so calls must
 * not overlap. Seeds uses the same leading selector byte that Run reads.
 */
using System.Text;
using Scripting.Modules;

namespace Fuzz;

/// <summary>
/// Feeds one input to the Lua modules: the first byte picks rapidjson.decode or pb.decode (and the
/// message type), the rest is the text or the bytes. Throws when a module breaks its promise: for JSON a
/// value or nil and a message, for protobuf a table or a raised decode error naming the byte offset, never
/// another Lua error; and a decoded value encodes again to a fixed point.
/// </summary>
public static class ModuleTarget
{
    /// <summary>
    /// The order is part of the input format: selector n picks entry n - 1, so reordering or adding
    /// names changes what saved inputs and the seeds below mean.
    /// </summary>
    private static readonly string[] Types = ["hole.test.AllScalars", "hole.test.Repeats", "hole.test.Holder", "hole.legacy.Old"];
    private static NLua.Lua? lua;

    /// <summary>
    /// Encoded JSON is compared as text, which needs sort_keys because Lua's pairs has no fixed
    /// order. In same, math.type keeps 1 and 1.0 apart, and the a ~= a test lets NaN match NaN.
    /// typed prints floats with %a, so two values that differ in the last bit give different text.
    /// JSON null must decode to json.null: a plain nil counts as a refusal and needs a message.
    /// </summary>
    private const string Checks = """
        json = require "rapidjson"
        pb = require "pb"
        assert(pb.load(descriptors))
        function same(a, b)
          if type(a) ~= type(b) then return false end
          if type(a) == "number" then return math.type(a) == math.type(b) and (a == b or a ~= a and b ~= b) end
          if type(a) ~= "table" then return a == b end
          for k, x in pairs(a) do if not same(x, b[k]) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end
        function check_json(input)
          local ok, v, e = pcall(json.decode, input)
          if not ok then return "decode raised: " .. tostring(v) end
          if v == nil then return type(e) == "string" and "ok" or "nil without a message" end
          local once = json.encode(v, { sort_keys = true })
          return json.encode(json.decode(once), { sort_keys = true }) == once and "ok" or "no fixed point"
        end
        -- A decoded value with every detail the decoder decides: kinds of tables and numbers, exact floats.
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
        function check_pb(name, input)
          -- Malformed bytes raise an error that the decoder wrote (naming a byte offset), as pcall sees it.
          local ok, t = pcall(pb.decode, name, input)
          if not ok then
            return type(t) == "string" and t:find("pb.decode: ", 1, true) and t:find("byte offset", 1, true) and "ok"
              or "decode raised: " .. tostring(t)
          end
          local ok2, once = pcall(pb.encode, name, t)
          if not ok2 then return "a decoded table does not encode: " .. tostring(once) end
          -- Map entries have no order, so the second round is compared by what it decodes to.
          local first = pb.decode(name, once)
          local twice = pb.encode(name, first)
          return #once == #twice and same(first, pb.decode(name, twice)) and "ok" or "no fixed point"
        end
        """;

    private static NLua.Lua State()
    {
        if (lua is not null) return lua;
        lua = new NLua.Lua();
        // Both modules and the descriptors global must be in place before Checks runs, since its
        // first lines require the modules and load the descriptors.
        RapidJsonModule.Register(lua.State);
        PbModule.Register(lua.State);
        lua.State.PushBuffer(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures.pb")));
        lua.State.SetGlobal("descriptors");
        lua.DoString(Checks);
        return lua;
    }

    public static void Run(ReadOnlySpan<byte> data)
    {
        // An empty input has no selector byte, so it passes without starting Lua.
        if (data.Length == 0) return;
        var state = State();
        // Pushed as a buffer, the input reaches Lua byte for byte, zeros and invalid UTF-8
        // included, with no quoting into source text.
        state.State.PushBuffer(data[1..].ToArray());
        state.State.SetGlobal("input");
        // With four types the remainder runs from 0 to 4: 0 is JSON, while 3 and 8 both give 3,
        // which is Types[2], hole.test.Holder.
        int pick = data[0] % (Types.Length + 1);
        var outcome = (string)state.DoString(pick == 0 ? "return check_json(input)" : $"return check_pb('{Types[pick - 1]}', input)")[0];
        if (outcome != "ok") throw new InvalidOperationException(outcome);
        if (pick == 0)
        {
            // The decoder's own scanner and the reader alone must agree on every text.
            var scanned = (string)state.DoString("return describe_json(input)")[0];
            // ReaderOnly is static, so it is put back in the finally block even when the
            // comparison throws; otherwise later inputs would compare the reader with itself.
            // Refusals are compared too, including their messages.
            JsonDecoder.ReaderOnly = true;
            try
            {
                var read = (string)state.DoString("return describe_json(input)")[0];
                if (read != scanned) throw new InvalidOperationException("the scanner gave " + scanned + " where the reader gave " + read);
            }
            finally
            {
                JsonDecoder.ReaderOnly = false;
            }
        }
    }

    public static IEnumerable<byte[]> Seeds()
    {
        yield return [0, .. Encoding.UTF8.GetBytes("""{"a":[1,2.5,-3e-7,true,false,null,"x\u00e9\n"],"b":{"c":{},"d":[]},"":"中文"}""")];
        // The last number is one above the largest 64-bit integer, and the one before it is
        // exactly the smallest.
        yield return [0, .. Encoding.UTF8.GetBytes("""[[[["deep"]]],{"k":-9223372036854775808},9223372036854775808]""")];
        yield return [0, .. Encoding.UTF8.GetBytes("""[0,-0,-0.0,1.5e300,123456789012345678,1234567890123456789,0.30000000000000004,-2.675,1E+2,5e-324,-43.210987654321098]""")];
        yield return [0, .. Encoding.UTF8.GetBytes("""{"a\u0062":"\"\\\/\b\f\n\r\t","m":"\uD83D\uDE00\u0000\u00e9", " s " : [ 1 , { } , [ ] ] }""")];
        // The first two objects share their keys, and the third breaks the pattern with "nam".
        yield return [0, .. Encoding.UTF8.GetBytes("""[{"id":1,"name":"a","pos":{"x":1.5}},{"id":2,"name":"b","pos":{"x":-2}},{"id":3,"nam":"c"}]""")];
        // Protobuf seeds are made by the module's own encoder, so enumerating this far needs
        // fixtures.pb beside the program.
        var state = State();
        state.DoString("""
            seed = pb.encode("hole.test.Holder", { inner = { id = 5, name = "n", child = { id = -1 } }, counts = { a = 1, b = 2 },
              by_id = { [7] = { name = "seven" } }, colors = { [1] = "BLUE" }, text = "t", stamp = { seconds = -1 }, far = 3 })
            """);
        state.State.GetGlobal("seed");
        // Selector 3 matches the Holder message encoded above. The bytes are copied into the new
        // array before Pop takes the Lua string off the stack.
        yield return [3, .. state.State.ToBuffer(-1, false)!];
        state.State.Pop(1);
        state.DoString("""seed = pb.encode("hole.test.Repeats", { r_int32 = { 1, -1 }, unpacked = { 3 }, r_string = { "a" }, r_msg = { { id = 1 } } })""");
        state.State.GetGlobal("seed");
        yield return [2, .. state.State.ToBuffer(-1, false)!];
        state.State.Pop(1);
    }
}
