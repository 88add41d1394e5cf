using System.Globalization;
using System.Text.Json;
using Engine.Runtime;

namespace Engine.Platform;

/// <summary>
/// Small named values (integers, floats, texts) kept between runs in "prefs.json" in the user data folder
/// (<see cref="Application.PersistentDataPath"/>, or the user's local data folder "hole" when none is set).
/// Every change is written at once, to a temporary file that then replaces the old one, so a crash never
/// leaves half a file. A file that cannot be read whole is set aside as "prefs.json.bad" (then ".bad.2", …,
/// never over an earlier copy) and the values start empty; a single value that cannot be read (a text that is
/// no valid Unicode, a number no float holds) reads as absent, with one warning. A save that fails (a
/// read-only folder, a full disk) logs one line, leaves no temporary file, and the values live on in memory.
/// Main thread only.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    private static Dictionary<string, JsonElement>? values;
    private static string? loadedFrom;
    // A damaged file that could not be set aside yet: nothing may replace it until it is.
    private static string? damaged;
    private static string? lastSaveFailure;
    private static readonly HashSet<string> unreadable = new(StringComparer.Ordinal);

    /// <summary>The file the values live in.</summary>
    public static string FilePath
    {
        get
        {
            var folder = Application.PersistentDataPath;
            if (string.IsNullOrEmpty(folder))
                // Without Create the folder reads as empty text when it does not exist yet, which would put the file
                // in the working directory.
                folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "hole");
            return Path.Combine(folder, FileName);
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Number) return defaultValue;
        if (v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        return Unreadable(key, "a number no float holds", defaultValue);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.String) return defaultValue;
        try
        {
            return v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Bytes that are no UTF-8, or an escaped half of a surrogate pair: no text can hold them.
            return Unreadable(key, "not valid text", defaultValue);
        }
    }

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

    /// <summary>Writes the values now (every change already does). A failure is logged, not thrown.</summary>
    public static void Save()
    {
        var path = FilePath;
        var data = Values;
        var temp = path + ".tmp";
        bool madeTemp = false;
        try
        {
            if (damaged == path && SetAside(path) is null) throw new IOException("the damaged " + FileName + " could not be set aside first");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in data)
                {
                    writer.WritePropertyName(key);
                    value.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            var bytes = buffer.WrittenSpan;
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                madeTemp = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            madeTemp = false;
            lastSaveFailure = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (madeTemp) TryDelete(temp);
            // Scripts may save every frame; the same failure is told once until a save succeeds again.
            if (lastSaveFailure != e.Message)
            {
                lastSaveFailure = e.Message;
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}: cannot save the preferences ({1}); the values are kept in memory", path, e.Message));
            }
        }
    }

    private static void Set(string key, JsonElement value)
    {
        Values[key] = value;
        unreadable.Remove(key);
        Save();
    }

    private static T Unreadable<T>(string key, string why, T defaultValue)
    {
        if (unreadable.Add(key))
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "{0}: the value of \"{1}\" is {2}; read as absent", loadedFrom, key, why));
        return defaultValue;
    }

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            var path = FilePath;
            if (values is not null && loadedFrom == path) return values;
            loadedFrom = path;
            unreadable.Clear();
            values = Load(path);
            return values;
        }
    }

    private static Dictionary<string, JsonElement> Load(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        string why;
        try
        {
            var bytes = File.ReadAllBytes(path);
            // Editors save UTF-8 with a byte order mark now and then; the reader takes it for a stray symbol.
            var json = bytes.AsSpan();
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            // A document, not the serializer: this is read before the first frame, and the serializer's set-up costs more than the file.
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                var read = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                foreach (var p in root.EnumerateObject()) read[p.Name] = p.Value.Clone();
                return read;
            }
            why = root.ValueKind == JsonValueKind.Null ? "null" : "not an object but " + root.ValueKind.ToString().ToLowerInvariant();
        }
        catch (JsonException e)
        {
            why = e.Message;
        }
        catch (InvalidOperationException e)
        {
            // A key that is no valid text: the values cannot be told apart, so the file cannot be read whole.
            why = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "cannot be read: " + e.Message;
        }
        var aside = SetAside(path);
        Debug.LogError(aside is null
            ? string.Format(CultureInfo.InvariantCulture, "{0}: not a preferences file ({1}); it cannot be set aside, so it is kept and nothing is saved over it", path, why)
            : string.Format(CultureInfo.InvariantCulture, "{0}: not a preferences file ({1}); set aside as {2}", path, why, Path.GetFileName(aside)));
        return new Dictionary<string, JsonElement>(StringComparer.Ordinal);
    }

    // Moves a damaged file to the first free ".bad" name; null (the file left where it is) when it cannot.
    private static string? SetAside(string path)
    {
        try
        {
            for (int n = 1; n < 1000; n++)
            {
                var aside = n == 1 ? path + ".bad" : path + ".bad." + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                File.Move(path, aside);
                damaged = null;
                return aside;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        damaged = path;
        return null;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Forgets the values read, so the next access reads the file again.</summary>
    public static void Reload()
    {
        values = null;
        damaged = null;
        lastSaveFailure = null;
    }
}
