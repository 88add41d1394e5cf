/*
 * Runs Lua assignments against a Gauge and checks both outcomes: a refused value raises
 * ScriptException and changes nothing, an accepted one reaches the member. The constructor
 * publishes the instance as g, its type table as G and the Vector3 type as V, and the two theories
 * feed short scripts through them. A refusal is judged by comparing text snapshots from before and
 * after the script, an acceptance by reading the member back in C#. The last test repeats both
 * checks on a SceneObject and its Transform.
 */
using System.Numerics;
using Engine.Scenes;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests.Bridge;

/// <summary>Sets of fields and properties from scripts: a value the member's type cannot take is refused with an error
/// and leaves the member as it was; every value it can take is written as before.</summary>
public sealed class MemberSetTests : IDisposable
{
    private readonly LuaEnv env = new();
    private readonly Gauge gauge = new();

    public MemberSetTests()
    {
        env.Global["g"] = gauge;
        env.DoString("G = CS.Scripting.Tests.Fixtures.Gauge V = CS.System.Numerics.Vector3", "setup");
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Flattens instance and static members into one text, so one comparison also catches a write
    /// that landed on the wrong member. Owner and Changed enter only as null or not null.
    /// Gauge.Total and Gauge.Origin are static and outlive a test case, so compare with an earlier
    /// snapshot, not with fixed values.
    /// </summary>
    private string Snapshot() =>
        string.Join("|", Gauge.Total, Gauge.Origin, gauge.Count, gauge.Level, gauge.Speed, gauge.On, gauge.Limit, gauge.Mood,
            gauge.Position, gauge.Owner is null, gauge.Changed is null, gauge.Tag, gauge.Label);

    /// <summary>
    /// The cases mark where conversion stops: '12' is refused for an Int32 although it reads as a
    /// number, 1.5 has a fraction, 2^40 is whole but above the Int32 maximum of 2147483647, and 7
    /// is an integer that no Mood member has. Expected messages may stop early because they are
    /// compared as a prefix.
    /// </summary>
    [Theory]
    [InlineData("g.Count = 'abc'", "Gauge.Count: expected Int32, got string abc")]
    [InlineData("g.Count = '12'", "Gauge.Count: expected Int32, got string 12")]
    [InlineData("g.Speed = '2'", "Gauge.Speed: expected Single, got string 2")]
    [InlineData("g.Count = 1.5", "Gauge.Count: expected Int32, got number 1.5")]
    [InlineData("g.Count = 2^40", "Gauge.Count: expected Int32, got number")]
    [InlineData("g.Count = nil", "Gauge.Count: expected Int32, got nil")]
    [InlineData("g.Count = {}", "Gauge.Count: expected Int32, got table")]
    [InlineData("g.Level = 300", "Gauge.Level: expected Byte, got number 300")]
    [InlineData("g.Level = -1", "Gauge.Level: expected Byte")]
    [InlineData("g.Speed = 'fast'", "Gauge.Speed: expected Single, got string fast")]
    [InlineData("g.Speed = nil", "Gauge.Speed: expected Single, got nil")]
    [InlineData("g.On = 1", "Gauge.On: expected Boolean, got number 1")]
    [InlineData("g.Limit = 2.5", "Gauge.Limit: expected Int32?, got number 2.5")]
    [InlineData("g.Mood = 'x'", "Gauge.Mood: expected Mood, got string x")]
    [InlineData("g.Mood = 7", "Gauge.Mood: 7 is not a value of Mood")]
    [InlineData("g.Mood = nil", "Gauge.Mood: expected Mood, got nil")]
    [InlineData("g.Position = 'x'", "Gauge.Position: expected Vector3, got string x")]
    [InlineData("g.Position = g", "Gauge.Position: expected Vector3, got")]
    [InlineData("g.Position = nil", "Gauge.Position: expected Vector3, got nil")]
    [InlineData("g.Owner = V(1, 2, 3)", "Gauge.Owner: expected Counter, got")]
    [InlineData("g.Owner = 'me'", "Gauge.Owner: expected Counter, got string me")]
    [InlineData("g.Changed = 3", "Gauge.Changed: expected Action, got number 3")]
    [InlineData("g.Label = {}", "Gauge.Label: expected String, got table")]
    [InlineData("g.Label = true", "Gauge.Label: expected String, got boolean")]
    [InlineData("G.Total = 'many'", "Gauge.Total: expected Int32, got string many")]
    [InlineData("G.Origin = 0", "Gauge.Origin: expected Vector3, got number 0")]
    [InlineData("G.Origin = nil", "Gauge.Origin: expected Vector3, got nil")]
    public void A_value_the_member_cannot_take_raises_and_changes_nothing(string lua, string message)
    {
        var before = Snapshot();
        var e = Assert.Throws<ScriptException>(() => env.DoString("local x = 1\n" + lua, "panel"));
        Assert.StartsWith("[string \"panel\"]:2: " + message, e.Message);
        Assert.Equal(before, Snapshot());
        // The member takes a right value after the refusal (the refusal is not remembered for the member).
        env.DoString("g.Count = 6 G.Total = 8");
        Assert.Equal(6, gauge.Count);
    }

    /// <summary>
    /// Counterpart of the refusals: 3.0 fits an Int32 because it has no fraction, 255 is the
    /// largest Byte, nil clears the nullable Limit and the reference members, and a number given to
    /// the string Label is stored as its text.
    /// </summary>
    [Theory]
    [InlineData("g.Count = 3", "Count", "3")]
    [InlineData("g.Count = 3.0", "Count", "3")]
    [InlineData("g.Level = 255", "Level", "255")]
    [InlineData("g.Speed = 2", "Speed", "2")]
    [InlineData("g.Speed = 0.25", "Speed", "0.25")]
    [InlineData("g.On = false", "On", "False")]
    [InlineData("g.Limit = nil", "Limit", "")]
    [InlineData("g.Limit = 4", "Limit", "4")]
    [InlineData("g.Mood = 4", "Mood", "Angry")]
    [InlineData("g.Position = V(1, 2, 3)", "Position", "<1, 2, 3>")]
    [InlineData("g.Owner = nil", "Owner", "")]
    [InlineData("g.Tag = {}", "Tag", "table")]
    [InlineData("g.Tag = nil", "Tag", "")]
    [InlineData("g.Label = 'new'", "Label", "new")]
    [InlineData("g.Label = 42", "Label", "42")]
    [InlineData("g.Label = 0.5", "Label", "0.5")]
    [InlineData("g.Label = nil", "Label", "")]
    [InlineData("G.Total = 9", "Total", "9")]
    public void A_value_the_member_can_take_is_written(string lua, string member, string expected)
    {
        env.DoString(lua);
        object? value = member switch
        {
            "Count" => gauge.Count,
            "Level" => gauge.Level,
            "Speed" => gauge.Speed,
            "On" => gauge.On,
            "Limit" => gauge.Limit,
            "Mood" => gauge.Mood,
            "Position" => gauge.Position,
            "Owner" => gauge.Owner,
            "Tag" => gauge.Tag,
            "Label" => gauge.Label,
            _ => Gauge.Total,
        };
        // A null value becomes empty text, which is what the nil cases expect. The invariant
        // culture keeps 0.25 and <1, 2, 3> the same on machines that use other separators.
        Assert.Equal(expected, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
    }

    [Fact]
    public void A_function_becomes_a_delegate_member()
    {
        env.DoString("called = 0 g.Changed = function() called = called + 1 end");
        gauge.Changed!();
        Assert.Equal(1L, env.DoString("return called")[0]);
    }

    [Fact]
    public void Engine_objects_keep_their_values_on_a_wrong_set()
    {
        var obj = new SceneObject("box") { Layer = 3 };
        obj.Transform.Position = new Vector3(1, 2, 3);
        env.Global["o"] = obj;
        // The three refusals run in a row before anything is checked, so a partial write by one of
        // them would show in the asserts that follow.
        foreach (var lua in new[] { "o.Transform.Position = 'x'", "o.Layer = 'abc'", "o.Name = {}" })
            Assert.Throws<ScriptException>(() => env.DoString(lua));
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(3, obj.Layer);
        Assert.Equal("box", obj.Name);
        env.DoString("o.Transform.Position = CS.System.Numerics.Vector3(4, 5, 6) o.Layer = 2.0 o.Name = 'crate'");
        Assert.Equal(new Vector3(4, 5, 6), obj.Transform.Position);
        Assert.Equal(2, obj.Layer);
        Assert.Equal("crate", obj.Name);
    }
}
