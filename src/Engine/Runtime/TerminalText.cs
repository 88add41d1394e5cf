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

    /// <summary>
    /// A message as one line of standard error: escaped as <see cref="Escape"/> does, and the colour a log wraps a
    /// whole message in (<c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c>, from its first character to its last) turned
    /// into the terminal's colour when <paramref name="colours"/> is set, or left out when not. Only that outer
    /// wrapper is read: markup inside the message (a logged value, a player's name) stays as it was written.
    /// </summary>
    public static string Line(string message, bool colours)
    {
        if (!Wrapped(message, out int r, out int g, out int b, out int start, out int length)) return Escape(message);
        var inner = Escape(message.Substring(start, length));
        if (!colours) return inner;
        return string.Create(CultureInfo.InvariantCulture, $"\u001b[38;2;{r};{g};{b}m{inner}\u001b[0m");
    }

    private const string Close = "</color>";

    private static bool Wrapped(string message, out int r, out int g, out int b, out int start, out int length)
    {
        r = g = b = start = length = 0;
        const string open = "<color=#";
        if (!message.StartsWith(open, StringComparison.Ordinal) || !message.EndsWith(Close, StringComparison.Ordinal)) return false;
        int end = message.IndexOf('>', open.Length);
        if (end < 0) return false;
        int digits = end - open.Length;
        if (digits is not (6 or 8)) return false;
        if (!int.TryParse(message.AsSpan(open.Length, 6), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb)) return false;
        if (digits == 8 && !int.TryParse(message.AsSpan(open.Length + 6, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return false;
        start = end + 1;
        length = message.Length - Close.Length - start;
        if (length < 0) return false;
        r = (rgb >> 16) & 0xFF;
        g = (rgb >> 8) & 0xFF;
        b = rgb & 0xFF;
        return true;
    }

    /// <summary>Whether standard error is a terminal that takes colours: not redirected, no NO_COLOR, not a dumb terminal.</summary>
    public static bool StandardErrorTakesColours() =>
        !System.Console.IsErrorRedirected && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR")) &&
        Environment.GetEnvironmentVariable("TERM") != "dumb";

    // C0 and C1 controls and DEL, and the line and paragraph separators some terminals break lines at.
    private static bool NeedsEscape(char c) => c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029');
}
