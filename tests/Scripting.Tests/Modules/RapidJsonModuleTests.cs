/*
 * Runs the Lua JSON module through real Lua code and checks what comes back, from decoding and
 * encoding to files, JSON pointer documents and schemas. Most tests follow one path: input goes in
 * as Lua source or as a global set with SetBytes, a script calls the module, and its return values
 * arrive as an object array to assert on. Refusals take two forms: decoding bad text returns nil
 * and a message, which the Decode helper turns into a tuple, while bad arguments and unencodable
 * values raise a Lua error that surfaces as a LuaException. Many checks compare exact text, so
 * they also pin down key order, number layout and spacing.
 */
using System.Text;

namespace Scripting.Tests.Modules;

public sealed class RapidJsonModuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, each theory row included, so
    /// every case starts with its own Lua state. Globals such as text that one case sets are not
    /// seen by another.
    /// </summary>
    private readonly ModuleLua lua = new();

    public void Dispose() => lua.Dispose();

    // The decoder keeps the keys it read by depth and position for the objects after; whatever those
    // hold in the same places (other keys, an escaped spelling, keys too long to keep, another state's
    // keys in between) must come out as their own text.
    [Fact]
    public void Keys_come_out_as_written_whatever_came_before_them_in_the_same_places()
    {
        // The three lengths step across 32 so that keys on both sides of a length limit are read
        // in the same place, and the shorter ones are read again after the longer ones.
        string k31 = new('k', 31), k32 = new('k', 32), k33 = new('k', 33);
        // Twenty objects inside one another, each with the single key k, so the same key is met at
        // twenty different depths.
        string deep = string.Concat(Enumerable.Repeat("{\"k\":", 20)) + "1" + new string('}', 20);
        // The index is padded to two digits so that sorted order is the written order: k02 comes
        // before k10, whereas k2 would come after it and the comparison with the input would fail.
        string wide = "{" + string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"k{i:00}\":{i}")) + "}";
        // Each text is compared with its own re-encoding under sort_keys, so a new entry must
        // already be in the form the encoder writes: no spaces, keys in ascending order, no
        // needless escapes.
        string[] texts =
        [
            "[{\"id\":1,\"name\":\"a\"},{\"id\":2,\"name\":\"b\"}]",
            "[{\"id\":3,\"name\":\"c\"},{\"idx\":5,\"nam\":4},{\"i\":6,\"id\":7}]",
            $"[{{\"{k31}\":1}},{{\"{k32}\":2}},{{\"{k33}\":3}},{{\"{k31}\":4}},{{\"{k32}\":5}}]",
            "{\"\":1,\"a\":{\"\":2,\"b\":3}}",
            deep,
            wide,
            "[" + wide + "," + wide.Replace("k", "q") + "]",
        ];
        using var other = new ModuleLua();
        // The order lua, other, lua matters. The second state decodes between two runs of the
        // first, so keys remembered on behalf of one state would show up if they were used for the
        // other.
        foreach (var text in texts)
            foreach (var state in new[] { lua, other, lua })
            {
                state.SetBytes("text", Bytes(text));
                Assert.Equal(text, state.Run("return json.encode(json.decode(text), { sort_keys = true })")[0]);
            }
        // An escaped key where the same key was read plainly, and the other way round.
        lua.SetBytes("text", Bytes("[{\"ab\":1},{\"a\\u0062\":2},{\"ab\":3},{\"a\\u0063\":4}]"));
        Assert.Equal("[{\"ab\":1},{\"ab\":2},{\"ab\":3},{\"ac\":4}]", lua.Run("return json.encode(json.decode(text), { sort_keys = true })")[0]);
    }

    /// <summary>
    /// Gives whether decoding succeeded, not the decoded value: the script returns v ~= nil.
    /// Testing against nil rather than for truth matters because the valid text false decodes to a
    /// false value, and null decodes to the json.null sentinel, which is not nil. On failure the
    /// second item is the module's message.
    /// </summary>
    private (object? value, string? error) Decode(byte[] text)
    {
        // Passing the text as bytes in a global avoids quoting it as Lua source, so NUL bytes, raw
        // newlines and malformed UTF-8 reach the decoder unchanged.
        lua.SetBytes("text", text);
        var r = lua.Run("local v, e = json.decode(text); return v ~= nil, e");
        return (r[0], r.Length > 1 ? r[1] as string : null);
    }

    /// <summary>
    /// GetBytes adds no byte order mark of its own. The mark in the n_structure_utf8_bom case is
    /// there because the string itself starts with that character.
    /// </summary>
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
        // The case name serves only to label a failure. The pattern is true demands a boxed
        // boolean true, so a null result would fail as well.
        Assert.True(ok is true, name + ": " + error);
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
        // Every refusal must say where it happened, even for empty input, so each case checks for
        // line, column and byte offset together. The pattern leaves the actual numbers open.
        Assert.Matches(@"at line \d+ column \d+ \(byte offset \d+\)", error);
    }

    /// <summary>
    /// These cases are given as bytes because they cannot be made from a C# string: the Bytes
    /// helper encodes to well-formed UTF-8, so a malformed sequence would never reach the decoder.
    /// They cover both string values and keys, and a stray byte outside any string.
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
        // On the third line the word tru starts at column 8 and ends at column 10, so the fault
        // may be reported at its start or just after it, at 11. The space that closes the pattern
        // keeps a column such as 80 or 110 from matching.
        Assert.Matches(@"at line 3 column (8|11) ", error);
    }

    // An array's elements wait on the Lua stack until it closes: many of them, in several open arrays at
    // once, and more than the stack can ever hold (the decoder then reads the text the other way).
    [Fact]
    public void Long_arrays_decode_whole_however_many_elements_wait()
    {
        // The inner array holds 0 to 299. It is used twice in each of the 300 outer elements, once
        // directly and once as an object's value, so arrays are open at several levels while their
        // elements wait.
        string inner = "[" + string.Join(",", Enumerable.Range(0, 300)) + "]";
        string nested = "[" + string.Join(",", Enumerable.Repeat("[7," + inner + ",{\"k\":" + inner + "}]", 300)) + "]";
        lua.SetBytes("nested", Bytes(nested));
        // 1,100,000 ones and a closing 2 make 1,100,001 elements, above Lua's usual limit of
        // 1,000,000 stack slots. The different last value shows that the end of the array was read
        // and not just counted.
        lua.SetBytes("huge", Bytes("[" + string.Join(",", Enumerable.Repeat("1", 1_100_000)) + ",2]"));
        var r = lua.Run("""
            local t = json.decode(nested)
            local sum = 0
            for i = 1, #t do sum = sum + t[i][1] + t[i][2][300] + #t[i][3].k end
            local h = json.decode(huge)
            return #t, sum, json.encode(t[300][2]) == json.encode(t[1][3].k), #h, h[#h], h[1]
            """);
        // Each outer element adds 7, then 299 (Lua index 300 of the numbers 0 to 299), then the
        // length 300. That is 606 per element and 181,800 in all. The expected values are longs
        // because Lua integers arrive in .NET as long.
        Assert.Equal(new object[] { 300L, 300L * (7 + 299 + 300), true, 1_100_001L, 2L, 1L }, r);
    }

    [Fact]
    public void Nesting_is_accepted_to_the_limit_and_refused_beyond_it_without_a_crash()
    {
        // Builds n opening and n closing brackets, so the depth is exactly n and the innermost
        // array is empty.
        string Nest(int n) => new string('[', n) + new string(']', n);
        Assert.True(Decode(Bytes(Nest(512))).value is true);
        // One level past the limit. The text has no spaces or newlines, so the 513th bracket
        // stands at column 513, which the message must name.
        var (ok, error) = Decode(Bytes(Nest(513)));
        Assert.False(ok is true);
        Assert.Contains("nesting deeper than 512", error);
        Assert.Contains("column 513", error);
        // These two texts are never closed and would be refused in any case. What they check is
        // that very deep input ends in an ordinary error: a decoder recursing without a limit
        // would overflow the native stack and end the whole process. The second goes the same way
        // through objects.
        Assert.False(Decode(Bytes(new string('[', 200_000))).value is true);
        Assert.False(Decode(Bytes(string.Concat(Enumerable.Repeat("{\"a\":", 100_000)))).value is true);
    }

    [Fact]
    public void Numbers_keep_their_kind()
    {
        // A fraction or an exponent makes a float even when the value is whole, as in 1.0 and 1e2.
        // An integer outside 64 bits, 9223372036854775808, also becomes a float, while both ends
        // of the range stay integers.
        var r = lua.Run("""
            local t = json.decode('[1, -7, 1.0, 2.5, 1e2, -0, 9223372036854775807, -9223372036854775808, 9223372036854775808, 0.1]')
            local kinds = {}
            for i = 1, #t do kinds[i] = math.type(t[i]) end
            return table.concat(kinds, ","), t[7] == math.maxinteger, t[8] == math.mininteger, 1 / t[6], t[10] == 0.1
            """);
        Assert.Equal("integer,integer,float,float,float,float,integer,integer,float,float", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
        // Zero and negative zero compare equal, so the sign is checked by dividing: 1 / -0.0 is
        // negative infinity. This is also why -0 has to be a float, as a Lua integer has no
        // negative zero.
        Assert.Equal(double.NegativeInfinity, r[3]);
        Assert.Equal(true, r[4]);
    }

    // Short numbers are read by the decoder itself, longer ones by the general parser: either way a
    // number is the one Lua's own reader makes of the same text, of the same kind.
    [Theory]
    [InlineData("0.1")]
    [InlineData("-2.675")]
    [InlineData("0.000001")]
    [InlineData("123456789012345678")]
    [InlineData("-123456789012345678")]
    [InlineData("1234567890123456789")]
    [InlineData("9007199254740993")]
    [InlineData("9007199254740.993")]
    [InlineData("900719925474099.3")]
    [InlineData("0.30000000000000004")]
    [InlineData("1.7976931348623157")]
    [InlineData("0.0000000000000000000001")]
    [InlineData("0.00000000000000000000001")]
    [InlineData("12345678901234567890.5")]
    public void Numbers_read_as_Lua_reads_them(string text)
    {
        // The same digits go through the module and through tonumber. The kinds are compared as
        // well as the values because Lua treats 1 and 1.0 as equal, so == alone would miss an
        // integer read as a float.
        var r = lua.Run($"local v = json.decode('[{text}]')[1]; local w = tonumber('{text}'); return math.type(v) == math.type(w) and v == w, math.type(v)");
        Assert.True(r[0] is true, text + " decoded as " + r[1]);
    }

    // Decimals of 16 to 19 digits (as shortest round-trip floats are written) are read by the decoder
    // itself: each must be the double Lua's own reader makes, midpoints rounding to even included.
    [Fact]
    public void Long_decimals_read_as_Lua_reads_them()
    {
        // The fixed seed gives the same texts on every run, so a failure can be repeated.
        var random = new Random(11);
        // The first entries lie at or near midpoints between doubles. Above 2^53 =
        // 9007199254740992 neighbouring doubles are 2 apart, so ...993 is halfway between ...992
        // and ...994 and goes to ...992, while ...995 goes up to ...996, the neighbour with the
        // even significand.
        var texts = new List<string> { "9007199254740993.0", "9007199254740995.0", "9007199254740997.0", "18014398509481985.0",
            "1844674407370955.1615", "1844674407370955161.5", "0.1234567890123456789", "-43.210987654321098", "5234.123456789012" };
        for (int i = 0; i < 20000; i++)
        {
            // The upper bound of Next is exclusive, so this gives 16 to 19 digits.
            int digits = random.Next(16, 20);
            var d = new char[digits];
            // The first digit is drawn from 1 to 9. A zero there would lower the count of
            // significant digits and could make a leading zero such as 01.5, which JSON refuses
            // and which would fail the whole array.
            for (int j = 0; j < digits; j++) d[j] = (char)('0' + random.Next(j == 0 ? 1 : 0, 10));
            // The point falls between 1 and digits - 1, so there is at least one digit on each
            // side. JSON accepts neither .5 nor 5. as a number.
            int point = random.Next(1, digits);
            texts.Add((random.Next(2) == 0 ? "-" : "") + new string(d, 0, point) + "." + new string(d, point, digits - point));
        }
        lua.SetBytes("text", Bytes("[" + string.Join(",", texts) + "]"));
        // The same numbers in the same order, separated by spaces, so that the i-th word of the
        // list belongs to t[i].
        lua.SetBytes("list", Bytes(string.Join(" ", texts)));
        // The %a format writes a double in hexadecimal without rounding, so a difference in the
        // last bit shows. Mismatches are collected and at most five are returned, which keeps a
        // failure message readable. With none, concat runs from 1 to 0 and gives an empty string.
        var r = lua.Run("""
            local t, i, bad = json.decode(text), 0, {}
            for w in list:gmatch("%S+") do
              i = i + 1
              local v = tonumber(w)
              if math.type(t[i]) ~= "float" or string.format("%a", t[i]) ~= string.format("%a", v) then bad[#bad + 1] = w .. " -> " .. string.format("%a", t[i]) end
            end
            return i, table.concat(bad, "; ", 1, math.min(#bad, 5))
            """);
        // Checks that the loop went through every number. Without it, an empty list would leave
        // bad empty and the test would pass without comparing anything.
        Assert.Equal((long)texts.Count, r[0]);
        Assert.Equal("", r[1]);
    }

    /// <summary>
    /// The first argument is a Lua expression and the second the exact JSON expected. The two signs
    /// of 2^63 differ because -2^63 fits a 64-bit integer and is written as one, while 2^63 is one
    /// too large and keeps a float's layout. An empty table is an object unless marked as an array,
    /// and that mark also turns a hole into null.
    /// </summary>
    [Theory]
    [InlineData("42", "42")]
    [InlineData("-0.5", "-0.5")]
    // Floats as the widely used module writes them: whole ones that fit 64 bits as integers, the rest in
    // its layout (a fixed point up to 21 digits, then an exponent with no '+').
    [InlineData("1.0", "1")]
    [InlineData("1990.0", "1990")]
    [InlineData("-0.0", "0")]
    [InlineData("2^63", "9223372036854776000.0")]
    [InlineData("-2^63", "-9223372036854775808")]
    [InlineData("1e20", "100000000000000000000.0")]
    [InlineData("1e21", "1e21")]
    [InlineData("2.3456789012e76", "2.3456789012e76")]
    [InlineData("-1.5e300", "-1.5e300")]
    [InlineData("1e300", "1e300")]
    [InlineData("12.34", "12.34")]
    [InlineData("0.001234", "0.001234")]
    // Either side of where the round-trip form takes an exponent (below 1e-4, from 1e15).
    [InlineData("0.0001", "0.0001")]
    [InlineData("-0.0001", "-0.0001")]
    [InlineData("0.00009999", "0.00009999")]
    [InlineData("999999999999999.9", "999999999999999.9")]
    [InlineData("1234567890123456.7", "1234567890123456.8")]
    [InlineData("1.5e-7", "1.5e-7")]
    [InlineData("1e-7", "1e-7")]
    // Powers of two whose round-trip form in .NET is a digit short (and reads back as another number).
    [InlineData("2^-25", "2.9802322387695312e-8")]
    [InlineData("2^-958", "4.1045368012983762e-289")]
    [InlineData("5e-324", "5e-324")]
    [InlineData("{ [1.5] = 1 }", "{\"1.5\":1}")]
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
        // The parameter lua hides the field of the same name, so this.lua is needed to reach the
        // Lua state.
        Assert.Equal(json, this.lua.Run("return json.encode(" + lua + ")")[0]);
    }

    [Fact]
    public void Encode_options_sort_keys_pretty_and_empty_tables()
    {
        var r = lua.Run("""
            local v = { b = 1, a = { z = true, y = {} }, c = { 1, 2 } }
            return json.encode(v, { sort_keys = true }),
                   json.encode(v, { sort_keys = true, pretty = true }),
                   json.encode({ e = {} }, { empty_table_as_array = true }),
                   json.encode({ [10] = 1, [2] = 2, x = 3 }, { sort_keys = true })
            """);
        Assert.Equal("{\"a\":{\"y\":{},\"z\":true},\"b\":1,\"c\":[1,2]}", r[0]);
        // Pretty printing indents by four spaces per level and uses bare newlines, but an empty
        // object stays on one line as {}.
        Assert.Equal("{\n    \"a\": {\n        \"y\": {},\n        \"z\": true\n    },\n    \"b\": 1,\n    \"c\": [\n        1,\n        2\n    ]\n}", r[1]);
        Assert.Equal("{\"e\":[]}", r[2]);
        // Number keys are sorted by their text and not by their value, so "10" comes before "2".
        Assert.Equal("{\"10\":1,\"2\":2,\"x\":3}", r[3]);
    }

    [Fact]
    public void Values_round_trip_byte_for_byte()
    {
        // The floats are chosen to come back as floats. A whole float that fits 64 bits, such as
        // 1.0, is written as 1 and would return as an integer, which same would reject. The
        // function loops over both tables because the first loop finds missing or different
        // entries and only the second finds extra keys in b.
        var r = lua.Run("""
            local all = {}
            for b = 0, 127 do all[#all + 1] = string.char(b) end
            local v = {
              ascii = table.concat(all), utf8 = "é中文😀\u{10FFFF}", empty = "", nested = { { {} }, json.null, false },
              ints = { math.mininteger, -1, 0, 1, math.maxinteger }, floats = { 0.1, -2.5e-300, 1.7976931348623157e308, 1e20, 2^63 },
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
        // The marks for empty arrays and empty objects must survive the text, since two empty Lua
        // tables otherwise look alike.
        Assert.Equal("[]", r[2]);
        Assert.Equal("{}", r[3]);
    }

    [Fact]
    public void Null_is_a_sentinel_that_decodes_in_arrays_and_objects()
    {
        // A null in an array has to take up a slot. Were it decoded as nil, setting it would leave
        // a hole, the length #t.b would no longer be dependable, and a key holding null would
        // vanish from its object.
        var r = lua.Run("""
            local t = json.decode('{"a":null,"b":[null,1]}')
            return t.a == json.null, t.b[1] == json.null, #t.b, json.decode('null') == json.null
            """);
        Assert.Equal(new object[] { true, true, 2L, true }, r);
    }

    /// <summary>
    /// A table that contains itself is reported through the depth limit, with the same message as
    /// 600 plain levels. The offset of a bad byte counts from zero: in ab\xffcd it is 2, as Lua's
    /// \x takes exactly two hex digits and cd are ordinary letters. The bad key is tried with and
    /// without sort_keys so that both ways of writing keys are covered.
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
            // The path is placed inside a quoted Lua string, where a backslash would start an
            // escape, so Windows separators are turned into forward slashes.
            var path = Path.Combine(dir.FullName, "save.json").Replace("\\", "/");
            // With two dollar signs only double braces insert a C# value, which leaves single
            // braces free for Lua tables. The two failing calls go through pcall so that their
            // errors come back as values and the script can carry on.
            var r = lua.Run($$"""
                local ok = json.dump({ level = 3, name = "洞" }, "{{path}}", { sort_keys = true })
                local back = json.load("{{path}}")
                local missing, err = pcall(json.load, "{{path}}.missing")
                local bad, badErr = pcall(json.dump, { print }, "{{path}}")
                return ok, back.level, back.name, missing, err, bad, badErr
                """);
            Assert.Equal(true, r[0]);
            Assert.Equal(3L, r[1]);
            Assert.Equal("洞", r[2]);
            Assert.Equal(false, r[3]);
            Assert.Contains("cannot read", (string)r[4]);
            Assert.Equal(false, r[5]);
            Assert.Contains("cannot be encoded", (string)r[6]);
            // The failed dump left the earlier file whole.
            Assert.Equal("{\"level\":3,\"name\":\"洞\"}", File.ReadAllText(path));
            // Only the saved file may remain, so neither dump, the failed one included, may leave
            // a temporary file beside it.
            Assert.Single(dir.GetFiles());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Dump_replaces_a_file_that_is_already_there()
    {
        var dir = Directory.CreateTempSubdirectory("rapidjson");
        try
        {
            var path = Path.Combine(dir.FullName, "save.json");
            File.WriteAllText(path, "{\"old\":true}");
            // The first dump replaces a file written from .NET and the second one written by the
            // module itself. The exact comparison afterwards shows that nothing of the earlier
            // text remains.
            lua.Run($"json.dump({{ level = 1 }}, '{path.Replace("\\", "/")}') json.dump({{ level = 2 }}, '{path.Replace("\\", "/")}')");
            Assert.Equal("{\"level\":2}", File.ReadAllText(path));
            Assert.Single(dir.GetFiles());
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Load_skips_a_byte_order_mark()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("rapidjson").FullName, "bom.json");
        try
        {
            // The three bytes are the UTF-8 byte order mark. Only loading a file skips it:
            // json.decode refuses the same mark at the start of a text, as the
            // n_structure_utf8_bom case requires.
            File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\":[1]}"u8]);
            Assert.Equal(1L, lua.Run($"return json.load('{path.Replace("\\", "/")}').a[1]")[0]);
        }
        finally
        {
            // The file has a temporary directory of its own, so removing the parent directory
            // cleans up both.
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    // What the widely used module raises as a Lua error (so pcall guards it); bad text still decodes to nil and a message.
    [Theory]
    [InlineData("json.encode({ 1 }, 'pretty')", "bad argument #2 to 'encode' (table expected, got string)")]
    [InlineData("json.dump({}, 'x.json', 1)", "bad argument #3 to 'dump' (table expected, got number)")]
    [InlineData("json.dump({}, 5)", "bad argument #2 to 'dump' (string expected, got number)")]
    [InlineData("json.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("json.load(nil)", "bad argument #1 to 'load' (string expected, got nil)")]
    [InlineData("json.load('/no/such/file.json')", "rapidjson.load: cannot read /no/such/file.json")]
    [InlineData("json.array(5)", "bad argument #1 to 'array' (table expected, got number)")]
    [InlineData("json.encode({ 1 }, { max_depth = 0 })", "max_depth must be a whole number of at least 1")]
    [InlineData("json.encode({ 1 }, { max_depth = 'x' })", "max_depth must be a whole number of at least 1")]
    [InlineData("json.encode({ { { 1 } } }, { max_depth = 2 })", "nested deeper than 2 levels")]
    [InlineData("json.Document(5)", "bad argument #1 to 'Document'")]
    [InlineData("json.Document('[1,')", "rapidjson.decode:")]
    [InlineData("json.Document():get('a')", "a JSON pointer is empty or starts with '/'")]
    [InlineData("json.Document():get('/a~2')", "a bad ~-escape")]
    [InlineData("json.Document():set('', print)", "cannot be encoded")]
    [InlineData("json.Document({ 1 }):set('/x', 1)", "'x' is not an index of the array")]
    [InlineData("json.Document():stringify(true)", "bad argument #1 to 'stringify'")]
    [InlineData("json.SchemaDocument('{')", "rapidjson.SchemaDocument: not a usable schema")]
    [InlineData("json.SchemaValidator({})", "bad argument #1 to 'SchemaValidator'")]
    public void Bad_arguments_raise_an_error(string call, string message)
    {
        // Each call runs as a Lua statement without pcall, so the error leaves the script and
        // reaches .NET. ThrowsAny also accepts types derived from LuaException, and the messages
        // are matched in part so that a position in front of them does no harm.
        var e = Assert.ThrowsAny<NLua.Exceptions.LuaException>(() => lua.Run(call));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Decode_of_bad_text_gives_nil_and_a_message_and_max_depth_allows_what_it_names()
    {
        // max_depth is inclusive: two nested tables pass with a limit of 2, while the three levels
        // tried among the bad arguments fail with it. 1e9 is a float in Lua but a whole number, so
        // it is accepted, even far above the default of 512.
        var r = lua.Run("""
            local v, e = json.decode("[1,")
            return v, e, json.encode({ { 1 } }, { max_depth = 2 }), json.encode({ { 1.5 } }, { max_depth = 1e9 })
            """);
        Assert.Null(r[0]);
        Assert.Contains("at line 1", (string)r[1]);
        Assert.Equal("[[1]]", r[2]);
        Assert.Equal("[[1.5]]", r[3]);
    }

    [Fact]
    public void Pretty_printing_indents_floats_like_every_other_value()
    {
        // Floats are tried as array elements, after a key, at a second level and alone. A lone
        // value has no container to be indented in, so it is written as plain 2.5.
        var r = lua.Run("""
            return json.encode({ 1.5, 2.25 }, { pretty = true }), json.encode({ a = { 0.5, 1 } }, { pretty = true }),
                   json.encode({ x = 1.5 }, { pretty = true }), json.encode(2.5, { pretty = true })
            """);
        Assert.Equal("[\n    1.5,\n    2.25\n]", r[0]);
        Assert.Equal("{\n    \"a\": [\n        0.5,\n        1\n    ]\n}", r[1]);
        Assert.Equal("{\n    \"x\": 1.5\n}", r[2]);
        Assert.Equal("2.5", r[3]);
    }

    [Fact]
    public void Array_and_object_keep_a_metatable_the_table_already_has()
    {
        // The array or object mark must not cost a table its own metatable: p still finds norm
        // through Point, and q is written as an object although its keys 1 and 2 would otherwise
        // make an array. Re-marking shared, which came from decoding {}, must change that table
        // alone, so a freshly decoded {} still encodes as {}.
        var r = lua.Run("""
            local Point = { __index = { norm = function(self) return #self end } }
            local p = json.array(setmetatable({}, Point))
            local q = json.object(setmetatable({ 1, 2 }, Point))
            local shared = json.decode('{}')
            json.array(shared)
            return getmetatable(p) == Point, p:norm(), json.encode(q), json.encode(shared), json.encode(json.decode('{}')),
                   json.encode(json.array())
            """);
        // The marks go on the kind, not on every table of the module's shared metatable.
        Assert.Equal(new object[] { true, 0L, "{\"1\":1,\"2\":2}", "[]", "{}", "[]" }, r);
    }

    [Fact]
    public void A_document_is_read_and_changed_by_json_pointer_and_saved()
    {
        var dir = Directory.CreateTempSubdirectory("rapidjson");
        try
        {
            var path = Path.Combine(dir.FullName, "doc.json").Replace("\\", "/");
            // Pointer indexes count from zero, - appends, and ~0 and ~1 stand for ~ and /. Setting
            // /b/c/1 creates the missing parents and fills index 0 with null. The table from get
            // is a copy, so changing a[1] leaves the document alone, and the failed parse must
            // keep the earlier content, which the later reads and stringify then show.
            var r = lua.Run($$"""
                local doc = json.Document()
                local ok = doc:parse('{"a":["appke","air"],"m~n":{"x/y":1},"e":{} }')
                local first = doc:get("/a/0")
                doc:set("/a/0", "apple")
                doc:set("/a/-", "ant")
                doc:set("/b/c/1", true)
                doc:set("/m~0n/x~1y", 2)
                local a = doc:get("/a")
                a[1] = "changed outside"
                local bad, why = doc:parse("[1,")
                assert(doc:save("{{path}}", { sort_keys = true }))
                local again = json.Document()
                again:load("{{path}}")
                return ok, first, doc:get("/a/0"), doc:get("/a/2"), doc:get("/nope", "default"), doc:get("#/m~0n/x~1y"),
                       doc:stringify({ sort_keys = true }), bad, why ~= nil, again:get("/b/c/1"), json.Document({ 1, { 2 } }):get("/1/0"),
                       again:get("/b/c/0") == json.null
                """);
            // The results are checked in three parts: the first six, then the full text at index
            // 6, then the rest. The third value is apple and not changed outside, which is the
            // proof that get hands out a copy.
            Assert.Equal(new object[] { true, "appke", "apple", "ant", "default", 2L }, r[..6]);
            Assert.Equal("{\"a\":[\"apple\",\"air\",\"ant\"],\"b\":{\"c\":[null,true]},\"e\":{},\"m~n\":{\"x/y\":2}}", r[6]);
            Assert.Equal(new object[] { false, true, true, 2L, true }, r[7..]);
            Assert.Equal((string)r[6], File.ReadAllText(path));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_schema_validates_documents_and_plain_values()
    {
        // Validators accept both a Document and plain Lua values, and return false with a reason
        // instead of raising an error. Each failing value breaks a single rule: level 30 exceeds
        // 20, name is missing, or an item is not a number.
        var r = lua.Run("""
            local sd = json.SchemaDocument({ type = "object", required = { "name" },
              properties = { name = { type = "string" }, level = { type = "integer", minimum = 1, maximum = 20 } } })
            local v = json.SchemaValidator(sd)
            local fromText = json.SchemaValidator(json.SchemaDocument('{"type":"array","items":{"type":"number"}}'))
            local ok1 = v:validate(json.Document({ name = "hole", level = 3 }))
            local ok2, why2 = v:validate({ name = "hole", level = 30 })
            local ok3, why3 = v:validate({ level = 3 })
            local ok4 = fromText:validate(json.array({ 1, 2.5 }))
            local ok5, why5 = fromText:validate({ 1, "x" })
            -- A reference to a schema elsewhere is never fetched.
            local remote = json.SchemaValidator(json.SchemaDocument('{"$ref":"http://127.0.0.1:9/other.json"}'))
            local ok6, why6 = remote:validate(1)
            return ok1, ok2, why2, ok3, why3, ok4, ok5, why5, ok6, why6
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("'maximum' at '#/level'", (string)r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("'required'", (string)r[4]);
        Assert.Equal(true, r[5]);
        Assert.Equal(false, r[6]);
        // The place is given as a JSON pointer, which counts from zero, so the second Lua element
        // is reported as #/1.
        Assert.Contains("'type' at '#/1'", (string)r[7]);
        Assert.Equal(false, r[8]);
        Assert.Contains("Could not resolve", (string)r[9]);
    }

    [Fact]
    public void Sort_keys_writes_every_number_key_in_order()
    {
        // 60 number keys (integers and floats) and a few strings: the number keys' text lives in a scratch buffer that grows.
        var r = lua.Run("""
            local t = { z = 0, a = 0 }
            for i = 1, 40 do t[i * 1000003] = i end
            for i = 1, 20 do t[i + 0.5] = -i end
            local before = collectgarbage("count")
            local text
            for _ = 1, 200 do text = json.encode(t, { sort_keys = true }) end
            return text, collectgarbage("count") - before
            """);
        var keys = new List<(string Key, long Value)> { ("z", 0), ("a", 0) };
        for (int i = 1; i <= 40; i++) keys.Add(((i * 1000003L).ToString(), i));
        // The invariant culture keeps the decimal point a point. Under a culture that writes 1,5
        // the expected keys would not match the JSON.
        for (int i = 1; i <= 20; i++) keys.Add(((i + 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture), -i));
        // Ordinal comparison matches the module's order by text: the point sorts before the
        // digits, so 1.5 comes before 10.5, which comes before 1000003, and the letter keys a and
        // z come last.
        keys.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        Assert.Equal("{" + string.Join(",", keys.Select(k => "\"" + k.Key + "\":" + k.Value)) + "}", r[0]);
        // collectgarbage("count") measures in kilobytes and returns a float, hence the cast to
        // double and a limit of 4096 KB, or 4 MB, for all 200 calls.
        Assert.True((double)r[1] < 4096, "Lua memory grew by " + r[1] + " KB");
    }
}
