/*
 * Gives the fast-call tests members whose results show which arguments arrived and how they were
 * converted. Most state belongs to one instance, but Clicks and LastText are static and outlive
 * the Lua environment that wrote them.
 */
using System.Numerics;

namespace Scripting.Tests.Fixtures;

/// <summary>A program type for the fast-call tests: a member for each kind of value a script passes or gets back.</summary>
public class Dial
{
    /// <summary>
    /// Nothing here resets the count, so a test that reads it must zero it first, as
    /// FastCallTests.Outcome does.
    /// </summary>
    public static int Clicks;
    public static string LastText = "";

    public int Whole;
    public float Speed { get; set; }
    public byte Level { get; set; }
    public Mood Mood { get; set; } = Mood.Calm;
    public string Name { get; set; } = "dial";

    // A setter that throws.
    public int Guarded
    {
        get;
        // Zero passes; a negative value throws before the assignment, so the property keeps what
        // it held.
        set => field = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "guarded below 0");
    }

    public static int Sum(int a, long b, short c) => a + (int)b + c;
    public static double Mix(float f, double d) => f + d;
    public static string Join(string a, bool b) => a + (b ? "+" : "-");
    /// <summary>
    /// A mood of value 4 with n = 1 gives 41, and swapped arguments would give 14.
    /// </summary>
    public static int Feel(Mood m, int n) => (int)m * 10 + n;
    public static int Mask(Channels c) => (int)c;
    public static byte Small(byte b) => b;
    public static ulong Big(ulong u) => u;
    public static void Click() => Clicks++;
    public static string? Nothing() => null;
    public static void Fail(int code) => throw new InvalidOperationException("dial failed " + code);

    public int Turn(int by) => Whole += by;
    public Dial Self() => this;
    public Vector3 Lift(Vector3 v, float k) => v * k;
    public string Owner(Counter c) => "counter " + c.Value;
    public void Remember(string text) => LastText = text;
}
