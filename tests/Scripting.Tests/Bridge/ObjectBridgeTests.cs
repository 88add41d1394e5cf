/*
 * Checks how scripts see .NET types through the CS table: lookup by namespace path, construction,
 * members, overloads, extension methods, delegates, and hiding of types or members. A test usually
 * runs one Lua chunk that returns several values, then compares the result array by position. Lua
 * integers arrive as long, hence the L suffixes. Hiding and skipping are set on the environment's
 * Bridge before the script first uses the type.
 */
using System.Numerics;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests.Bridge;

public sealed class ObjectBridgeTests : IDisposable
{
    private readonly LuaEnv env = new();

    /// <summary>
    /// Counter.Instance is static and would carry an object from one test into the next, so it is
    /// cleared before each test.
    /// </summary>
    public ObjectBridgeTests() => Counter.Instance = null;

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Gives only the first result. The chunk must return at least one value, because a chunk
    /// without a return yields an empty array and the index would throw.
    /// </summary>
    private object? Eval(string lua) => env.DoString(lua)[0];

    [Fact]
    public void Types_are_reached_by_namespace_path_and_constructed_by_calling_them()
    {
        Assert.Equal(7L, Eval("local c = CS.Scripting.Tests.Fixtures.Counter(7) return c.Value"));
        Assert.Equal(0L, Eval("local c = CS.Scripting.Tests.Fixtures.Counter() return c.Value"));
        Assert.Equal(true, Eval("return CS.Scripting.Tests.Fixtures == CS.Scripting.Tests.Fixtures"));
        // An unknown name under a known namespace and an unknown root both read as nil instead of
        // raising, so scripts can probe for a type.
        Assert.Null(Eval("return CS.Scripting.Tests.Nothing"));
        Assert.Null(Eval("return CS.NoSuchNamespace"));
    }

    [Fact]
    public void Static_and_instance_members_keep_their_names()
    {
        // The count runs 2 from the constructor, 5 after Add(3) and 6 after the property is read
        // and written back; the C# side then sees the same 6 on the static instance.
        var r = env.DoString("""
            local T = CS.Scripting.Tests.Fixtures.Counter
            T.Instance = T(2)
            T.Instance:Add(3)
            T.Instance.Value = T.Instance.Value + 1
            return T.Instance.Value, T.Made > 0
            """);
        Assert.Equal(6L, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(6, Counter.Instance!.Value);
    }

    [Fact]
    public void Overloads_out_parameters_enums_and_vectors()
    {
        // TryHalf is called without its out argument, which comes back as a second result after
        // the bool: 10 gives true and 5, 7 gives false and 3. The two Describe calls differ only
        // in argument type, so they show that the number and the string each reach their own
        // overload.
        var r = env.DoString("""
            local F = CS.Scripting.Tests.Fixtures
            local c = F.Counter(1)
            local ok, half = c:TryHalf(10)
            local bad, half2 = c:TryHalf(7)
            c.Mood = F.Mood.Angry
            local v = c:Scale(CS.System.Numerics.Vector3(1, 2, 3), 2)
            return c:Describe(5), c:Describe('x'), ok, half, bad, half2, c.Mood == F.Mood.Angry, v.Y, v
            """);
        Assert.Equal("int 5", r[0]);
        Assert.Equal("text x", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(5L, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Equal(3L, r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal(4.0, Convert.ToDouble(r[7]));
        Assert.Equal(new Vector3(2, 4, 6), r[8]);
    }

    [Fact]
    public void Vectors_quaternions_and_colours_are_made_read_and_combined_as_values()
    {
        // The last result compares a distance: the points differ by 3 on each axis, so it is the
        // square root of 27, about 5.2, and the test for more than 5 holds.
        var r = env.DoString("""
            local N = CS.System.Numerics
            local a, b = N.Vector3(1, 2, 3), N.Vector3(4, 5, 6)
            local sum = a + b
            local q = N.Quaternion.Identity
            local c = CS.Engine.Mathematics.Color(1, 0.5, 0, 1)
            return sum, N.Vector2(1, 2).Y, N.Vector4(1, 2, 3, 4).W, q.W, c.G, c, N.Vector3.Distance(a, b) > 5
            """);
        Assert.Equal(new Vector3(5, 7, 9), r[0]);
        // Components are converted to double before comparing, so the test does not depend on
        // whether a float member arrives boxed as Single or Double.
        Assert.Equal(2.0, Convert.ToDouble(r[1]));
        Assert.Equal(4.0, Convert.ToDouble(r[2]));
        Assert.Equal(1.0, Convert.ToDouble(r[3]));
        Assert.Equal(0.5, Convert.ToDouble(r[4]));
        Assert.Equal(new Engine.Mathematics.Color(1, 0.5f, 0, 1), r[5]);
        Assert.Equal(true, r[6]);
    }

    [Fact]
    public void Extension_methods_appear_as_methods_of_their_receiver()
    {
        var r = env.DoString("""
            local c = CS.Scripting.Tests.Fixtures.Counter(4)
            return c:Doubled(), c:Tag('n=')
            """);
        Assert.Equal(8L, r[0]);
        Assert.Equal("n=4", r[1]);
    }

    [Fact]
    public void Extension_methods_of_a_loaded_assembly_reach_receivers_of_other_assemblies()
    {
        var obj = Engine.Scenes.SceneObject.CreateDetached("Thing");
        env.Global["obj"] = obj;
        // Without the loaded assembly, Shout is not found on a receiver whose type comes from
        // elsewhere. The successful call is made in a second environment that loads the assembly
        // before it first touches the object.
        Assert.Throws<ScriptException>(() => env.DoString("return obj:Shout()"));
        env.Bridge.LoadAssembly(typeof(CounterTools).Assembly);
        using var fresh = new LuaEnv();
        fresh.Bridge.LoadAssembly(typeof(CounterTools).Assembly);
        fresh.Global["obj"] = obj;
        Assert.Equal("THING", fresh.DoString("return obj:Shout()")[0]);
    }

    [Fact]
    public void A_lua_function_passed_for_a_delegate_becomes_that_delegate()
    {
        // Listen takes a function without a result and Ask one with a result, so both delegate
        // shapes are covered: the callback stores its argument in got, and 9 * 3 comes back
        // through C# as 27.
        var r = env.DoString("""
            local c = CS.Scripting.Tests.Fixtures.Counter(9)
            local got
            c:Listen(function(s) got = s end)
            return got, c:Ask(function(n) return n * 3 end)
            """);
        Assert.Equal("heard 9", r[0]);
        Assert.Equal(27L, r[1]);
    }

    [Fact]
    public void Typeof_gives_the_type_object_of_a_type_table()
    {
        Assert.Equal(typeof(Counter), Eval("return typeof(CS.Scripting.Tests.Fixtures.Counter)"));
        Assert.Equal("Counter", Eval("return typeof(CS.Scripting.Tests.Fixtures.Counter).Name"));
    }

    [Fact]
    public void NLua_type_access_is_not_visible_to_scripts()
    {
        Assert.Equal(true, Eval("return luanet == nil and import_type == nil and load_assembly == nil and CLRPackage == nil"));
        Assert.Equal(true, Eval("return __cs_resolve == nil and __cs_hidden == nil"));
    }

    [Fact]
    public void A_hidden_member_reads_as_nil_while_others_of_its_type_stay()
    {
        // Covers an instance member, Secret, and a static one, Made. The coroutine repeats the
        // read on another Lua thread, where hiding must hold as well. Its call stands last in the
        // return list and so expands to two values, which fill r[3] and r[4].
        env.Bridge.HideMember(typeof(Counter).FullName!, "Secret");
        env.Bridge.HideMember(typeof(Counter).FullName!, "Made");
        var r = env.DoString("""
            local T = CS.Scripting.Tests.Fixtures.Counter
            local c = T(1)
            local inCoroutine = coroutine.wrap(function() return c.Secret, c.Value end)
            return c.Secret, c.Value, T.Made, inCoroutine()
            """);
        Assert.Null(r[0]);
        Assert.Equal(1L, r[1]);
        Assert.Null(r[2]);
        Assert.Null(r[3]);
        Assert.Equal(1L, r[4]);
    }

    [Fact]
    public void A_skipped_type_reads_as_nil()
    {
        env.Bridge.SkipType(typeof(Counter).FullName!);
        Assert.Null(Eval("return CS.Scripting.Tests.Fixtures.Counter"));
        // Mood shares the namespace with the skipped type, so this shows that skipping does not
        // take the neighbours away.
        Assert.NotNull(Eval("return CS.Scripting.Tests.Fixtures.Mood"));
    }
}
