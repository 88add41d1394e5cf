namespace Scripting.Tests.Fixtures;

/// <summary>Extension methods the bridge shows as methods of <see cref="Counter"/>.</summary>
public static class CounterTools
{
    public static int Doubled(this Counter c) => c.Value * 2;
    public static string Tag(this Counter c, string tag) => tag + c.Value;
}
