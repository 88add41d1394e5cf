using System.Text;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// A tween of a text: the end text is written over the start text letter by letter. With a
/// <see cref="ScrambleMode"/> the letters not reached yet show random characters instead of the start
/// text. The text is rebuilt only when it changes (every update while scrambling).
/// </summary>
public sealed class TextTweener : Tweener
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";

    private Func<string>? getter;
    private Action<string>? setter;
    private string start = string.Empty, end = string.Empty;
    private ScrambleMode scramble;
    private string scrambleChars = string.Empty;
    private readonly StringBuilder builder = new();
    private int shown = -1;

    internal TextTweener() { }

    public string StartValue => start;
    public string EndValue => end;
    public ScrambleMode ScrambleMode => scramble;

    internal void Setup(Func<string> get, Action<string> set, string endValue, float duration, ScrambleMode mode, string? customChars)
    {
        getter = get;
        setter = set;
        end = endValue ?? string.Empty;
        Duration = duration;
        scramble = mode;
        scrambleChars = mode switch
        {
            ScrambleMode.All => Upper + Lower + Digits,
            ScrambleMode.Uppercase => Upper,
            ScrambleMode.Lowercase => Lower,
            ScrambleMode.Numerals => Digits,
            ScrambleMode.Custom => string.IsNullOrEmpty(customChars) ? Upper + Lower + Digits : customChars,
            _ => string.Empty,
        };
    }

    internal override bool CaptureStart()
    {
        start = getter!() ?? string.Empty;
        // A relative text tween adds the end text after the start text.
        if (IsRelative) end = start + end;
        shown = -1;
        return true;
    }

    internal override bool SwapToFrom(bool relative)
    {
        var current = getter!() ?? string.Empty;
        start = relative ? current + end : end;
        end = current;
        shown = -1;
        return true;
    }

    internal override void ApplyValue(float eased, int increments)
    {
        int n = eased >= 1f ? end.Length : Math.Clamp((int)(eased * end.Length), 0, end.Length);
        // A character of two UTF-16 units (an emoji) arrives whole, never half of it.
        if (n > 0 && n < end.Length && char.IsLowSurrogate(end[n]) && char.IsHighSurrogate(end[n - 1])) n--;
        if (n == shown && scrambleChars.Length == 0) return;
        shown = n;
        if (n == end.Length)
        {
            setter!(end);
            return;
        }
        if (n == 0 && scrambleChars.Length == 0)
        {
            setter!(start);
            return;
        }
        builder.Clear();
        builder.Append(end, 0, n);
        if (scrambleChars.Length > 0)
        {
            var random = RandomSource.Current;
            for (int i = n; i < end.Length; i++)
            {
                int k = random.Range(0, scrambleChars.Length);
                if (k > 0 && char.IsLowSurrogate(scrambleChars[k]) && char.IsHighSurrogate(scrambleChars[k - 1])) k--;
                builder.Append(scrambleChars[k]);
                if (char.IsHighSurrogate(scrambleChars[k]) && k + 1 < scrambleChars.Length) builder.Append(scrambleChars[k + 1]);
            }
        }
        else if (start.Length > n)
        {
            int from = n;
            if (char.IsLowSurrogate(start[from]) && char.IsHighSurrogate(start[from - 1])) from++;
            builder.Append(start, from, start.Length - from);
        }
        setter!(builder.ToString());
    }

    internal override void Reset()
    {
        base.Reset();
        getter = null;
        setter = null;
        start = end = scrambleChars = string.Empty;
        scramble = ScrambleMode.None;
        shown = -1;
    }
}
