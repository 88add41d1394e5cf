/*
 * Gives scripts small members with visible results, so a test can tell from a value or a text
 * prefix what was called.
 */
using System.Numerics;

namespace Scripting.Tests.Fixtures;

/// <summary>A program type for the bridge tests: static and instance members, overloads, out parameters, delegates.</summary>
public class Counter
{
    public static Counter? Instance { get; set; }
    /// <summary>
    /// Both constructors raise this process-wide count and nothing here resets it, so compare
    /// differences, not totals.
    /// </summary>
    public static int Made;

    public Counter() => Made++;

    public Counter(int start)
    {
        Made++;
        Value = start;
    }

    public int Value { get; set; }
    public Mood Mood { get; set; } = Mood.Calm;
    public string Secret => "hidden";

    public int Add(int n) => Value += n;
    public string Describe(int n) => "int " + n;
    public string Describe(string s) => "text " + s;
    public bool TryHalf(int n, out int half)
    {
        // The half is set even when the result is false: 7 gives 3 and false.
        half = n / 2;
        return n % 2 == 0;
    }

    public Vector3 Scale(Vector3 v, float f) => v * f;
    public void Listen(Action<string> handler) => handler("heard " + Value);
    public int Ask(Func<int, int> f) => f(Value);
}
