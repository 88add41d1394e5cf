/*
 * Checks how JsonUtility writes and reads plain objects, and how it reports text it cannot use.
 * Record and its helper types are the common target, with one field for each case of interest. The
 * fixed cases compare exact text or values and look in the host's console history for the logged
 * error or warning. The property tests then feed generated text through ParsesOrFailsCleanly,
 * which holds the general rule: an object and no error, or null and exactly one error.
 */
using Engine.Assets;
using Engine.Runtime;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Engine.Tests.Assets;

[Collection(HostCollection.Name)]
public sealed class JsonUtilityTests : HostTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the capacity is set before each one reads the
    /// history.
    /// </summary>
    public JsonUtilityTests() => host.Console.HistoryCapacity = 1000;

    public class Item
    {
        public int id;
        public string label = string.Empty;
    }

    public struct Point
    {
        public float x;
        public float y;
    }

    public enum Mode { Off, On }

    public class Base
    {
        public string first = "base";
    }

    /// <summary>
    /// The order of the fields is the order the writer test expects, with those of Base first.
    /// Starting values such as 5, 9 and "base" differ from the type's own zero or null, so a field
    /// left alone can be told from one that was reset.
    /// </summary>
    public class Record : Base
    {
        public string? text;
        public int number = 5;
        public long big;
        public bool flag;
        public double ratio;
        public Mode mode;
        public List<int> ints = new();
        public List<Item> items = new();
        public string[] names = Array.Empty<string>();
        public Point point;
        public Item? child;
        /// <summary>
        /// From here on nothing may be written or read: a read-only field, one marked
        /// NonSerialized, a static, a private field and a property.
        /// </summary>
        public readonly int fixedValue = 3;
        [NonSerialized] public int skipped;
        public static int Shared;
        private int hidden = 9;
        public int Hidden => hidden;
    }

    [Fact]
    public void Writes_every_public_field_in_declaration_order_base_first_without_whitespace()
    {
        var r = new Record { ints = { 1, 2 }, items = { new Item { id = 7, label = "a\"b" } }, names = new[] { "中文" }, point = { x = 1.5f } };
        // Null never appears in the output: the unset text becomes "" and the unset child a
        // default Item. The enum is written as its number.
        Assert.Equal(
            "{\"first\":\"base\",\"text\":\"\",\"number\":5,\"big\":0,\"flag\":false,\"ratio\":0,\"mode\":0,\"ints\":[1,2]," +
            "\"items\":[{\"id\":7,\"label\":\"a\\\"b\"}],\"names\":[\"中文\"],\"point\":{\"x\":1.5,\"y\":0},\"child\":{\"id\":0,\"label\":\"\"}}",
            JsonUtility.ToJson(r));
    }

    [Fact]
    public void Reads_known_keys_ignores_others_and_leaves_missing_ones_at_their_defaults()
    {
        var r = JsonUtility.FromJson<Record>(
            "{\"unknown\":{\"deep\":[1,2]},\"text\":\"hi\",\"flag\":true,\"mode\":1,\"ints\":[3,4],\"items\":[{\"id\":2,\"extra\":1}]," +
            "\"point\":{\"y\":2},\"child\":{\"label\":\"c\"},\"big\":9007199254740993,\"ratio\":0.25,\"hidden\":1,\"fixedValue\":8}")!;
        Assert.Equal("hi", r.text);
        Assert.Equal(5, r.number);
        Assert.Equal("base", r.first);
        Assert.True(r.flag);
        Assert.Equal(Mode.On, r.mode);
        Assert.Equal(new[] { 3, 4 }, r.ints);
        Assert.Equal(2, Assert.Single(r.items).id);
        Assert.Equal(2f, r.point.y);
        Assert.Equal("c", r.child!.label);
        // This is 2^53 + 1, which a double cannot hold, so the value would come back as ...992 if
        // the reader went through one.
        Assert.Equal(9007199254740993L, r.big);
        Assert.Equal(0.25, r.ratio);
        Assert.Equal(9, r.Hidden);
        Assert.Equal(3, r.fixedValue);
        Assert.Empty(r.names);
        // Unknown keys, and keys that name private or read-only fields, are skipped without a
        // warning.
        Assert.DoesNotContain(host.Console.History, m => m.Type != LogType.Log);
    }

    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        var r = new Record { text = "x", number = -3, big = long.MinValue, flag = true, ratio = 1e-7, mode = Mode.On, ints = { int.MaxValue }, names = new[] { "", "b" } };
        var back = JsonUtility.FromJson<Record>(JsonUtility.ToJson(r))!;
        // The texts are compared, not the objects, because the null child comes back as a default
        // Item. Both forms write the same JSON.
        Assert.Equal(JsonUtility.ToJson(r), JsonUtility.ToJson(back));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("{")]
    [InlineData("{\"number\":1,}")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("{'number':1}")]
    public void Text_that_is_not_a_json_object_gives_null_and_an_error(string? json)
    {
        Assert.Null(JsonUtility.FromJson<Record>(json));
        // Exactly one message is allowed, and it names the target type so that the log shows which
        // read failed.
        var (text, _, type) = Assert.Single(host.Console.History);
        Assert.Equal(LogType.Error, type);
        Assert.Contains("Record", text);
    }

    [Theory]
    [InlineData("{\"number\":\"12\"}", "Record.number")]
    [InlineData("{\"number\":1.5}", "Record.number")]
    [InlineData("{\"number\":4294967296}", "Record.number")]
    [InlineData("{\"flag\":1}", "Record.flag")]
    [InlineData("{\"text\":3}", "Record.text")]
    [InlineData("{\"ints\":{}}", "Record.ints")]
    [InlineData("{\"ints\":[1,\"x\"]}", "Record.ints[1]")]
    [InlineData("{\"child\":[]}", "Record.child")]
    [InlineData("{\"text\":\"\\ud800x\"}", "Record.text")]
    // Out of range for the field: read as infinity, it could never be written back.
    [InlineData("{\"ratio\":1e400}", "Record.ratio")]
    [InlineData("{\"ratio\":-1e400}", "Record.ratio")]
    [InlineData("{\"point\":{\"x\":1e39}}", "Record.point.x")]
    public void A_value_of_the_wrong_kind_keeps_the_default_and_names_the_field(string json, string field)
    {
        var r = JsonUtility.FromJson<Record>(json);
        Assert.NotNull(r);
        // Each row leaves number at 5, either because its value was refused or because it was not
        // given. A reader that wrapped 4294967296 to 32 bits would store 0 here.
        Assert.Equal(5, r.number);
        var (text, _, type) = Assert.Single(host.Console.History);
        Assert.Equal(LogType.Warning, type);
        // The space marks the end of the path, so a warning for Record.ints[1] would not pass for
        // one about Record.ints.
        Assert.Contains(field + " ", text);
    }

    [Fact]
    public void Whole_numbers_written_with_a_fraction_or_exponent_still_fill_integer_fields()
    {
        // What counts is the value, not the notation: 3e2 is 300 and fits an int, while 1.5 in the
        // table above is refused.
        Assert.Equal(300, JsonUtility.FromJson<Record>("{\"number\":3e2}")!.number);
        Assert.Equal(4, JsonUtility.FromJson<Record>("{\"number\":4.0}")!.number);
    }

    [Fact]
    public void Json_null_gives_empty_text_and_empty_lists()
    {
        var r = JsonUtility.FromJson<Record>("{\"text\":null,\"ints\":null,\"names\":null}")!;
        // The field starts as null, so the empty text comes from the reader and not from the
        // starting value.
        Assert.Equal("", r.text);
        Assert.Empty(r.ints);
        Assert.Empty(r.names);
    }

    [Fact]
    public void A_null_entry_in_a_list_of_records_reads_as_a_default_record()
    {
        var r = JsonUtility.FromJson<Record>("{\"items\":[null,{\"id\":2}]}")!;
        // The null keeps its place in the list, so the entry after it stays at index 1.
        Assert.Equal(2, r.items.Count);
        Assert.NotNull(r.items[0]);
        Assert.Equal((0, ""), (r.items[0].id, r.items[0].label));
        Assert.Equal(2, r.items[1].id);
    }

    /// <summary>
    /// The empty text does not read back: FromJson turns it into null and logs an error.
    /// </summary>
    [Fact]
    public void Null_writes_as_empty_text() => Assert.Equal("", JsonUtility.ToJson(null));

    [Theory]
    [InlineData("{\"\\uDFAA\":0,\"number\":7}")]
    [InlineData("{\"child\":{\"\\ud800\":1},\"number\":7}")]
    public void A_key_that_is_half_a_surrogate_pair_names_no_field_and_is_skipped(string json)
    {
        // The number stands after the odd key, so reading 7 shows that the parser skipped the key
        // with its value and went on.
        Assert.Equal(7, JsonUtility.FromJson<Record>(json)?.number);
    }

    [Fact]
    public void Deep_nesting_is_rejected_without_a_crash()
    {
        var deep = new string('[', 10_000) + new string(']', 10_000);
        Assert.Null(JsonUtility.FromJson<Record>("{\"ints\":" + deep + "}"));
    }

    // ---- any input either parses or fails with the logged outcome -------------------------

    public sealed record JsonishText(string Text);

    /// <summary>
    /// FsCheck finds the generator through the Arbitrary setting of the property. Because it makes
    /// JsonishText and not string, the tests that take a plain string keep the default one.
    /// </summary>
    public static class Inputs
    {
        private static readonly string[] Tokens =
        {
            "{", "}", "[", "]", ",", ":", " ", "\"", "\\", "\"text\"", "\"number\"", "\"ints\"", "\"items\"", "\"child\"",
            "\"point\"", "\"mode\"", "\"flag\"", "\"x\"", "0", "-1", "1e400", "2147483648", "0.5", "true", "false", "null", "\"\\u0000\"", "\"\\ud800\"", "中",
            "{\"text\":", "\"number\":", "\"ints\":[", "\"items\":[{", "\"child\":{", "\"point\":{\"x\":", "\"names\":[", "\"big\":",
        };

        /// <summary>
        /// Half the inputs are random tokens strung together, the other half objects from
        /// ObjectText. Of those objects, a quarter are cut at a random point, a quarter get a stray
        /// token and half stay whole, so both the failing and the working paths are reached.
        /// </summary>
        public static Arbitrary<JsonishText> Jsonish() =>
            Gen.OneOf(
                    Gen.ListOf(Gen.Elements(Tokens)).Select(parts => string.Concat(parts)),
                    Mutated(ObjectText(2)))
                .Select(text => new JsonishText(text))
                .ToArbitrary();

        private static readonly string[] Keys = { "\\udfaa", "text", "number", "big", "flag", "ratio", "mode", "ints", "items", "names", "point", "child", "id", "label", "x", "other" };

        private static readonly string[] Scalars =
        {
            "\"\"", "\"a\"", "\"\\ud800\"", "\"\\udc00x\"", "\"\\u0000\"", "\"中\"", "\"\\\"\"", "0", "-1", "1.5", "3e2", "1e400", "-1e400",
            "2147483648", "9223372036854775808", "-0", "true", "false", "null",
        };

        /// <summary>
        /// Three quarters of the values above depth 0 are scalars, which keeps the texts small. The
        /// depth falls by one with each list or object, so ObjectText(2) nests at most three deep,
        /// itself included.
        /// </summary>
        private static Gen<string> Value(int depth) => depth == 0
            ? Gen.Elements(Scalars)
            : Gen.Frequency(
                (6, Gen.Elements(Scalars)),
                (1, Gen.ListOf(Value(depth - 1)).Select(items => "[" + string.Join(",", items) + "]")),
                (1, ObjectText(depth - 1)));

        /// <summary>
        /// Keys are drawn independently, so an object may be empty, repeat a key or pair a key with
        /// a value of the wrong kind.
        /// </summary>
        private static Gen<string> ObjectText(int depth) =>
            Gen.ListOf(Gen.Elements(Keys).SelectMany(key => Value(depth), (key, value) => "\"" + key + "\":" + value))
                .Select(pairs => "{" + string.Join(",", pairs) + "}");

        /// <summary>Mostly well-formed objects, some cut short or with a stray token spliced in.</summary>
        private static Gen<string> Mutated(Gen<string> texts) =>
            texts.SelectMany(text => Gen.Choose(0, text.Length), (text, at) => (text, at))
                .SelectMany(t => Gen.Elements(Tokens), (t, token) => (t.text, t.at, token))
                .SelectMany(t => Gen.Choose(0, 3), (t, how) => how switch
                {
                    0 => t.text[..t.at],
                    1 => t.text.Insert(t.at, t.token),
                    _ => t.text,
                });
    }

    [Property(MaxTest = 2000, Arbitrary = new[] { typeof(Inputs) })]
    public bool Json_like_input_never_throws(JsonishText input) => ParsesOrFailsCleanly(input.Text);

    [Property(MaxTest = 1000)]
    public bool Arbitrary_text_never_throws(string text) => ParsesOrFailsCleanly(text);

    [Property(MaxTest = 1000)]
    public bool Any_text_value_writes_and_reads_back(string text)
    {
        var back = JsonUtility.FromJson<Item>(JsonUtility.ToJson(new Item { label = text }));
        // Any surrogate, even as part of a valid pair, lifts the demand for equal text; the object
        // must still come back. A null label is expected to return as "".
        bool wellFormed = text is null || !text.Any(char.IsSurrogate);
        return back is not null && (!wellFormed || back.label == (text ?? ""));
    }

    private bool ParsesOrFailsCleanly(string? text)
    {
        int errors = 0;
        // Warnings are not counted, since a value of the wrong kind may be skipped while the
        // object is still returned.
        void Count(string _, string __, LogType type) => errors += type == LogType.Error ? 1 : 0;
        // Counts messages as they arrive because one host serves many generated inputs, so its
        // history would mix them. The handler is removed in the finally block so that it does not
        // pile up from run to run.
        host.Console.MessageReceived += Count;
        try
        {
            var r = JsonUtility.FromJson<Record>(text);
            return r is null ? errors == 1 : errors == 0 && r.ints is not null && r.items is not null;
        }
        finally
        {
            host.Console.MessageReceived -= Count;
        }
    }
}
