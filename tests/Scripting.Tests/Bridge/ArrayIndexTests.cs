/*
 * Reads .NET arrays from Lua through a fresh environment per case: indexes start at 0, unlike Lua
 * tables, and a negative, fractional or too large index gives nil.
 */
namespace Scripting.Tests.Bridge;

public sealed class ArrayIndexTests : IDisposable
{
    private readonly LuaEnv env = new();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Length is expected as 3L because Lua integers come back as long.
    /// </summary>
    [Theory]
    [InlineData("return arr[0]", "a")]
    [InlineData("return arr[2]", "c")]
    [InlineData("return arr.Length", 3L)]
    [InlineData("return arr[3]", null)]
    [InlineData("return arr[-1]", null)]
    [InlineData("return arr[1.5]", null)]
    [InlineData("return empty[0]", null)]
    public void An_index_outside_an_array_reads_as_nil_instead_of_failing(string lua, object? expected)
    {
        env.Global["arr"] = new object?[] { "a", "b", "c" };
        env.Global["empty"] = Array.Empty<object?>();
        Assert.Equal(expected, env.DoString(lua)[0]);
    }
}
