using System.Text;
using System.Text.Json;

namespace ReportCollector;

/// <summary>
/// The file of received reports, one JSON object a line. Each line goes out in one write of the whole line under a
/// lock, so concurrent reports never interleave and an interrupted run leaves at most its last line short.
/// </summary>
public sealed class ReportLog(string path)
{
    /// <summary>The fields a report carries, in the order the game sends them.</summary>
    public static readonly string[] Fields = ["uid", "game", "exp_title", "exp_trace", "phone_name", "phone_system"];

    private readonly object gate = new();

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <summary>Appends one report: the time it came and each field once more decoded (the game encodes each value twice).</summary>
    public void Append(DateTimeOffset received, Func<string, string?> field)
    {
        var buffer = new MemoryStream();
        // Relaxed escaping keeps the file readable (quotes and Chinese as they are); control characters are still escaped.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("received", received.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            foreach (var name in Fields) json.WriteString(name, Decode(field(name)));
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        var line = buffer.ToArray();
        lock (gate)
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(line);
            file.Flush(flushToDisk: true);
        }
    }

    /// <summary>The second decoding of a value; text that is not percent-encoded stays as it came.</summary>
    public static string Decode(string? value) => value is null ? string.Empty : Uri.UnescapeDataString(value);

    /// <summary>One console line about a report: its sender, game and title, with control characters shown as escapes
    /// (a report's text must not move the terminal's cursor or split the line).</summary>
    public static string Summary(Func<string, string?> field) =>
        new StringBuilder().Append("report from ").Append(Printable(Decode(field("uid")))).Append(" (game ").Append(Printable(Decode(field("game"))))
            .Append("): ").Append(Printable(Decode(field("exp_title")))).ToString();

    private static string Printable(string text)
    {
        var line = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c == '\n') line.Append("\\n");
            else if (char.IsControl(c)) line.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else line.Append(c);
        }
        return line.ToString();
    }
}
