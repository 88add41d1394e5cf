using System.Text.RegularExpressions;

namespace Scripting;

/// <summary>
/// A Lua error (syntax or run time) raised while the environment ran a chunk or called a function:
/// the message carries the chunk name, the line and the Lua traceback.
/// </summary>
public sealed partial class ScriptException : Exception
{
    public ScriptException(string message, Exception? inner = null) : base(message, inner)
    {
        var m = Location().Match(message);
        if (m.Success)
        {
            ChunkName = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
            Line = int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The chunk the error came from, as Lua named it, or null when the message names none.</summary>
    public string? ChunkName { get; }

    /// <summary>The line in that chunk, or 0 when unknown.</summary>
    public int Line { get; }

    [GeneratedRegex("^(?:\\[string \"(.*?)\"\\]|([^\\s:]+)):(\\d+):")]
    private static partial Regex Location();
}
