using Scripting.Tests.Fixtures;

namespace Scripting.Tests.Bridge;

/// <summary>A generic overload beside a non-generic one of the same parameters: the type argument cannot follow from
/// Lua arguments, so calls go to the non-generic one, and no failure inside NLua's call machinery escapes Lua.</summary>
public sealed class GenericOverloadTests : IDisposable
{
    private readonly LuaEnv env = new();

    public GenericOverloadTests()
    {
        env.Bridge.LoadAssembly(typeof(Loader).Assembly);
        env.DoString("F = CS.Scripting.Tests.Fixtures L = F.Loader l = L()");
    }

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("L.Load('Prefabs/UI/Joystick', 1)", "load Prefabs/UI/Joystick@AssetBundle")]
    [InlineData("L.Load('p', F.Source.AssetBundle)", "load p@AssetBundle")]
    [InlineData("L.Load('p', 0)", "load p@Resources")]
    [InlineData("l:Fetch('p', 1)", "fetch p@AssetBundle")]
    [InlineData("l:Fetch('p', F.Source.Resources)", "fetch p@Resources")]
    public void CallsResolveToTheNonGenericOverload(string call, string expected)
    {
        Assert.Equal(expected, env.DoString("return " + call)[0]);
        Assert.Equal(expected, env.DoString("return " + call)[0]);
    }

    [Theory]
    [InlineData("L.Load('p')")]
    [InlineData("L.Load('p', 7)")]
    [InlineData("l:Fetch({}, 1)")]
    public void ABadCallIsAScriptErrorAtItsLine(string call)
    {
        var e = Assert.Throws<ScriptException>(() => env.DoString("local x = 1\nlocal r = " + call + "\nreturn r", "caller"));
        Assert.Equal(2, e.Line);
        Assert.Contains("Loader", e.Message);
        // The environment goes on after the error.
        Assert.Equal("load q@Resources", env.DoString("return L.Load('q', 0)")[0]);
    }
}
