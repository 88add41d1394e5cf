/*
 * Tests the pb Lua module with Google.Protobuf as the reference for wire bytes, and with byte
 * sequences written by hand. xUnit builds a new instance for each test case, so each begins with
 * its own Lua state, into which the constructor loads the compiled schema from fixtures.pb. Raw
 * bytes cross between C# and Lua as Lua globals: SetBytes puts them in, and Encode runs pb.encode
 * and reads its result back. Messages and Cases describe the same values in C# and in Lua and are
 * joined by name. Further tests cover malformed input, options, error texts, schema inspection and
 * the loading of descriptor sets.
 */
using Fixtures.Common;
using Fixtures.Ext;
using Fixtures.Proto2;
using Fixtures.Proto3;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Scripting.Tests.Modules;

public sealed class PbModuleTests : IDisposable
{
    /// <summary>
    /// Read once, when the type is first used, from the folder of the test binaries; if the file is
    /// absent, type initialization fails and so does each test that needs it. Other test classes
    /// load the same array, so its content must not be changed.
    /// </summary>
    public static readonly byte[] Descriptors = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures.pb"));

    private readonly ModuleLua lua = new();

    public PbModuleTests()
    {
        lua.Run("pb = require 'pb'");
        lua.SetBytes("descriptors", Descriptors);
        // Checking the load here makes a broken schema fail at once, instead of surfacing later as
        // a type that does not exist.
        Assert.Equal(true, lua.Run("return pb.load(descriptors)")[0]);
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The table argument is Lua source for any expression, so a caller may also pass a function
    /// that is called on the spot. The result goes through the global encoded and GetBytes because
    /// a Lua string returned by Run becomes C# text, and bytes such as 0xFF would not survive that.
    /// An error raised by pb.encode leaves as a LuaException, which the error tests catch.
    /// </summary>
    private byte[] Encode(string type, string table)
    {
        lua.Run($"encoded = pb.encode('{type}', {table})");
        return lua.GetBytes("encoded");
    }

    /// <summary>
    /// Keys must equal the names in Cases, since the round-trip test looks the message up by name
    /// and a missing key throws. Storing functions gives each use a newly built message. OInt32 = 0
    /// is set on purpose: the field tracks presence, so its zero is written, while a plain proto3
    /// zero is left out.
    /// </summary>
    private static readonly Dictionary<string, Func<IMessage>> Messages = new()
    {
        ["scalars at their limits"] = () => new AllScalars
        {
            FDouble = 1.7976931348623157e308, FFloat = 3.5f, FInt32 = int.MaxValue, FInt64 = long.MaxValue, FUint32 = uint.MaxValue,
            FUint64 = ulong.MaxValue, FSint32 = int.MinValue, FSint64 = long.MinValue, FFixed32 = uint.MaxValue, FFixed64 = ulong.MaxValue,
            FSfixed32 = int.MinValue, FSfixed64 = long.MinValue, FBool = true, FString = "中文\0x", FBytes = ByteString.CopyFrom(0xFF, 0, 1),
            FEnum = Color.Blue, OInt32 = 0,
        },
        ["negative scalars"] = () => new AllScalars
        {
            FDouble = -2.5, FFloat = -0.25f, FInt32 = -1, FInt64 = -1, FSint32 = -1, FSint64 = -2, FSfixed32 = -5, FSfixed64 = -6,
            FEnum = Color.Green, OInt32 = -7,
        },
        ["proto3 defaults are left out"] = () => new AllScalars(),
        ["every repeated kind"] = () => new Repeats
        {
            RDouble = { 1.5, -0.0, double.MaxValue }, RFloat = { 0.5f, -1f }, RInt32 = { 0, -1, int.MaxValue }, RInt64 = { long.MinValue, 3 },
            RUint32 = { uint.MaxValue, 1 }, RUint64 = { ulong.MaxValue }, RSint32 = { -1, 1, int.MinValue }, RSint64 = { long.MinValue, long.MaxValue },
            RFixed32 = { 7 }, RFixed64 = { ulong.MaxValue }, RSfixed32 = { -9 }, RSfixed64 = { -10 }, RBool = { true, false, true },
            REnum = { Color.Red, Color.Blue }, Unpacked = { 1, -2, 300 }, RString = { "", "a", "éé" }, RBytes = { ByteString.CopyFrom(0, 0xFE) },
            RMsg = { new Inner { Id = 1 }, new Inner(), new Inner { Name = "x", Child = new Inner { Id = -1 } } },
        },
        ["nested, imported, oneof, one-entry maps, the largest field number"] = () => new Holder
        {
            Inner = new Inner { Id = 5, Name = "outer", Child = new Inner { Id = 6, Child = new Inner { Name = "deepest" } } },
            Counts = { ["a"] = 1 }, ById = { [-4] = new Inner { Id = 9 } }, Colors = { [3] = Color.Red }, Flags = { [true] = "yes" },
            Text = "chosen", Stamp = new Stamp { Seconds = 1_700_000_000, Nanos = 5 }, Deep = new Holder.Types.Nested.Types.Deep { V = "v" },
            Far = 42,
        },
        ["a oneof holding a message"] = () => new Holder { Nested = new Inner { Id = 1 } },
        ["proto2 with presence and both list encodings"] = () => new Old
        {
            Id = 7, Name = "hole", Big = -9_000_000_000, Ratio = 0, On = false, Kind = Kind.A, Raw = ByteString.Empty,
            Plain = { 1, 2, 3 }, PackedList = { 4, 5, 6 }, Ubig = ulong.MaxValue, InfDefault = float.NegativeInfinity,
        },
    };

    /// <summary>
    /// The same values as in Messages, written as Lua. Lua integers are signed 64-bit, so the
    /// largest uint64 appears as -1, which has the same bits, and -1/0 gives negative infinity. The
    /// enum value -3 is BLUE. Type names appear with and without the leading dot, and not_a_field
    /// shows that an unknown key adds no bytes. Maps hold one entry each because several have no
    /// fixed order and could not be compared byte for byte.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "scalars at their limits", ".hole.test.AllScalars", """
            { f_double = 1.7976931348623157e308, f_float = 3.5, f_int32 = 2147483647, f_int64 = math.maxinteger, f_uint32 = 4294967295,
              f_uint64 = -1, f_sint32 = -2147483648, f_sint64 = math.mininteger, f_fixed32 = 4294967295, f_fixed64 = -1,
              f_sfixed32 = -2147483648, f_sfixed64 = math.mininteger, f_bool = true, f_string = "中文\0x", f_bytes = "\xff\0\1",
              f_enum = "BLUE", o_int32 = 0 }
            """ },
        { "negative scalars", "hole.test.AllScalars", """
            { f_double = -2.5, f_float = -0.25, f_int32 = -1, f_int64 = -1, f_sint32 = -1, f_sint64 = -2, f_sfixed32 = -5, f_sfixed64 = -6,
              f_enum = 2, o_int32 = -7 }
            """ },
        { "proto3 defaults are left out", "hole.test.AllScalars", """
            { f_double = 0.0, f_int32 = 0, f_string = "", f_bytes = "", f_bool = false, f_enum = "COLOR_NONE", not_a_field = 5 }
            """ },
        { "every repeated kind", "hole.test.Repeats", """
            { r_double = { 1.5, -0.0, 1.7976931348623157e308 }, r_float = { 0.5, -1 }, r_int32 = { 0, -1, 2147483647 },
              r_int64 = { math.mininteger, 3 }, r_uint32 = { 4294967295, 1 }, r_uint64 = { -1 }, r_sint32 = { -1, 1, -2147483648 },
              r_sint64 = { math.mininteger, math.maxinteger }, r_fixed32 = { 7 }, r_fixed64 = { -1 }, r_sfixed32 = { -9 },
              r_sfixed64 = { -10 }, r_bool = { true, false, true }, r_enum = { "RED", -3 }, unpacked = { 1, -2, 300 },
              r_string = { "", "a", "éé" }, r_bytes = { "\0\xfe" },
              r_msg = { { id = 1 }, {}, { name = "x", child = { id = -1 } } } }
            """ },
        { "nested, imported, oneof, one-entry maps, the largest field number", "hole.test.Holder", """
            { inner = { id = 5, name = "outer", child = { id = 6, child = { name = "deepest" } } },
              counts = { a = 1 }, by_id = { [-4] = { id = 9 } }, colors = { [3] = "RED" }, flags = { [true] = "yes" },
              text = "chosen", stamp = { seconds = 1700000000, nanos = 5 }, deep = { v = "v" }, far = 42 }
            """ },
        { "a oneof holding a message", "hole.test.Holder", "{ nested = { id = 1 } }" },
        { "proto2 with presence and both list encodings", "hole.legacy.Old", """
            { id = 7, name = "hole", big = -9000000000, ratio = 0.0, on = false, kind = "KIND_A", raw = "",
              plain = { 1, 2, 3 }, packed_list = { 4, 5, 6 }, ubig = -1, inf_default = -1/0 }
            """ },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Encodes_the_same_bytes_as_the_protocol_library_and_decodes_them_back(string name, string type, string table)
    {
        // Hex text is compared instead of arrays so that a failure shows both encodings readably.
        var expected = Messages[name]();
        var bytes = Encode(type, table);
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(bytes));

        // The library's own bytes decode to a table that encodes to the same bytes again.
        lua.SetBytes("theirs", expected.ToByteArray());
        // Encoding the decoded table again proves more than a look at single fields would: a value
        // lost or changed in decoding would alter the bytes. The assert stops the chunk if decode
        // gives nil or false.
        lua.Run($"back = assert(pb.decode('{type}', theirs)); again = pb.encode('{type}', back)");
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(lua.GetBytes("again")));
    }

    [Fact]
    public void Decoded_values_keep_their_lua_kinds()
    {
        lua.SetBytes("bytes", Messages["scalars at their limits"]().ToByteArray());
        // The unsigned fields differ by width: 4294967295 fits a Lua integer and stays positive,
        // while the largest uint64 has no positive form there and reads as -1. Strings holding a
        // zero byte or 0xFF are compared inside Lua, so conversion to C# text cannot hide a
        // difference.
        var r = lua.Run("""
            local t = pb.decode("hole.test.AllScalars", bytes)
            return math.type(t.f_int64), t.f_int64 == math.maxinteger, t.f_uint64, t.f_uint32, math.type(t.f_double),
                   t.f_enum, t.f_string == "中文\0x", t.f_bytes == "\xff\0\1", t.o_int32, t.f_sfixed64 == math.mininteger, t.f_float
            """);
        Assert.Equal(new object[] { "integer", true, -1L, 4294967295L, "float", "BLUE", true, true, 0L, true, 3.5 }, r);
    }

    [Fact]
    public void Maps_of_several_entries_match_by_value()
    {
        // With several entries the order of the bytes is open, so this test compares parsed
        // dictionaries instead of hex. The keys cover negative, zero, boolean and non-ASCII values
        // and the largest int64.
        var bytes = Encode("hole.test.Holder", """
            { counts = { a = 1, b = -2, ["中"] = 3 }, by_id = { [1] = { id = 1 }, [math.maxinteger] = { name = "big" } },
              colors = { [0] = "RED", [-1] = "BLUE" }, flags = { [true] = "t", [false] = "f" } }
            """);
        var theirs = Holder.Parser.ParseFrom(bytes);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = -2, ["中"] = 3 }, theirs.Counts);
        Assert.Equal("big", theirs.ById[long.MaxValue].Name);
        Assert.Equal(1, theirs.ById[1].Id);
        Assert.Equal(new Dictionary<int, Color> { [0] = Color.Red, [-1] = Color.Blue }, theirs.Colors);
        Assert.Equal(new Dictionary<bool, string> { [true] = "t", [false] = "f" }, theirs.Flags);

        lua.SetBytes("theirs", theirs.ToByteArray());
        var r = lua.Run("""
            local t = pb.decode("hole.test.Holder", theirs)
            return t.counts.a, t.counts.b, t.counts["中"], t.by_id[math.maxinteger].name, t.colors[-1], t.flags[false], t.by_id[1].name
            """);
        // The last value is an empty string and not nil: entry 1 was sent with an id only, and the
        // decoder fills the proto3 default inside map values too.
        Assert.Equal(new object[] { 1L, -2L, 3L, "big", "BLUE", "f", "" }, r);
    }

    [Fact]
    public void Repeated_scalars_decode_packed_or_unpacked()
    {
        // r_int32 (3) unpacked although proto3 packs it; unpacked (20) packed although it asks not to be.
        lua.SetBytes("bytes", [0x18, 0x01, 0x18, 0x7F, 0xA2, 0x01, 0x03, 0x05, 0x06, 0x07, 0x1A, 0x01, 0x02]);
        var r = lua.Run("""
            local t = pb.decode("hole.test.Repeats", bytes)
            return table.concat(t.r_int32, ","), table.concat(t.unpacked, ",")
            """);
        Assert.Equal("1,127,2", r[0]);
        Assert.Equal("5,6,7", r[1]);
    }

    [Fact]
    public void Unknown_fields_and_unexpected_wire_types_are_skipped()
    {
        // Field 127 needs two tag bytes: 127 * 8 is 1016, written F8 07, and the low three bits
        // then select the wire type. Skipping must consume exactly the payload of each form, or
        // the known field f_int64 further on would be read from the wrong place.
        byte[] bytes =
        [
            0xF8, 0x07, 0x96, 0x01,             // field 127 varint
            0xF9, 0x07, 1, 2, 3, 4, 5, 6, 7, 8, // field 127 fixed64
            0xFA, 0x07, 0x02, 0xAA, 0xBB,       // field 127 bytes
            0xFB, 0x07, 0x08, 0x01, 0xFC, 0x07, // field 127 group holding a varint
            0xFD, 0x07, 1, 2, 3, 4,             // field 127 fixed32
            0x1D, 9, 9, 9, 9,                   // f_int32 (3) sent as fixed32
            0x70, 0x05,                         // f_string (14) sent as a varint
            0x20, 0x2A,                         // f_int64 = 42
            0x25, 1, 2, 3, 4,                   // f_int64 again, as fixed32: skipped, 42 stays
        ];
        lua.SetBytes("bytes", bytes);
        var r = lua.Run("local t, e = pb.decode('hole.test.AllScalars', bytes) return t.f_int64, t.f_int32, t.f_string, e");
        // Fields sent with the wrong wire type read as their defaults, 0 and the empty string,
        // just as if they were absent. The final null shows that decode gives no second result for
        // skipped data.
        Assert.Equal(new object?[] { 42L, 0L, "", null }, r);
    }

    [Fact]
    public void A_message_field_seen_twice_is_merged()
    {
        var first = new Inner { Child = new Inner { Id = 1 } }.ToByteArray();
        var second = new Inner { Child = new Inner { Name = "x" } }.ToByteArray();
        // Joining two serialized messages is the protocol's way to merge them, so child arrives
        // twice with a different field each time. A decoder that replaced the first child would
        // lose its id.
        lua.SetBytes("bytes", [.. first, .. second]);
        var r = lua.Run("local t = pb.decode('hole.test.Inner', bytes) return t.child.id, t.child.name");
        Assert.Equal(new object[] { 1L, "x" }, r);
    }

    /// <summary>
    /// Each entry breaks one rule of the wire format. The huge length is 4294967295, which would
    /// overflow a 32-bit sum of offset and length. A 64-bit varint takes at most ten bytes, so the
    /// eleventh is an error. FB 07 opens group 127, while 84 01 is 132, the end of group 16. In the
    /// last case three bytes cannot hold whole four-byte elements.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedCases => new()
    {
        { "a truncated varint", [0x18, 0xFF] },
        { "a truncated tag", [0xFF] },
        { "a length past the end", [0x72, 0x05, 0x61] },
        { "a huge length", [0x72, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F] },
        { "an eleven-byte varint", [0x18, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "wire type 6", [0x1E, 0x00] },
        { "wire type 7", [0x1F] },
        { "field number 0", [0x00, 0x01] },
        { "a truncated fixed64", [0x09, 1, 2, 3] },
        { "a truncated float", [0x15, 1] },
        { "an unterminated group", [0xFB, 0x07, 0x08, 0x01] },
        { "a group closed by another field number", [0xFB, 0x07, 0x84, 0x01] },
        { "an end group alone", [0xFC, 0x07] },
        { "a packed list cut short", [0x22, 0x03, 0x01] },
        { "a packed fixed list with a partial element", [0x12, 0x03, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void Malformed_bytes_raise_an_error_naming_the_offset(string name, byte[] bytes)
    {
        lua.SetBytes("bytes", bytes);
        // The case name selects the schema: a name containing "packed" is decoded as Repeats,
        // where fields 2 and 4 are lists. The wording of a new case therefore matters.
        var type = name.Contains("packed") ? "hole.test.Repeats" : "hole.test.AllScalars";
        var r = lua.Run($"return pcall(pb.decode, '{type}', bytes)");
        Assert.True(r[0] is false, name + " decoded");
        Assert.Contains("byte offset", (string)r[1]);
    }

    [Fact]
    public void Malformed_nested_bytes_and_deep_nesting_raise_an_error()
    {
        // Inner.child nested 150 levels: past the nesting limit.
        var inner = new Inner { Id = 1 };
        // Each pass wraps the message so far in a new parent, so the first Inner ends up 150
        // levels down.
        for (int i = 0; i < 150; i++) inner = new Inner { Child = inner };
        lua.SetBytes("deep", inner.ToByteArray());
        // The inner message takes 8 bytes, two for tag and length and six for the text. With the
        // last two bytes cut off, its length prefix promises 8 where only 6 remain, so the fault
        // lies in the nested part.
        lua.SetBytes("cut", new Holder { Inner = new Inner { Name = "abcdef" } }.ToByteArray()[..^2]);
        var r = lua.Run("local a, b = pcall(pb.decode, 'hole.test.Inner', deep) local c, d = pcall(pb.decode, 'hole.test.Holder', cut) return a, b, c, d");
        Assert.Equal(false, r[0]);
        Assert.Contains("nested deeper than 100", (string)r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("byte offset", (string)r[3]);
    }

    [Fact]
    public void Default_values_follow_the_options()
    {
        // Option changes last until the next option call, so the order of the steps matters. The
        // input \8\1 is field 1 with value 1, and \128\1\2 is field 16, f_enum, with value 2.
        // Under the automatic setting proto3 fields get defaults and proto2 fields stay nil;
        // use_default_values also fills the proto2 ones.
        var r = lua.Run("""
            local t = pb.decode("hole.test.AllScalars", "")
            local proto3 = { t.f_int32, t.f_string, t.f_enum, t.f_bool, math.type(t.f_double), t.o_int32 == nil, t.f_uint64 }
            local old = pb.decode("hole.legacy.Old", "\8\1")
            local before = old.name == nil and old.kind == nil
            pb.option "use_default_values"
            old = pb.decode("hole.legacy.Old", "\8\1")
            local used = { old.id, old.name, old.big, old.ratio, old.on, old.kind, old.raw, old.inf_default, old.no_default_kind, old.plain == nil }
            pb.option "no_default_values"
            local none = next(pb.decode("hole.test.AllScalars", "")) == nil
            pb.option "auto_default_values"
            pb.option "decode_default_array"
            local arrays = #pb.decode("hole.test.Repeats", "").r_int32
            pb.option "no_decode_default_array"
            pb.option "enum_as_value"
            local value = pb.decode("hole.test.AllScalars", "\128\1\2").f_enum
            pb.option "enum_as_name"
            return proto3, before, used, none, arrays, value
            """);
        // Fields that should be nil are tested with == nil inside Lua, because a nil would leave a
        // hole in the table and shift the list read here.
        Assert.Equal(new object[] { 0L, "", "COLOR_NONE", false, "float", true, 0L }, ((NLua.LuaTable)r[0]).Values.Cast<object>().ToArray());
        Assert.Equal(true, r[1]);
        // A field with a declared default yields that default, while no_default_kind falls back to
        // KIND_A. The list plain stays nil even under this option.
        Assert.Equal(new object[] { 1L, "hole", -9000000000L, 1.5, true, "KIND_B", "a\u0001b", double.PositiveInfinity, "KIND_A", true },
            ((NLua.LuaTable)r[2]).Values.Cast<object>().ToArray());
        Assert.Equal(true, r[3]);
        Assert.Equal(0L, r[4]);
        Assert.Equal(2L, r[5]);
    }

    [Fact]
    public void A_oneof_names_its_chosen_field_and_enum_values_decode_as_names_or_numbers()
    {
        lua.SetBytes("bytes", new Holder { Number = 12, Colors = { [1] = (Color)77 } }.ToByteArray());
        var r = lua.Run("local t = pb.decode('hole.test.Holder', bytes) return t.choice, t.number, t.text, t.colors[1]");
        // The decoder stores the name of the chosen member under the name of the oneof, choice.
        // The number 77 matches no Color, so it stays a number instead of failing.
        Assert.Equal(new object?[] { "number", 12L, null, 77L }, r);
    }

    [Fact]
    public void Encode_default_values_writes_proto3_zeros_and_decode_fills_a_given_table()
    {
        var r = lua.Run("""
            pb.option "encode_default_values"
            local with = pb.encode("hole.test.Inner", { id = 0, name = "" })
            pb.option "no_encode_default_values"
            local without = pb.encode("hole.test.Inner", { id = 0, name = "" })
            local into = { keep = true }
            local same = pb.decode("hole.test.Inner", "\8\5", into)
            local ok, err = pcall(pb.option, "no_such_option")
            return #with, #without, same == into, into.keep, into.id, ok, err
            """);
        // With the option on, id and name take a tag and a zero byte each, four bytes in all;
        // without it nothing is written. The third argument of decode is filled in place and
        // returned, so its unrelated key keep survives. The range leaves out the error text, which
        // is checked apart.
        Assert.Equal(new object[] { 4L, 0L, true, true, 5L, false }, r[..6]);
        Assert.Contains("unknown option 'no_such_option'", (string)r[6]);
    }

    [Fact]
    public void A_later_member_of_a_oneof_replaces_the_earlier_one()
    {
        var text = new Holder { Text = "first" }.ToByteArray();
        var nested = new Holder { Nested = new Inner { Id = 4 } }.ToByteArray();
        var number = new Holder { Number = 9 }.ToByteArray();
        // In joined messages the last member of the oneof wins, so text and nested have to be
        // removed again once number arrives.
        lua.SetBytes("bytes", [.. text, .. nested, .. number]);
        var r = lua.Run("local t = pb.decode('hole.test.Holder', bytes) return t.choice, t.text, t.nested, t.number, #pb.encode('hole.test.Holder', t)");
        // Encoding the table again gives the length of the number message alone, so no replaced
        // member remains and the extra key choice adds no bytes.
        Assert.Equal(new object?[] { "number", null, null, 9L, (long)number.Length }, r);
        // Confirms that the library settles the same bytes in favor of the same member.
        Assert.Equal(Holder.ChoiceOneofCase.Number, Holder.Parser.ParseFrom([.. text, .. nested, .. number]).ChoiceCase);
    }

    [Fact]
    public void The_int64_text_options_give_text_only_past_32_bits_and_encode_takes_it_back()
    {
        // Each round decodes under the given mode, switches back to plain numbers and only then
        // encodes the table, so the second half of each list shows that text values are accepted
        // as input. Without the switch the second decode would give text again.
        var r = lua.Run("""
            local function round(mode, values)
              pb.option(mode)
              local t = pb.decode("hole.test.AllScalars", pb.encode("hole.test.AllScalars", values))
              pb.option "int64_as_number"
              local again = pb.decode("hole.test.AllScalars", pb.encode("hole.test.AllScalars", t))
              return { t.f_int64, t.f_uint64, t.f_sint64, t.f_fixed64, t.f_int32, again.f_int64, again.f_uint64, again.f_sint64, again.f_fixed64 }
            end
            return round("int64_as_string", { f_int64 = math.mininteger, f_uint64 = -1, f_sint64 = 5, f_fixed64 = 4294967295, f_int32 = 5 }),
                   round("int64_as_hexstring", { f_int64 = -4294967296, f_uint64 = 4294967296, f_sint64 = -2147483648, f_fixed64 = 1 << 40 })
            """);
        // Text starts where 32 bits end. The fixed64 value 4294967295 stays a number, while
        // 4294967296 in the next list becomes #0x100000000. Unsigned fields are printed unsigned,
        // so -1 reads as #18446744073709551615.
        Assert.Equal(new object[] { "#-9223372036854775808", "#18446744073709551615", 5L, 4294967295L, 5L, long.MinValue, -1L, 5L, 4294967295L },
            ((NLua.LuaTable)r[0]).Values.Cast<object>().ToArray());
        Assert.Equal(new object[] { "#-0x100000000", "#0x100000000", -2147483648L, "#0x10000000000", 0L, -4294967296L, 4294967296L, -2147483648L, 1L << 40 },
            ((NLua.LuaTable)r[1]).Values.Cast<object>().ToArray());
    }

    [Fact]
    public void Absent_proto3_lists_and_maps_read_as_empty_under_the_default_values_options()
    {
        // An absent list or map reads as an empty table only where defaults apply: proto3 under
        // the automatic setting. With no_default_values, or for the proto2 list plain, it is nil.
        var r = lua.Run("""
            local t = pb.decode("hole.test.Holder", "")
            local auto = { type(t.counts), t.counts and next(t.counts) == nil, type(pb.decode("hole.test.Repeats", "").r_msg) }
            pb.option "no_default_values"
            local none = pb.decode("hole.test.Holder", "").counts == nil
            pb.option "auto_default_values"
            local old = pb.decode("hole.legacy.Old", "\8\1").plain == nil
            return auto[1], auto[2], auto[3], none, old
            """);
        Assert.Equal(new object[] { "table", true, "table", true, true }, r);
    }

    [Fact]
    public void Errors_are_raised_where_the_widely_used_module_raises_them()
    {
        // Each call stores its result in a local before returning it. A direct return would be a
        // tail call, which removes the calling function from the stack and with it the line number
        // that the messages must carry.
        var r = lua.Run("""
            local out = {}
            for _, call in ipairs {
              function() local v = pb.decode("no.Such", "") return v end,
              function() local v = pb.decode("hole.test.Inner", {}) return v end,
              function() local v = pb.decode("hole.test.Color", "") return v end,
              function() local v = pb.defaults("no.Such") return v end,
              function() local v = pb.defaults("hole.test.Inner", 5) return v end,
              function() local v = pb.fields("no.Such") return v end,
              function() local v = pb.pack("vz", 1, 2) return v end,
              function() local v = pb.unpack("\128", "v") return v end,
            } do
              local ok, e = pcall(call)
              out[#out + 1] = tostring(ok) .. ": " .. tostring(e)
            end
            return table.unpack(out)
            """);
        // The numbers 3 to 10 are lines of the Lua chunk above, so a line added or removed there
        // changes these texts.
        string[] expected =
        [
            "false: [string \"chunk\"]:3: pb.decode: type 'no.Such' does not exist",
            "false: [string \"chunk\"]:4: pb.decode: expects a string of bytes, got table",
            "false: [string \"chunk\"]:5: pb.decode: .hole.test.Color is an enum, not a message",
            "false: [string \"chunk\"]:6: pb.defaults: type 'no.Such' does not exist",
            "false: [string \"chunk\"]:7: pb.defaults: table or nil expected, got number",
            "false: [string \"chunk\"]:8: pb.fields: type 'no.Such' does not exist",
            "false: [string \"chunk\"]:9: pb.pack: unknown format letter 'z'",
            "false: [string \"chunk\"]:10: pb.unpack: a truncated value for 'v' at byte offset 0",
        ];
        Assert.Equal(expected, r);
    }

    [Fact]
    public void Clear_with_a_field_drops_only_that_field()
    {
        // (The type is looked up just before, so a lookup kept from then must not outlive the change.)
        var r = lua.Run("""
            local before = pb.decode("hole.test.Inner", pb.encode("hole.test.Inner", { name = "kept" })).name
            pb.clear("hole.test.Inner", "name")
            pb.clear("hole.test.Inner", 99)
            local bytes = pb.encode("hole.test.Inner", { id = 3, name = "gone", child = { id = 4 } })
            local t = pb.decode("hole.test.Inner", bytes)
            return pb.type("hole.test.Inner") ~= nil, pb.field("hole.test.Inner", "name"), t.id, t.child.id, t.name, #bytes, before
            """);
        // The six bytes are two for id and four for child: tag, length 2 and the child's own id.
        // The cleared field is not encoded, and t.name is nil, not an empty string, since no
        // default is filled for a field the schema no longer has. Clearing the unknown number 99
        // changes nothing.
        Assert.Equal(new object?[] { true, null, 3L, 4L, null, 6L, "kept" }, r);
    }

    [Fact]
    public void Types_and_fields_iterate_from_any_name_and_over_enums()
    {
        // The iterators take the current name as their control value, so they can be called by
        // hand to continue from any name. Going on from o_int32, the last field, gives nil, which
        // is what ends a for loop.
        var r = lua.Run("""
            local values = {}
            for name, number in pb.fields("hole.test.Color") do values[#values + 1] = name .. "=" .. number end
            local next_type = pb.types()
            local after = next_type(nil, "hole.test.Color")
            local next_field, state = pb.fields("hole.test.AllScalars")
            local field = next_field(state, "f_bytes")
            local last = next_field(state, "o_int32")
            return table.concat(values, ","), after, field, last
            """);
        // Enum values come in the order shown, with the negative one last, and not sorted by
        // number.
        Assert.Equal(new object?[] { "COLOR_NONE=0,RED=1,GREEN=2,BLUE=-3", ".hole.test.AllScalars", "f_enum", null }, r);
    }

    [Fact]
    public void An_enum_field_takes_a_number_as_hash_text()
    {
        var bytes = Encode("hole.test.AllScalars", "{ f_enum = '#2' }");
        Assert.Equal(Color.Green, AllScalars.Parser.ParseFrom(bytes).FEnum);
        // Hex is accepted after the hash sign: 0x4D is 4 * 16 + 13 = 77. No Color has that number,
        // yet it is encoded, as an unnamed number would be.
        Assert.Equal((Color)77, AllScalars.Parser.ParseFrom(Encode("hole.test.AllScalars", "{ f_enum = '#0x4D' }")).FEnum);
    }

    [Fact]
    public void Extensions_encode_and_decode_as_fields_of_the_message_they_extend()
    {
        // SetExtension and GetOrInitializeExtension build the expected message, while Lua uses
        // bonus, labels and scoped like ordinary fields. Equal bytes also prove that the
        // extensions are written in the same order as the library writes them.
        var expected = new Old { Id = 1 };
        expected.SetExtension(Ext2Extensions.Bonus, 7);
        expected.GetOrInitializeExtension(Ext2Extensions.Labels).Add(["a", "b"]);
        expected.SetExtension(Scope.Extensions.Scoped, new Scope { Plain = 5 });
        var bytes = Encode("hole.legacy.Old", "{ id = 1, bonus = 7, labels = { 'a', 'b' }, scoped = { plain = 5 } }");
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(bytes));
        lua.SetBytes("theirs", expected.ToByteArray());
        // The parentheses around pb.field keep only its first result, the name; without them the
        // call, being last in the list, would return all its values.
        var r = lua.Run("""
            local t = pb.decode("hole.legacy.Old", theirs)
            return t.bonus, table.concat(t.labels, ","), t.scoped.plain, (pb.field("hole.legacy.Old", 100))
            """);
        Assert.Equal(new object[] { 7L, "a,b", 5L, "bonus" }, r);
    }

    [Fact]
    public void Custom_options_decode_from_the_descriptor_set()
    {
        // The descriptor set is itself a message, so the module decodes it with the schema it
        // loaded from it. The option note is visible by name only if the extension of the options
        // message was registered too.
        var r = lua.Run("""
            local set = pb.decode("google.protobuf.FileDescriptorSet", descriptors)
            for _, file in ipairs(set.file) do
              for _, message in ipairs(file.message_type) do
                if message.name == "Scope" then return message.field[1].name, message.field[1].options.note end
              end
            end
            """);
        Assert.Equal(new object[] { "plain", "a plain field" }, r);
    }

    [Fact]
    public void Defaults_tables_can_be_set_for_a_type_and_for_lists_and_maps()
    {
        // The tables given for *arr and *map become the metatables of decoded lists and maps until
        // nil removes them. The input \26\1\1 is field 3 packed with the single value 1. For a
        // message type the table supplies default values, and its key extra appears in the result
        // although the type has no such field.
        var r = lua.Run("""
            local List, Map = { kind = "list" }, { kind = "map" }
            pb.defaults("*arr", List)
            pb.defaults("*map", Map)
            local t = pb.decode("hole.test.Holder", pb.encode("hole.test.Holder", { counts = { a = 1 } }))
            local r = pb.decode("hole.test.Repeats", pb.encode("hole.test.Repeats", { r_int32 = { 1 } }))
            local marks = { getmetatable(t.counts) == Map, getmetatable(r.r_int32) == List, pb.defaults("*map") == Map }
            pb.defaults("*arr", nil)
            pb.defaults("*map", nil)
            marks[4] = getmetatable(pb.decode("hole.test.Repeats", "\26\1\1").r_int32) == nil

            local mine = { name = "unnamed", extra = true }
            local same = pb.defaults("hole.test.Inner", mine) == mine and pb.defaults("hole.test.Inner") == mine
            local inner = pb.decode("hole.test.Inner", "\8\5")
            pb.defaults("hole.test.Inner", nil)
            local cleared = pb.decode("hole.test.Inner", "")
            return marks[1], marks[2], marks[3], marks[4], same, inner.id, inner.name, inner.extra, cleared.name, cleared.extra
            """);
        // The last two values show that removing the table restores the schema's own default for
        // name, an empty string, and drops extra.
        Assert.Equal(new object?[] { true, true, true, true, true, 5L, "unnamed", true, "", null }, r);
    }

    [Fact]
    public void Pack_and_unpack_write_and_read_wire_values()
    {
        // The letter c writes bytes without a length, so unpack has to be told how many to read;
        // that is the final argument, 3. Assigning gsub to one local drops its second result, the
        // count of replacements.
        var r = lua.Run("""
            local bytes = pb.pack("v i j I u b s d y q f F c", 300, -1, -2, math.mininteger, 4294967295, true, "hi", 7, -7, -1, 0.5, 2.25, "raw")
            local hex = bytes:gsub(".", function(c) return string.format("%02X", c:byte()) end)
            local back = table.pack(pb.unpack(bytes, "v i j I u b s d y q f F c", 3))
            for i = 1, back.n do back[i] = tostring(back[i]) end
            return hex, table.concat(back, "|", 1, back.n)
            """);
        // Pieces follow the format letters. 300 is AC 02 as a varint, i writes -1 as a full
        // ten-byte varint, and j maps -2 to 3 by zigzag. The letters d, y, q, f and F have fixed
        // widths with the lowest byte first, so 7 is 07000000.
        Assert.Equal("AC02" + "FFFFFFFFFFFFFFFFFF01" + "03" + "80808080808080808001" + "FFFFFFFF0F" + "01" + "026869" + "07000000" + "F9FFFFFF"
            + "FFFFFFFFFFFFFFFF" + "0000003F" + "0000000000000240" + "726177", r[0]);
        Assert.Equal("300|-1|-2|-9223372036854775808|4294967295|true|hi|7|-7|-1|0.5|2.25|raw", r[1]);
    }

    /// <summary>
    /// A length below 128 takes one byte and 128 takes two, 80 01. A name of 125 bytes plus its tag
    /// and length makes 127, and one more makes 128. With 297 bytes the name's own length needs two
    /// bytes, hence 300. The map entry counts 126 bytes for the key and 2 for the value.
    /// </summary>
    public static TheoryData<string, string> LengthCases => new()
    {
        // The length prefix of a sub-message, a packed list and a map entry at the edge of one byte and beyond.
        { "a sub-message of 127 bytes", "{ inner = { name = string.rep('x', 125) } }" },
        { "a sub-message of exactly 128 bytes", "{ inner = { name = string.rep('x', 125) .. 'y' } }" },
        { "a sub-message of 300 bytes", "{ inner = { name = string.rep('x', 297) } }" },
        { "a map entry of 128 bytes", "{ counts = { [string.rep('k', 124)] = 1 } }" },
        { "a map value of 200 bytes", "{ by_id = { [1] = { name = string.rep('v', 200) } } }" },
        { "a message past the encoder's 4 KiB start", "{ inner = { name = string.rep('x', 5000), child = { name = string.rep('y', 3000) } } }" },
    };

    [Theory]
    [MemberData(nameof(LengthCases))]
    public void Long_lengths_are_written_as_the_protocol_library_writes_them(string name, string table)
    {
        var bytes = Encode("hole.test.Holder", table);
        // There is no separate expected message: the library parses the bytes and writes them
        // anew. Since it writes lengths in their shortest form, padded prefixes or an unusual
        // field order would show as a difference.
        var theirs = Holder.Parser.ParseFrom(bytes);
        Assert.True(Convert.ToHexString(theirs.ToByteArray()) == Convert.ToHexString(bytes), name);
    }

    [Theory]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(2000)]
    public void A_packed_list_of_long_length_is_written_as_the_protocol_library_writes_it(int count)
    {
        var expected = new Repeats();
        // 1 and 127 both fit a one-byte varint, so the packed payload is exactly count bytes long,
        // and the cases 128 and 129 lie just past the one-byte length.
        for (int i = 0; i < count; i++) expected.RInt32.Add(i % 2 == 0 ? 1 : 127);
        expected.RFixed32.Add(Enumerable.Range(0, count / 4 + 32).Select(i => (uint)i));
        // Lua counts from 1, so odd positions hold 1 here where even indexes do in C#. The fixed32
        // list has count / 4 + 32 elements of four bytes: 64 elements and 256 bytes for a count of
        // 128.
        var bytes = Encode("hole.test.Repeats", $"(function() local t = {{ r_int32 = {{}}, r_fixed32 = {{}} }} for i = 1, {count} do t.r_int32[i] = i % 2 == 1 and 1 or 127 end for i = 0, {count / 4 + 31} do t.r_fixed32[i + 1] = i end return t end)()");
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(bytes));
    }

    [Fact]
    public void Fixed32_fields_decode_unsigned_and_sfixed32_signed()
    {
        // 1u << 31 has only the top bit set. Read as signed it would be -2147483648, so this value
        // tells the unsigned field from the signed one.
        lua.SetBytes("bytes", new AllScalars { FSfixed32 = -1, FFixed32 = 1u << 31 }.ToByteArray());
        lua.SetBytes("top", new AllScalars { FFixed32 = uint.MaxValue }.ToByteArray());
        var r = lua.Run("local t = pb.decode('hole.test.AllScalars', bytes) return t.f_sfixed32, t.f_fixed32, pb.decode('hole.test.AllScalars', top).f_fixed32");
        Assert.Equal(new object[] { -1L, 2147483648L, 4294967295L }, r);
    }

    /// <summary>
    /// Each table contains itself, so encoding would not end without the depth limit. The loops run
    /// through a list, through a later list element, through a map value and through both kinds in
    /// turn, so a level left uncounted on one path would show.
    /// </summary>
    [Theory]
    [InlineData("hole.test.Tree", "local t = {} t.kids = { t } return t")]
    [InlineData("hole.test.Tree", "local t = {} t.kids = { {}, { kids = { t } } } return t")]
    [InlineData("hole.test.Tree", "local t = {} t.named = { a = t } return t")]
    [InlineData("hole.test.Tree", "local t = {} t.kids = { { named = { x = t } } } return t")]
    public void The_nesting_guard_counts_through_lists_and_map_values(string type, string build)
    {
        // The build text is a run of statements, so it is wrapped in a function and called to
        // yield the value to encode.
        var e = Assert.ThrowsAny<NLua.Exceptions.LuaException>(() => lua.Run($"local v = (function() {build} end)() return pb.encode('{type}', v)"));
        Assert.Contains("nested deeper than 100", e.Message);
    }

    /// <summary>
    /// Wrong kinds come first, then values out of range. 2147483648 is one past the largest sint32,
    /// 4294967296 is 2 to the 32nd, one more than 32 bits hold, and -2147483649 is one below the
    /// smallest signed 32-bit value. Lua's power operator gives a float, so 2^40 also tests a whole
    /// number held as a float.
    /// </summary>
    [Theory]
    [InlineData("{ f_int32 = 'x' }", "integer expected for field 'f_int32' of .hole.test.AllScalars, got string")]
    [InlineData("{ f_int32 = 1.5 }", "integer expected for field 'f_int32'")]
    [InlineData("{ f_int32 = 4294967296 }", "4294967296 is out of range for int32")]
    [InlineData("{ f_sint32 = 2147483648 }", "out of range for sint32")]
    [InlineData("{ f_bool = 1 }", "boolean expected for field 'f_bool'")]
    [InlineData("{ f_string = 5 }", "string expected for field 'f_string'")]
    [InlineData("{ f_double = '1' }", "number expected for field 'f_double'")]
    [InlineData("{ f_enum = 'PURPLE' }", "'PURPLE' is not a value of .hole.test.Color")]
    [InlineData("{ f_enum = 2^40 }", "enum name or 32-bit number expected")]
    [InlineData("{ f_enum = '#4294967296' }", "enum name or 32-bit number expected")]
    [InlineData("{ f_enum = '#x' }", "'#x' is not a value of .hole.test.Color")]
    // 32-bit unsigned and fixed fields refuse what 32 bits cannot hold rather than cutting it down.
    [InlineData("{ f_uint32 = 4294967296 }", "4294967296 is out of range for uint32")]
    [InlineData("{ f_fixed32 = 4294967296 }", "4294967296 is out of range for fixed32")]
    [InlineData("{ f_sfixed32 = 4294967296 }", "4294967296 is out of range for sfixed32")]
    [InlineData("{ f_fixed32 = -2147483649 }", "out of range for fixed32")]
    public void Encode_raises_an_error_naming_the_field(string table, string message)
    {
        // ThrowsAny also accepts exceptions derived from LuaException, where Throws would demand
        // that exact type.
        var e = Assert.ThrowsAny<NLua.Exceptions.LuaException>(() => Encode("hole.test.AllScalars", table));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The texts tell a field from an element: "for field" when the whole value has the wrong kind,
    /// "in field" for a member of a list. A map key is checked as the field key of its entry type,
    /// so the message names key and not counts.
    /// </summary>
    [Theory]
    [InlineData("hole.test.Repeats", "{ r_int32 = 5 }", "table expected for field 'r_int32'")]
    [InlineData("hole.test.Repeats", "{ r_msg = { 5 } }", "table expected in field 'r_msg'")]
    [InlineData("hole.test.Holder", "{ inner = 'x' }", "table expected for field 'inner'")]
    [InlineData("hole.test.Holder", "{ counts = { [1] = 1 } }", "string expected for field 'key'")]
    [InlineData("hole.test.Inner", "(function() local t = {} t.child = t return t end)()", "nested deeper than 100")]
    [InlineData("hole.test.Nope", "{}", "type 'hole.test.Nope' does not exist")]
    [InlineData("hole.test.Color", "{}", "is an enum, not a message")]
    public void Encode_raises_an_error_for_a_wrong_shape(string type, string table, string message)
    {
        var e = Assert.ThrowsAny<NLua.Exceptions.LuaException>(() => Encode(type, table));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_schema_can_be_inspected()
    {
        // The helper add keeps one line of text for each call. It uses table.pack and t.n because
        // the results can contain nil, which the length operator would not count reliably, and
        // tostring makes nil visible in the expected text.
        var r = lua.Run("""
            local out = {}
            local function add(...)
              local t = table.pack(...)
              for i = 1, t.n do t[i] = tostring(t[i]) end
              out[#out + 1] = table.concat(t, "|", 1, t.n)
            end
            add(pb.type("hole.test.Holder"))
            add(pb.type(".hole.test.Holder.Nested.Deep"))
            add(pb.type("hole.test.Color"))
            add(pb.type("hole.test.Holder.CountsEntry"))
            add(tostring(pb.type("no.such.Type")))
            add(pb.field("hole.test.Holder", "text"))
            add(pb.field("hole.test.Holder", 2))
            add(pb.field("hole.test.Repeats", "r_int32"))
            add(pb.field("hole.test.Repeats", "unpacked"))
            add(pb.field("hole.legacy.Old", "big"))
            add(pb.field("hole.legacy.Old", "id"))
            add(pb.field("hole.test.AllScalars", "f_enum"))
            add(tostring(pb.field("hole.test.AllScalars", "nope")))
            add(pb.enum("hole.test.Color", "BLUE"), pb.enum("hole.test.Color", 2), tostring(pb.enum("hole.test.Color", 9)))
            local names = {}
            for name, number in pb.fields("common.Stamp") do names[#names + 1] = name .. "=" .. number end
            add(table.concat(names, ","))
            local count, kinds = 0, {}
            for name, base, kind in pb.types() do count = count + 1 kinds[kind] = (kinds[kind] or 0) + 1 end
            add(count, kinds.message, kinds.enum, kinds.map)
            local d = pb.defaults("hole.legacy.Old")
            add(d.name, d.big, d.kind, d.on, tostring(d.plain))
            return table.unpack(out)
            """);
        // For a field the parts are name, number, type, default and label, followed by the name
        // and index of its oneof if it has one. An empty default and a missing one differ: text
        // shows nothing between the bars, counts shows nil. The totals add up, 47 + 23 + 5 = 75,
        // and change whenever a type is added to the fixtures.
        Assert.Equal(new object[]
        {
            ".hole.test.Holder|Holder|message",
            ".hole.test.Holder.Nested.Deep|Deep|message",
            ".hole.test.Color|Color|enum",
            ".hole.test.Holder.CountsEntry|CountsEntry|map",
            "nil",
            "text|6|string||optional|choice|1",
            "counts|2|.hole.test.Holder.CountsEntry|nil|repeated",
            "r_int32|3|int32|nil|packed",
            "unpacked|20|int32|nil|repeated",
            "big|3|int64|-9000000000|optional",
            "id|1|int32|nil|required",
            "f_enum|16|.hole.test.Color|COLOR_NONE|optional",
            "nil",
            "-3|GREEN|nil",
            "seconds=1,nanos=2",
            "75|47|23|5", // with descriptor.proto, which the custom options' fixture imports
            "hole|-9000000000|KIND_B|true|nil",
        }, r);
    }

    [Fact]
    public void Types_load_file_by_file_and_clear()
    {
        var set = FileDescriptorSet.Parser.ParseFrom(Descriptors);
        // Builds a set that holds one file without the files it imports. Single throws if the name
        // is missing or occurs twice.
        byte[] Only(string file) => new FileDescriptorSet { File = { set.File.Single(f => f.Name == file) } }.ToByteArray();
        var dir = Directory.CreateTempSubdirectory("pb");
        try
        {
            File.WriteAllBytes(Path.Combine(dir.FullName, "common.pb"), Only("common.proto"));
            lua.SetBytes("kinds", Only("kinds3.proto"));
            // The constructor has already loaded the full schema, so it must be emptied first;
            // otherwise the reference to Stamp would resolve at once.
            lua.Run("pb.clear()");
            // Holder is loaded before the file that defines its field type, so the first encode
            // must fail and the same encode must work after loadfile, without loading Holder
            // again. Backslashes in the path become slashes because Lua would read them as
            // escapes. The doubled dollar sign leaves single braces to Lua.
            var r = lua.Run($$"""
                local cleared = pb.type("hole.test.Holder") == nil
                assert(pb.load(kinds))
                local ok, early = pcall(pb.encode, "hole.test.Holder", { stamp = { seconds = 1 } })
                local loaded, n = pb.loadfile("{{dir.FullName.Replace("\\", "/")}}/common.pb")
                local late = pb.encode("hole.test.Holder", { stamp = { seconds = 1 } })
                pb.clear("common.Stamp")
                local gone = pb.type("common.Stamp") == nil and pb.type("hole.test.Holder") ~= nil
                local missing, pos, why = pb.loadfile("{{dir.FullName.Replace("\\", "/")}}/none.pb")
                return cleared, ok, early, loaded, n > 0, #late, gone, missing, why
                """);
            Assert.Equal(true, r[0]);
            Assert.Equal(false, r[1]);
            // A type may be loaded with a reference still open; the error comes only when the
            // field is used, and it names both the field and the missing type.
            Assert.Contains("type '.common.Stamp' of field 'stamp' of .hole.test.Holder is not loaded", (string)r[2]);
            Assert.Equal(true, r[3]);
            Assert.Equal(true, r[4]);
            // Four bytes: tag and length of stamp, then tag and value of seconds.
            Assert.Equal(4L, r[5]);
            Assert.Equal(true, r[6]);
            Assert.Equal(false, r[7]);
            Assert.Contains("cannot read", (string)r[8]);
        }
        finally
        {
            // Deletes the folder with the file in it, also when an assertion above has thrown.
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The position is the offset of the tag at which reading failed. In the first case the file at
    /// 0 claims five bytes and has two. In the second, 0x0F at 4 has wire type 7. In the third,
    /// 0x22 at 2 opens a message type of five bytes with one left.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x0A, 0x05, 0x0A, 0x01 }, 0)]       // a file that runs past the end
    [InlineData(new byte[] { 0x0A, 0x02, 0x08, 0x01, 0x0F }, 4)] // wire type 7 after the file
    [InlineData(new byte[] { 0x0A, 0x03, 0x22, 0x05, 0x0A }, 2)] // a message type cut short inside the file
    public void A_malformed_descriptor_set_is_refused_with_its_position(byte[] bytes, long position)
    {
        lua.SetBytes("bad", bytes);
        var r = lua.Run("return pb.load(bad)");
        Assert.Equal(false, r[0]);
        Assert.Equal(position, r[1]);
        Assert.Contains("not a FileDescriptorSet", (string)r[2]);
        // A refused set must leave the types loaded by the constructor in place.
        Assert.NotNull(lua.Run("return pb.type('hole.test.Holder')")[0]);
    }
    // A descriptor set made by hand may give a map a key type no Lua table takes as a key.
    [Theory]
    [InlineData(FieldDescriptorProto.Types.Type.Double, "", new byte[] { 0x0A, 0x0B, 0x09, 0, 0, 0, 0, 0, 0, 0xF8, 0x7F, 0x10, 0x01 })] // a NaN key
    [InlineData(FieldDescriptorProto.Types.Type.Message, ".p.M", new byte[] { 0x0A, 0x02, 0x10, 0x01 })]                               // no key: nil
    public void A_map_key_lua_cannot_index_by_raises_an_error(FieldDescriptorProto.Types.Type keyType, string keyTypeName, byte[] bytes)
    {
        // A map is a repeated field of a nested entry type marked MapEntry, with key as field 1
        // and value as field 2. It is put together by hand here because the protocol compiler
        // accepts neither a double nor a message as a key.
        var entry = new DescriptorProto { Name = "MEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Type = keyType, TypeName = keyTypeName, Label = FieldDescriptorProto.Types.Label.Optional });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        var m = new DescriptorProto { Name = "M", NestedType = { entry } };
        m.Field.Add(new FieldDescriptorProto { Name = "m", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".p.M.MEntry", Label = FieldDescriptorProto.Types.Label.Repeated });
        var file = new FileDescriptorProto { Name = "p.proto", Package = "p", Syntax = "proto3", MessageType = { m } };
        lua.SetBytes("set", new FileDescriptorSet { File = { file } }.ToByteArray());
        lua.SetBytes("bytes", bytes);
        // In the first input, 09 starts an eight-byte double ending in F8 7F, a NaN; in the
        // second, only the value is sent and the key stays nil. The decode after the failure
        // checks that the raised error leaves the module usable.
        var r = lua.Run("""
            assert(pb.load(set))
            local v, e = pcall(pb.decode, "p.M", bytes)
            return v, e, pb.decode("hole.test.Inner", pb.encode("hole.test.Inner", { id = 3 })).id
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("a map key that cannot be a table key", (string)r[1]);
        Assert.Equal(3L, r[2]);
    }
    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    public void A_descriptor_with_a_field_number_below_1_is_refused_by_name(int number)
    {
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(new FieldDescriptorProto { Name = "x", Number = number, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        var file = new FileDescriptorProto { Name = "p.proto", Package = "p", Syntax = "proto3", MessageType = { m } };
        lua.SetBytes("set", new FileDescriptorSet { File = { file } }.ToByteArray());
        var r = lua.Run("return pb.load(set)");
        Assert.Equal(false, r[0]);
        // The load reports failure through its results instead of raising: false first and the
        // text third, naming the field, its type and the number.
        Assert.Contains("field 'x' of .p.M has the invalid number " + number, (string)r[2]);
        // The refused type must not be registered, or later calls could use a field with a number
        // the wire format cannot carry.
        Assert.Null(lua.Run("return pb.type('p.M')")[0]);
    }
}
