/*
 * Supplies extension methods for overload resolution from scripts. The Pick overloads return text
 * that starts with a different word for each signature, so a caller can tell which one ran; the
 * generic methods show which type T was closed on.
 */
using System.Numerics;
using NLua;

namespace Scripting.Tests.Fixtures;

/// <summary>Extension overloads of one name that differ in argument count and types, and generic ones.</summary>
public static class PickTools
{
    public static string Pick(this Counter c, int n) => "int " + n;
    public static string Pick(this Counter c, float f) => "float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Pick(this Counter c, string s) => "string " + s;
    /// <summary>
    /// Overlaps with the plain string overload when n is left out; if this one is chosen, "x" gives
    /// "string+int x3".
    /// </summary>
    public static string Pick(this Counter c, string s, int n = 3) => "string+int " + s + n;
    public static string Pick(this Counter c, bool b) => "bool " + b;
    public static string Pick(this Counter c, int a, int b) => "two " + (a + b);
    public static string Pick(this Counter c, Counter other) => "counter " + other.Value;
    public static string Pick(this Counter c, SubCounter other) => "sub " + other.Value;
    public static string Pick(this Counter c, Vector3 v) => "vector " + v.Y;
    public static string Pick(this Counter c, Mood m) => "mood " + m;
    public static string Pick(this Counter c, LuaTable t) => "table " + t["k"];
    public static string Pick(this Counter c, Func<int, int> f) => "function " + f(2);
    public static string Pick(this Counter c, string prefix, params int[] rest) => "params " + prefix + rest.Length;

    /// <summary>
    /// Returns T rather than Counter, so a chained call on a SubCounter keeps the derived type.
    /// </summary>
    public static T Bump<T>(this T c, int n) where T : Counter
    {
        c.Value += n;
        return c;
    }

    /// <summary>
    /// Reports the type argument, not the run-time type of c, and so reveals how the call was
    /// closed.
    /// </summary>
    public static string Kind<T>(this T c) where T : Counter => typeof(T).Name;

    public static int Total<T>(this List<T> list, Func<T, int> of)
    {
        int sum = 0;
        foreach (var x in list) sum += of(x);
        return sum;
    }

    /// <summary>
    /// The struct constraint rules out class receivers such as Counter.
    /// </summary>
    public static string OnlyStructs<T>(this T value) where T : struct => "struct " + value;
}
