using System.Numerics;

namespace Scripting.Tests.Fixtures;

/// <summary>Extension methods of <see cref="Dial"/>: overloads that the kinds of Lua values tell apart, some that they do not, a generic one.</summary>
public static class DialTools
{
    public static float Set(this Dial d, float value) => value;
    public static float Set(this Dial d, Vector3 v) => 100 + v.X;
    public static float Set(this Dial d, string axis, float value) => axis.Length * 1000 + value;

    // An integer fits both: the bridge's own choice (integers first) stands.
    public static string Nudge(this Dial d, int n) => "int " + n;
    public static string Nudge(this Dial d, double n) => "double " + n;

    public static T Tap<T>(this T d, int n) where T : Dial
    {
        d.Whole += n;
        return d;
    }
}
