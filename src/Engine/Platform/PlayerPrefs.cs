using System.Globalization;
using System.Text.Json;
using Engine.Runtime;

namespace Engine.Platform;

/// <summary>
/// Small named values (integers, floats, texts) kept between runs in "prefs.json" in the user data folder
/// (<see cref="Application.PersistentDataPath"/>, or the user's local data folder "hole" when none is set).
/// Every change is written at once, to a temporary file that then replaces the old one, so a crash never
/// leaves half a file. A file that cannot be read is set aside as "prefs.json.bad" and the values start empty.
/// Main thread only.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private static Dictionary<string, JsonElement>? values;
    private static string? loadedFrom;

    /// <summary>The file the values live in.</summary>
    public static string FilePath
    {
        get
        {
            var folder = Application.PersistentDataPath;
            if (string.IsNullOrEmpty(folder))
                folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "hole");
            return Path.Combine(folder, FileName);
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value));

    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    /// <summary>Writes the values now (every change already does).</summary>
    public static void Save()
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(Values));
        File.Move(temp, path, overwrite: true);
    }

    private static void Set(string key, JsonElement value)
    {
        Values[key] = value;
        Save();
    }

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            var path = FilePath;
            if (values is not null && loadedFrom == path) return values;
            loadedFrom = path;
            values = Load(path);
            return values;
        }
    }

    private static Dictionary<string, JsonElement> Load(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllBytes(path));
            if (read is not null) return new Dictionary<string, JsonElement>(read, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0}: not a preferences file ({1}); set aside as {2}.bad", path, e.Message, FileName));
        }
        File.Move(path, path + ".bad", overwrite: true);
        return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
    }

    /// <summary>Forgets the values read, so the next access reads the file again.</summary>
    public static void Reload() => values = null;
}
