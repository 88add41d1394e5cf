using System.Globalization;
using System.Text;

namespace Engine.Runtime;

/// <summary>
/// Text as it may leave the program for a terminal or a log file: every control character but the tab is
/// written as an escape (<c>\n</c>, <c>\r</c>, <c>\u001B</c>), so an outside text inside a message (a player's
/// name, an id, a path) can neither start a line of its own nor drive the terminal. Only the output is escaped;
/// the messages themselves stay exact.
/// </summary>
public static class TerminalText
{
    /// <summary><paramref name="text"/> with its control characters escaped; the same string when it has none.</summary>
    public static string Escape(string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    // C0 and C1 controls and DEL, and the line and paragraph separators some terminals break lines at.
    private static bool NeedsEscape(char c) => c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029');
}
