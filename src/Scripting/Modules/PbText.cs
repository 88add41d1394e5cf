/*
 * Converts the text a descriptor holds for a field's default value: ParseFloat for floating-point
 * numbers, Unescape for bytes. Both are lenient with malformed text: an unreadable number becomes
 * 0, and an unknown escape becomes the character after its backslash.
 */
using System.Globalization;

namespace Scripting.Modules;

/// <summary>The text forms of default values in descriptors: C-escaped bytes and the float words.</summary>
internal static class PbText
{
    public static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0.0,
    };

    /// <summary>Undoes the C escapes a descriptor uses for a bytes default (\n, \\, \ooo, \xhh ...).</summary>
    public static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A backslash at the very end has nothing to escape and is kept as a plain byte.
            if (c != '\\' || i + 1 == text.Length)
            {
                // Other characters are written as UTF-8, so "é" becomes the two bytes C3 A9.
                if (c < 0x80) bytes.Add((byte)c);
                else bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(c.ToString()));
                continue;
            }
            char e = text[++i];
            switch (e)
            {
                case 'n': bytes.Add((byte)'\n'); break;
                case 'r': bytes.Add((byte)'\r'); break;
                case 't': bytes.Add((byte)'\t'); break;
                case 'a': bytes.Add(7); break;
                case 'b': bytes.Add(8); break;
                case 'f': bytes.Add(12); break;
                case 'v': bytes.Add(11); break;
                case 'x':
                {
                    int v = 0, n = 0;
                    // Takes at most two digits: \x414 gives the byte 0x41 and then a plain '4'.
                    // With no digit after the x the byte is 0.
                    while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1])) { v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16); n++; }
                    bytes.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    int v = e - '0', n = 1;
                    // The first digit is already in v, so up to two more follow: \101 gives 1, 8,
                    // then 65.
                    while (n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7') { v = v * 8 + (text[++i] - '0'); n++; }
                    bytes.Add((byte)v);
                    break;
                }
                default: bytes.Add((byte)e); break;
            }
        }
        return bytes.ToArray();
    }
}
