/*
 * Checks the Lua json module from both ends: which texts decode accepts, with what values, and
 * what encode writes or refuses. The parsing tests go through Decode, which hands raw bytes to Lua
 * and reports whether a value came back, plus the error text. The remaining tests run small Lua
 * chunks and compare what these return. Decoding, loading and dumping report failure through
 * return values, while encode raises a Lua error. The Lua state is new for each test case.
 */
using System.Text;

namespace Scripting.Tests.Modules;

public sealed class RapidJsonModuleTests : IDisposable
{
    private readonly ModuleLua lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Reports whether a value came back, not the value itself. Comparing with nil counts false and
    /// null as successes, because null decodes to the json.null sentinel and not to nil. The text
    /// goes in as bytes, so input that is not UTF-8 reaches the parser unchanged.
    /// </summary>
    private (object? value, string? error) Decode(byte[] text)
    {
        lua.SetBytes("text", text);
        var r = lua.Run("local v, e = json.decode(text); return v ~= nil, e");
        return (r[0], r.Length > 1 ? r[1] as string : null);
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    // Texts every conforming parser accepts, in the manner of the y_ cases of the JSON test suites.
    [Theory]
    [InlineData("y_array_empty", "[]")]
    [InlineData("y_object_empty", "{}")]
    [InlineData("y_array_with_several_null", "[1,null,null,null,2]")]
    [InlineData("y_array_nested", "[[[[[]]]],[[]]]")]
    [InlineData("y_array_whitespace", " \t\r\n[ 1 , 2 ]\n\t ")]
    [InlineData("y_number_negative_zero", "[-0]")]
    [InlineData("y_number_zero_fraction", "[0.0]")]
    [InlineData("y_number_real_capital_e", "[1E22]")]
    [InlineData("y_number_real_neg_exp", "[1e-2]")]
    [InlineData("y_number_real_pos_exp", "[1.5e+9]")]
    [InlineData("y_number_negative_int", "[-123]")]
    [InlineData("y_number_int64_min", "[-9223372036854775808]")]
    [InlineData("y_number_beyond_int64", "[9223372036854775808]")]
    [InlineData("y_number_big_real", "[123e65]")]
    [InlineData("y_object_duplicated_key", "{\"a\":\"b\",\"a\":\"c\"}")]
    [InlineData("y_object_empty_key", "{\"\":0}")]
    [InlineData("y_object_nested", "{\"a\":[{\"b\":null,\"c\":{}}]}")]
    [InlineData("y_string_escapes", "[\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"]")]
    [InlineData("y_string_null_escape", "[\"\\u0000\"]")]
    [InlineData("y_string_unicode_escape", "[\"\\u00e9\\u4E2D\"]")]
    [InlineData("y_string_surrogate_pair", "[\"\\ud83d\\ude00\"]")]
    [InlineData("y_string_raw_utf8", "[\"é中文😀\"]")]
    [InlineData("y_string_del", "[\"\u007f\"]")]
    [InlineData("y_structure_lonely_string", "\"asd\"")]
    [InlineData("y_structure_lonely_int", "42")]
    [InlineData("y_structure_lonely_null", "null")]
    [InlineData("y_structure_lonely_true", "true")]
    [InlineData("y_structure_lonely_false", "false")]
    [InlineData("y_structure_lonely_negative_real", "-0.1")]
    public void Accepts_every_valid_text(string name, string text)
    {
        var (ok, error) = Decode(Bytes(text));
        Assert.True(ok is true, name + ": " + error);
        // A text that is accepted must not carry a message as well.
        Assert.Null(error);
    }

    // Texts every conforming parser refuses (the n_ cases), and the implementation-defined ones we refuse.
    [Theory]
    [InlineData("n_structure_no_data", "")]
    [InlineData("n_structure_whitespace_only", " \n")]
    [InlineData("n_array_unclosed", "[")]
    [InlineData("n_structure_lonely_close", "]")]
    [InlineData("n_array_trailing_comma", "[1,]")]
    [InlineData("n_array_leading_comma", "[,1]")]
    [InlineData("n_array_missing_comma", "[1 2]")]
    [InlineData("n_array_colon", "[\"a\":1]")]
    [InlineData("n_object_trailing_comma", "{\"a\":1,}")]
    [InlineData("n_object_only_comma", "{,}")]
    [InlineData("n_object_missing_colon", "{\"a\" 1}")]
    [InlineData("n_object_missing_value", "{\"a\":}")]
    [InlineData("n_object_unquoted_key", "{a:1}")]
    [InlineData("n_object_single_quotes", "{'a':1}")]
    [InlineData("n_object_number_key", "{1:1}")]
    [InlineData("n_object_unclosed", "{\"a\":1")]
    [InlineData("n_string_single_quotes", "['a']")]
    [InlineData("n_string_unterminated", "[\"abc")]
    [InlineData("n_string_bad_escape", "[\"a\\x\"]")]
    [InlineData("n_string_short_unicode_escape", "[\"\\u12\"]")]
    [InlineData("n_string_raw_tab", "[\"a\tb\"]")]
    [InlineData("n_string_raw_newline", "[\"a\nb\"]")]
    [InlineData("n_string_raw_nul", "[\"a\u0000b\"]")]
    [InlineData("n_number_leading_zero", "[01]")]
    [InlineData("n_number_trailing_dot", "[1.]")]
    [InlineData("n_number_leading_dot", "[.1]")]
    [InlineData("n_number_plus", "[+1]")]
    [InlineData("n_number_bare_exponent", "[1e]")]
    [InlineData("n_number_exponent_sign_only", "[1e+]")]
    [InlineData("n_number_minus_only", "[-]")]
    [InlineData("n_number_hex", "[0x1]")]
    [InlineData("n_number_infinity", "[Infinity]")]
    [InlineData("n_number_minus_infinity", "[-Infinity]")]
    [InlineData("n_number_nan", "[NaN]")]
    [InlineData("n_incomplete_true", "[tru]")]
    [InlineData("n_capitalized_true", "[True]")]
    [InlineData("n_incomplete_null", "[nul]")]
    [InlineData("n_structure_two_values", "1 2")]
    [InlineData("n_structure_trailing_garbage", "[1]x")]
    [InlineData("n_structure_extra_close", "{\"a\":1}}")]
    [InlineData("n_structure_comment", "/* c */[]")]
    [InlineData("n_structure_line_comment", "[1]// c")]
    [InlineData("n_structure_form_feed_whitespace", "[\f1]")]
    [InlineData("n_structure_nbsp_whitespace", "[\u00a01]")]
    [InlineData("n_structure_nul_outside_string", "[\u0000]")]
    [InlineData("n_structure_utf8_bom", "\ufeff[]")]
    [InlineData("i_number_huge_exp", "[1e400]")]
    [InlineData("i_string_lone_surrogate", "[\"\\ud800\"]")]
    [InlineData("i_string_lone_low_surrogate", "[\"\\udc00x\"]")]
    public void Refuses_every_invalid_text_with_a_position(string name, string text)
    {
        var (ok, error) = Decode(Bytes(text));
        Assert.False(ok is true, name + " was accepted");
        Assert.NotNull(error);
        // The position must be given in all three forms, also for an empty text, where there is no
        // character to point at.
        Assert.Matches(@"at line \d+ column \d+ \(byte offset \d+\)", error);
    }

    /// <summary>
    /// These inputs are byte arrays because encoding a .NET string as UTF-8 cannot produce such
    /// sequences. 0xC0 0xAF is a two-byte form of "/", which fits in one byte; 0xED 0xA0 0x80
    /// stands for the surrogate U+D800; 0xE4 0xB8 begins a three-byte character that the closing
    /// quote cuts off.
    /// </summary>
    [Theory]
    [InlineData("n_string_invalid_byte", new byte[] { 0x5B, 0x22, 0xFF, 0x22, 0x5D })]
    [InlineData("n_string_overlong", new byte[] { 0x5B, 0x22, 0xC0, 0xAF, 0x22, 0x5D })]
    [InlineData("n_string_encoded_surrogate", new byte[] { 0x5B, 0x22, 0xED, 0xA0, 0x80, 0x22, 0x5D })]
    [InlineData("n_string_truncated_sequence", new byte[] { 0x5B, 0x22, 0xE4, 0xB8, 0x22, 0x5D })]
    [InlineData("n_object_invalid_key", new byte[] { 0x7B, 0x22, 0xFE, 0x22, 0x3A, 0x31, 0x7D })]
    [InlineData("n_structure_invalid_utf8_outside", new byte[] { 0x5B, 0xE9, 0x5D })]
    public void Refuses_text_that_is_not_utf8(string name, byte[] text)
    {
        var (ok, error) = Decode(text);
        Assert.False(ok is true, name + " was accepted");
        Assert.Contains("byte offset", error);
    }

    [Fact]
    public void An_error_names_the_line_and_column_of_the_fault()
    {
        var (_, error) = Decode(Bytes("{\n  \"a\": 1,\n  \"b\": tru\n}"));
        Assert.Matches(@"at line 3 column (8|11) ", error);
    }

    [Fact]
    public void Nesting_is_accepted_to_the_limit_and_refused_beyond_it_without_a_crash()
    {
        // Nest(3) gives "[[[]]]", so n is the exact depth and the 513th bracket, at column 513, is
        // the first one over the limit.
        string Nest(int n) => new string('[', n) + new string(']', n);
        Assert.True(Decode(Bytes(Nest(512))).value is true);
        var (ok, error) = Decode(Bytes(Nest(513)));
        Assert.False(ok is true);
        Assert.Contains("nesting deeper than 512", error);
        Assert.Contains("column 513", error);
        // These unclosed texts are far deeper than the limit. If the parser recursed all the way,
        // a stack overflow would end the whole test process, which no assertion could report. The
        // second text checks the same limit for objects.
        Assert.False(Decode(Bytes(new string('[', 200_000))).value is true);
        Assert.False(Decode(Bytes(string.Concat(Enumerable.Repeat("{\"a\":", 100_000)))).value is true);
    }

    [Fact]
    public void Numbers_keep_their_kind()
    {
        // A number without fraction or exponent becomes an integer when it fits in 64 bits,
        // otherwise a float: 9223372036854775807 is an integer and 9223372036854775808 a float. -0
        // is the exception, since an integer cannot hold the sign. 1 / t[6] shows the sign was
        // kept by giving negative infinity.
        var r = lua.Run("""
            local t = json.decode('[1, -7, 1.0, 2.5, 1e2, -0, 9223372036854775807, -9223372036854775808, 9223372036854775808, 0.1]')
            local kinds = {}
            for i = 1, #t do kinds[i] = math.type(t[i]) end
            return table.concat(kinds, ","), t[7] == math.maxinteger, t[8] == math.mininteger, 1 / t[6], t[10] == 0.1
            """);
        Assert.Equal("integer,integer,float,float,float,float,integer,integer,float,float", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(double.NegativeInfinity, r[3]);
        Assert.Equal(true, r[4]);
    }

    /// <summary>
    /// A plain empty table is written as an object, but json.array and json.decode('[]') mark a
    /// table so that it stays an array. Without a mark, {[2] = 'b'} does not start at 1 and becomes
    /// an object with the key "2". A marked array keeps its hole as null. Floats keep a fraction or
    /// an exponent, as in 1.0, so that they decode to floats again.
    /// </summary>
    [Theory]
    [InlineData("42", "42")]
    [InlineData("-0.5", "-0.5")]
    [InlineData("1.0", "1.0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("1e300", "1E+300")]
    [InlineData("0.1", "0.1")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("true", "true")]
    [InlineData("nil", "null")]
    [InlineData("json.null", "null")]
    [InlineData("'a\"b\\\\c\\n\\0'", "\"a\\\"b\\\\c\\n\\u0000\"")]
    [InlineData("'中文'", "\"中文\"")]
    [InlineData("{}", "{}")]
    [InlineData("json.array({})", "[]")]
    [InlineData("json.object({})", "{}")]
    [InlineData("json.decode('[]')", "[]")]
    [InlineData("json.decode('{}')", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{1, json.null, 3}", "[1,null,3]")]
    [InlineData("json.array({1, nil, 3})", "[1,null,3]")]
    [InlineData("json.object({1, 2})", "{\"1\":1,\"2\":2}")]
    [InlineData("{[2] = 'b'}", "{\"2\":\"b\"}")]
    [InlineData("{a = {b = {}}}", "{\"a\":{\"b\":{}}}")]
    public void Encodes_values(string lua, string json)
    {
        // The parameter hides the field of the same name, hence this.lua.
        Assert.Equal(json, this.lua.Run("return json.encode(" + lua + ")")[0]);
    }

    [Fact]
    public void Encode_options_sort_keys_pretty_and_empty_tables()
    {
        // Without sort_keys the order of object keys depends on how Lua walks the table, so a test
        // with several keys has to sort them.
        var r = lua.Run("""
            local v = { b = 1, a = { z = true, y = {} }, c = { 1, 2 } }
            return json.encode(v, { sort_keys = true }),
                   json.encode(v, { sort_keys = true, pretty = true }),
                   json.encode({ e = {} }, { empty_table_as_array = true }),
                   json.encode({ [10] = 1, [2] = 2, x = 3 }, { sort_keys = true })
            """);
        Assert.Equal("{\"a\":{\"y\":{},\"z\":true},\"b\":1,\"c\":[1,2]}", r[0]);
        // Pretty output indents by four spaces, and an empty table stays on one line.
        Assert.Equal("{\n    \"a\": {\n        \"y\": {},\n        \"z\": true\n    },\n    \"b\": 1,\n    \"c\": [\n        1,\n        2\n    ]\n}", r[1]);
        Assert.Equal("{\"e\":[]}", r[2]);
        // Keys are sorted as text and not by value, so "10" comes before "2".
        Assert.Equal("{\"10\":1,\"2\":2,\"x\":3}", r[3]);
    }

    [Fact]
    public void Values_round_trip_byte_for_byte()
    {
        // same compares number kinds as well as values, as 1 and 1.0 are equal in Lua. Its two
        // loops check both directions: the first finds keys lost or changed on the way back, the
        // second keys that were added. The ascii string stops at 127 because a lone higher byte is
        // not valid UTF-8.
        var r = lua.Run("""
            local all = {}
            for b = 0, 127 do all[#all + 1] = string.char(b) end
            local v = {
              ascii = table.concat(all), utf8 = "é中文😀\u{10FFFF}", empty = "", nested = { { {} }, json.null, false },
              ints = { math.mininteger, -1, 0, 1, math.maxinteger }, floats = { 0.1, -2.5e-300, 1.7976931348623157e308, 1.0 },
              emptyArray = json.array({}), emptyObject = json.object({}),
            }
            local text = json.encode(v, { sort_keys = true })
            local back = json.decode(text)
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) == "number" then return math.type(a) == math.type(b) and a == b end
              if type(a) ~= "table" then return a == b end
              for k, x in pairs(a) do if not same(x, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            return same(v, back), json.encode(back, { sort_keys = true }) == text, json.encode(back.emptyArray), json.encode(back.emptyObject)
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        // same cannot tell an empty array from an empty object, so the marks are checked by
        // encoding the two tables again.
        Assert.Equal("[]", r[2]);
        Assert.Equal("{}", r[3]);
    }

    [Fact]
    public void Null_is_a_sentinel_that_decodes_in_arrays_and_objects()
    {
        // A nil stored in a Lua table is no entry at all: the key a would vanish and the list b
        // would begin with a hole. The sentinel keeps both, so b has length 2.
        var r = lua.Run("""
            local t = json.decode('{"a":null,"b":[null,1]}')
            return t.a == json.null, t.b[1] == json.null, #t.b, json.decode('null') == json.null
            """);
        Assert.Equal(new object[] { true, true, 2L, true }, r);
    }

    /// <summary>
    /// The table that contains itself has no end, so the depth limit is what stops it. The offset
    /// of a bad byte counts from 0: in 'ab\xffcd' the bad byte is at 2. The bad key is tried with
    /// and without sorting, so that both ways of writing an object are checked.
    /// </summary>
    [Theory]
    [InlineData("local t = {} t.self = t return json.encode(t)", "nested deeper than 512")]
    [InlineData("local t = {} for i = 1, 600 do t = { t } end return json.encode(t)", "nested deeper than 512")]
    [InlineData("return json.encode({ f = print })", "type function cannot be encoded")]
    [InlineData("return json.encode(0/0)", "has no JSON form")]
    [InlineData("return json.encode({ 1/0 })", "has no JSON form")]
    [InlineData("return json.encode({ [true] = 1 })", "key of type boolean")]
    [InlineData("return json.encode('ab\\xffcd')", "not valid UTF-8 (bad byte at offset 2)")]
    [InlineData("return json.encode({ ['k\\xc3'] = 1 })", "a key is not valid UTF-8")]
    [InlineData("return json.encode({ ['k\\xc3'] = 1 }, { sort_keys = true })", "a key is not valid UTF-8")]
    public void Encode_raises_a_clear_error_for_what_json_cannot_hold(string code, string message)
    {
        var e = Assert.ThrowsAny<NLua.Exceptions.LuaException>(() => lua.Run(code));
        Assert.Contains(message, e.Message);
        // The state is still usable afterwards.
        Assert.Equal("[1]", lua.Run("return json.encode({1})")[0]);
    }

    [Fact]
    public void Dump_and_load_a_file()
    {
        var dir = Directory.CreateTempSubdirectory("rapidjson");
        try
        {
            var path = Path.Combine(dir.FullName, "save.json").Replace("\\", "/");
            // The second dump goes to the same path with a function in the table, so it fails
            // while a good file is already there. Both dump and load give the failure as a second
            // result and raise no error, and the chunk goes on to its return.
            var r = lua.Run($$"""
                local ok = json.dump({ level = 3, name = "洞" }, "{{path}}", { sort_keys = true })
                local back = json.load("{{path}}")
                local missing, err = json.load("{{path}}.missing")
                local bad, badErr = json.dump({ print }, "{{path}}")
                return ok, back.level, back.name, missing, err, bad, badErr
                """);
            Assert.Equal(true, r[0]);
            Assert.Equal(3L, r[1]);
            Assert.Equal("洞", r[2]);
            Assert.Null(r[3]);
            Assert.Contains("cannot read", (string)r[4]);
            Assert.Equal(false, r[5]);
            Assert.Contains("cannot be encoded", (string)r[6]);
            // The failed dump left the earlier file whole.
            Assert.Equal("{\"level\":3,\"name\":\"洞\"}", File.ReadAllText(path));
            // One file means the failed dump left no partial or temporary file beside the good
            // one.
            Assert.Single(dir.GetFiles());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Decode_of_something_other_than_text_gives_nil_and_a_message()
    {
        // A wrong argument type is reported like bad text, as nil and a message, so a caller needs
        // no pcall.
        var r = lua.Run("return json.decode({})");
        Assert.Null(r[0]);
        Assert.Contains("expects a string", (string)r[1]);
    }
}
