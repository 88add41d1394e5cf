/*
 * Runs Lua snippets against the Clips fixture to pin how numbers become enum values in calls,
 * constructors, extension methods and member sets, and which error a number outside the enum
 * raises. The constructor prepares the globals F, C and c that the snippets use, and Eval returns
 * the first result of an expression. A last test covers the script names of the UI text component.
 */
using Engine.Scenes;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests.Bridge;

/// <summary>Scripts pass enums as plain numbers: a number that is a value of the enum (any integral one for a flags
/// enum) becomes it wherever a program operation takes that enum, while exact overloads keep winning.</summary>
public sealed class EnumArgumentTests : IDisposable
{
    private readonly LuaEnv env = new();

    public EnumArgumentTests()
    {
        // Loading the assembly makes its extension methods visible, which the c:Tag cases need.
        env.Bridge.LoadAssembly(typeof(ClipTools).Assembly);
        // Globals outlive the chunk, so later DoString calls still see F (the namespace), C (the
        // type) and c (an instance with Source at Resources).
        env.DoString("F = CS.Scripting.Tests.Fixtures C = F.Clips c = C()");
    }

    public void Dispose() => env.Dispose();

    private object? Eval(string lua) => env.DoString("return " + lua)[0];

    /// <summary>
    /// C.Either(1) stays with the int overload because it fits exactly, while SetBtnClip has only
    /// the enum to take. The loop and coroutine cases repeat calls with changing values and off the
    /// main Lua thread.
    /// </summary>
    [Theory]
    [InlineData("C.SetBtnClip('Sounds/Effects/click', 0)", "Sounds/Effects/click@Resources")]
    [InlineData("C.SetBtnClip('x', 1)", "x@AssetBundle")]
    [InlineData("C.SetBtnClip('x', 1.0)", "x@AssetBundle")]
    [InlineData("C.SetBtnClip('x', F.Source.AssetBundle)", "x@AssetBundle")]
    [InlineData("C.Either(1)", "int 1")]
    [InlineData("C.Either(F.Source.AssetBundle)", "source AssetBundle")]
    [InlineData("C.Mix(1, 1)", "1 AssetBundle")]
    [InlineData("C.Mix(0.5, 0)", "0.5 Resources")]
    [InlineData("c:Load('a', 1)", "a<AssetBundle>Resources")]
    [InlineData("c:Load('a')", "a<Resources>Resources")]
    [InlineData("c:Mute(6)", "muted 6")]
    [InlineData("c:All(1, 0, F.Source.AssetBundle)", "AssetBundle,Resources,AssetBundle")]
    [InlineData("C(1):Load('b', 0)", "b<Resources>AssetBundle")]
    [InlineData("C().Source", "Resources")]
    [InlineData("c:Tag(1)", "tag AssetBundle")]
    [InlineData("c:Tag('1')", "text 1")]
    [InlineData("(function() local r = {} for i = 1, 3 do r[i] = C.SetBtnClip('k', i % 2) end return table.concat(r, ' ') end)()",
        "k@AssetBundle k@Resources k@AssetBundle")]
    [InlineData("coroutine.wrap(function() local d = C(1) d.Muted = 2 return C.SetBtnClip('co', 1) .. c:Load('a', 1) .. d:Mute(d.Muted) end)()",
        "co@AssetBundlea<AssetBundle>Resourcesmuted 2")]
    public void A_number_that_is_a_value_of_the_enum_is_taken_for_it(string call, string expected)
    {
        // ToString lets one comparison serve both text results and C().Source, which comes back as
        // an enum value.
        Assert.Equal(expected, Eval(call)?.ToString());
    }

    [Fact]
    public void Sets_of_enum_members_take_numbers()
    {
        // The first touch of a new object's type is a set: the bridge's sets are in place from the start.
        env.DoString("local fresh = C() fresh.Source = 1 c2 = fresh c.Source = 1 c.Muted = 5 c.Fallback = 1 C.DefaultSource = 1");
        Assert.Equal("AssetBundle", Eval("c2.Source")?.ToString());
        var c = (Clips)Eval("c")!;
        // Muted was set to 5, which is 1 | 4, Music with Voice; Fallback shows that a nullable
        // enum converts as well.
        Assert.Equal((Source.AssetBundle, Channels.Music | Channels.Voice, Source.AssetBundle), (c.Source, c.Muted, c.Fallback));
        Assert.Equal(Source.AssetBundle, Clips.DefaultSource);
        // Nil clears the nullable property. DefaultSource is static and outlives this environment,
        // so it is put back for other tests.
        env.DoString("c.Source = F.Source.Resources c.Fallback = nil C.DefaultSource = F.Source.Resources");
        Assert.Equal((Source.Resources, (Source?)null), (c.Source, c.Fallback));
        Assert.Equal(Source.Resources, Clips.DefaultSource);
    }

    /// <summary>
    /// The loop passes 1 twice and 7 on its third turn, so the check must hold after calls that
    /// succeeded. 300 fails even for a flags enum because Channels is byte-backed and ends at 255,
    /// and 1.5 is not integral, so it gets the general message.
    /// </summary>
    [Theory]
    [InlineData("C.SetBtnClip('x', 7)", "Clips.SetBtnClip: argument 2 (7) is not a value of Source")]
    [InlineData("for i = 1, 3 do C.SetBtnClip('x', i == 3 and 7 or 1) end", "Clips.SetBtnClip: argument 2 (7) is not a value of Source")]
    [InlineData("C.SetBtnClip('x', 1.5)", "Invalid arguments")]
    [InlineData("c:Load('a', -1)", "Clips:Load: argument 2 (-1) is not a value of Source")]
    [InlineData("c:Mute(300)", "Clips:Mute: argument 1 (300) is not a value of Channels")]
    [InlineData("C(9)", "Clips: argument 1 (9) is not a value of Source")]
    [InlineData("c:Tag(2)", "Clips:Tag: argument 1 (2) is not a value of Source")]
    [InlineData("c.Source = 2", "Clips.Source: 2 is not a value of Source")]
    [InlineData("C.DefaultSource = 5", "Clips.DefaultSource: 5 is not a value of Source")]
    public void A_number_outside_the_enum_raises_a_lua_error_naming_the_operation(string lua, string message)
    {
        var e = Assert.Throws<ScriptException>(() => env.DoString(lua));
        Assert.Contains(message, e.Message);
        Assert.Contains("chunk\"]:1:", e.Message);
        // A refused set leaves the old value: c.Source = 2 fails and Source is still Resources.
        Assert.Equal(Source.Resources, ((Clips)Eval("c")!).Source);
    }

    [Fact]
    public void Text_is_reached_by_its_script_name_for_reading_and_writing()
    {
        using var host = new Engine.Runtime.HeadlessHost();
        var label = new SceneObject("label").AddComponent<Engine.UI.Text>();
        // Sets a Lua global, so the chunks below reach this same component.
        env.Interpreter["label"] = label;
        env.DoString("label.text = '你好'");
        Assert.Equal("你好", label.Content);
        Assert.Equal("你好", Eval("label.text"));
        Assert.Equal("你好", Eval("label.Content"));
        env.DoString("label.Text = 'hello'");
        // The write went through Text, yet text and Content both read it back, so the three names
        // share one value.
        Assert.Equal("hello hello", Eval("label.text .. ' ' .. label.Content"));
        // The label's own members are untouched by the other names.
        env.DoString("label.FontSize = 20");
        Assert.Equal(20, label.FontSize);
    }
}
