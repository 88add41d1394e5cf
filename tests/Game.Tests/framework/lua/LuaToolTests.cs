/*
 * Exercises LuaTool and its companion extension methods from both sides, C# and Lua. Each test
 * calls Load first, which prepares the Lua environment, then passes values in through Env.Global
 * or a script and reads the answers back from DoString. Together they pin how collections turn
 * into tables, how objects are moved by instance id, how components are found by script name, and
 * how a destroyed object reads as null.
 */
using System.Numerics;
using Engine.Scenes;
using NLua;
using VarekEngine.Lua;

namespace Game.Tests.Framework.Lua;

[Collection(HostCollection.Name)]
public sealed class LuaToolTests : LuaScriptsTest
{
    [Fact]
    public void A_sequence_becomes_a_table_under_text_keys_and_a_dictionary_keeps_its_key_types()
    {
        Load();
        var seq = LuaTool.CreateLuaTable(new[] { "a", "b" });
        Env.Global["seq"] = seq;
        // Sequence keys are the zero-based index written as text, so 'a' sits under '0' and the
        // number 0 finds nothing.
        Assert.Equal(true, Env.DoString("return seq['0'] == 'a' and seq['1'] == 'b' and seq[0] == nil")[0]);
        Env.Global["dict"] = LuaTool.CreateLuaTable(new Dictionary<int, string> { [1] = "one", [7] = "seven" });
        Env.Global["named"] = new Dictionary<string, int> { ["x"] = 3 }.ToLuaTable();
        Env.Global["list"] = new List<int> { 5, 6 }.ToLuaTable();
        Assert.Equal(true, Env.DoString("return dict[1] == 'one' and dict[7] == 'seven' and dict['1'] == nil")[0]);
        Assert.Equal(true, Env.DoString("return named.x == 3 and list['1'] == 6")[0]);
    }

    [Fact]
    public void Registered_objects_move_by_id_and_destroyed_ones_are_dropped_on_the_next_add()
    {
        Load();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        Assert.Equal(LuaTool.Add(a), LuaTool.Add(a));
        Assert.Equal(1, LuaTool.RegisteredCount);
        LuaTool.SetPos(a.InstanceId, 1, 2, 3);
        // No object has this id. The call must neither throw nor disturb the position given to a
        // just before.
        LuaTool.SetPos(-12345, 9, 9, 9);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        var child = new SceneObject("Child");
        child.Transform.SetParent(a.Transform, false);
        LuaTool.Add(child);
        LuaTool.SetLocalPos(child.InstanceId, 0, 1, 0);
        // The parent stands at (1, 2, 3) and the child at local (0, 1, 0), which adds up to (1, 3,
        // 3).
        Assert.Equal(new Vector3(1, 3, 3), child.Transform.Position);
        EngineObject.Destroy(a);
        Host.Step();
        Assert.True(a.IsNull());
        // Adding b is what prunes the registry: a and Child leave and b enters, so the count is 1
        // and not 3.
        LuaTool.Add(b);
        Assert.Equal(1, LuaTool.RegisteredCount); // a and its child went with a
    }

    [Fact]
    public void Scripts_call_the_tool_on_the_object_itself_and_find_components_by_script_name()
    {
        Script("One", "return { name = 'one' }");
        Script("Two", "return { name = 'two' }");
        Load();
        // 'One' is attached through the object and 'Two' through its transform, and each is then
        // looked up through the other, so both routes must reach the same components. An unknown
        // script name gives nil.
        var r = Env.DoString("""
            local obj = CS.Engine.Scenes.SceneObject('Made')
            obj:AddLuaComponent('One')
            obj.Transform:AddLuaComponent('Two')
            local id = CS.VarekEngine.Lua.LuaTool.Add(obj)
            CS.VarekEngine.Lua.LuaTool.SetPos(id, 4, 5, 6)
            return obj:GetLuaComponent('Two').name, obj.Transform:GetLuaComponent('One').name, obj:GetLuaComponent('Three'),
                   obj.Transform.Position.Y, obj:IsNull()
            """);
        Assert.Equal("two", r[0]);
        Assert.Equal("one", r[1]);
        Assert.Null(r[2]);
        Assert.Equal(5.0, Convert.ToDouble(r[3]));
        Assert.Equal(false, r[4]);
    }

    [Fact]
    public void A_destroyed_object_reads_as_null_while_the_reference_is_held()
    {
        Load();
        var obj = new SceneObject("Doomed");
        Env.Global["doomed"] = obj;
        Assert.Equal(false, Env.DoString("return doomed:IsNull()")[0]);
        EngineObject.DestroyImmediate(obj);
        // The Lua global still holds the reference, so the answer comes from the object's
        // destroyed state.
        Assert.Equal(true, Env.DoString("return doomed:IsNull()")[0]);
        Assert.True(LuaTool.IsNull(null));
    }

    [Fact]
    public void Component_helpers_add_once_and_the_getter_answers_none()
    {
        Load();
        var obj = new SceneObject("Holder");
        var first = obj.AddComponentEx(typeof(Engine.Physics.BoxCollider));
        Assert.Same(first, obj.AddComponentEx(typeof(Engine.Physics.BoxCollider)));
        Assert.Null(obj.GetComponentEx(typeof(Engine.Physics.BoxCollider)));
        Assert.IsType<LuaTable>(LuaTool.CreateLuaTable());
    }
}
