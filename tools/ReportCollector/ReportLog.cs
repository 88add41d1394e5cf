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
        using (var json = new Utf8JsonWriter(buffer))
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

    /// <summary>The line as text, for the console.</summary>
    public static string Summary(Func<string, string?> field) =>
        new StringBuilder().Append("report from ").Append(Decode(field("uid"))).Append(" (game ").Append(Decode(field("game"))).Append("): ")
            .Append(Decode(field("exp_title"))).ToString();
}
