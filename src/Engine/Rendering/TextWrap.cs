using System.Text;

namespace Engine.Rendering;

/// <summary>
/// Breaks text into lines no wider than a width: at spaces (which become the line break), and between
/// CJK characters, which may break anywhere. A word wider than the line stays whole on its own line.
/// </summary>
public static class TextWrap
{
    /// <summary>The most characters <see cref="Wrap"/> can write for a text of <paramref name="length"/> characters.</summary>
    public static int MaxOutputLength(int length) => length * 2;

    /// <summary>Writes the wrapped text into <paramref name="output"/> (at least <see cref="MaxOutputLength"/> long) and returns its length.</summary>
    public static int Wrap<TMetrics>(ReadOnlySpan<char> text, TMetrics metrics, float width, Span<char> output) where TMetrics : IGlyphAdvance
    {
        int n = 0;
        float line = 0f;
        int breakAt = -1; // where the current line may break: a space to replace, or a place to insert
        bool breakIsSpace = false;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            int cp = rune.Value;
            if (cp == '\n')
            {
                output[n++] = '\n';
                i += used;
                line = 0f;
                breakAt = -1;
                continue;
            }
            float w = metrics.Advance(cp);
            if (line > 0f && line + w > width)
            {
                if (cp == ' ')
                {
                    output[n++] = '\n';
                    i += used;
                    line = 0f;
                    breakAt = -1;
                    continue;
                }
                if (IsCjk(cp))
                {
                    output[n++] = '\n';
                    line = 0f;
                    breakAt = -1;
                }
                else if (breakAt >= 0)
                {
                    if (breakIsSpace) output[breakAt] = '\n';
                    else
                    {
                        output[breakAt..n].CopyTo(output[(breakAt + 1)..]);
                        output[breakAt] = '\n';
                        n++;
                    }
                    line = Measure(output[(breakAt + 1)..n], metrics);
                    breakAt = -1;
                }
            }
            text.Slice(i, used).CopyTo(output[n..]);
            n += used;
            i += used;
            line += w;
            if (cp == ' ')
            {
                breakAt = n - used;
                breakIsSpace = true;
            }
            else if (IsCjk(cp))
            {
                breakAt = n;
                breakIsSpace = false;
            }
        }
        return n;
    }

    private static float Measure<TMetrics>(ReadOnlySpan<char> text, TMetrics metrics) where TMetrics : IGlyphAdvance
    {
        float w = 0f;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            w += metrics.Advance(rune.Value);
            i += used;
        }
        return w;
    }

    /// <summary>CJK ideographs, kana, Hangul and their punctuation: scripts that break between any two characters.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;
}
