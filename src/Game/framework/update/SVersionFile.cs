using System.Text.Json;
using Engine.Assets;

namespace VarekEngine;

/// <summary>
/// Reads the update's configuration files into maps keyed by file name (in first-insertion order) and works
/// out which server files differ from the local ones. Records are read and written with the engine's JSON
/// utility; a "config.txt" holds one record a line.
/// </summary>
public static class SVersionFile
{
    /// <summary>
    /// The map of the records in <paramref name="content"/>, one a line; empty lines are skipped and the first of two
    /// records of one name wins. Null (logged) when a line is not a JSON record or names no file: the whole read fails.
    /// </summary>
    public static OrderedDictionary<string, SFlieConfig>? ReadConfigByText(string? content) =>
        Read(content, ['\n'], "config text");

    /// <summary>As <see cref="ReadConfigByText"/> for a file split at any line break; a missing file gives the empty map.</summary>
    public static OrderedDictionary<string, SFlieConfig>? ReadConfigByPath(string path)
    {
        if (!File.Exists(path)) return new OrderedDictionary<string, SFlieConfig>(StringComparer.Ordinal);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Read Config File Is Error: " + path + " (" + e.Message + ")");
            return null;
        }
        return Read(text, ['\r', '\n'], path);
    }

    /// <summary>The server entries whose file the local map lacks or lists with another counter, in server order.</summary>
    public static List<SFlieConfig> GetDownLoadConfig(OrderedDictionary<string, SFlieConfig> upVer, OrderedDictionary<string, SFlieConfig> downVer)
    {
        var list = new List<SFlieConfig>();
        foreach (var (name, up) in upVer)
            if (!downVer.TryGetValue(name, out var local) || local.Count != up.Count) list.Add(up);
        return list;
    }

    public static int GetAllDownLoadSize(List<SFlieConfig> list)
    {
        int sum = 0;
        foreach (var config in list) sum = unchecked(sum + config.FileSize);
        return sum;
    }

    /// <summary>A record of <paramref name="text"/> through the JSON utility; null when the text is not one JSON object.</summary>
    internal static T? ParseRecord<T>(string text) where T : class, new()
    {
        // Checked first so a malformed record is one line of ours, not the utility's as well.
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        }
        catch (JsonException)
        {
            return null;
        }
        return JsonUtility.FromJson<T>(text);
    }

    private static OrderedDictionary<string, SFlieConfig>? Read(string? content, char[] separators, string source)
    {
        var map = new OrderedDictionary<string, SFlieConfig>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(content)) return map;
        foreach (var piece in content.Split(separators, StringSplitOptions.RemoveEmptyEntries))
        {
            var config = ParseRecord<SFlieConfig>(piece);
            if (config is null || string.IsNullOrEmpty(config.FileName))
            {
                Log.Error("Read Version By Text Config Is Error: " + source + " (" + Clip(piece) + ")");
                return null;
            }
            if (map.ContainsKey(config.FileName))
            {
                Log.Warning("Read Version By Text Config Is Exists: " + config.FileName);
                continue;
            }
            map.Add(config.FileName, config);
        }
        return map;
    }

    private static string Clip(string piece) => piece.Length <= 80 ? piece : piece[..80] + "…";
}
