using System.Globalization;
using System.Text.Json;
using Engine.Runtime;

/// <summary>
/// The desktop host's local best scores of one game: at most <see cref="Size"/> entries, best first, kept as a JSON
/// file in the user's data folder (written whole, then moved into place). A file that does not read starts an empty
/// table and is left where it is.
/// </summary>
public sealed class DesktopRankTable
{
    public const int Size = 10;

    public sealed record Entry(string Name, long Score, string Date);

    private readonly List<Entry> entries = new();
    // A file that did not read is moved aside before the first save, not written over.
    private bool unreadable;

    public DesktopRankTable(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>The table of <paramref name="gameId"/> in the user's data folder.</summary>
    public static DesktopRankTable For(string? gameId)
    {
        var root = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "hole");
        var safe = string.Concat((gameId ?? string.Empty).Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        return new DesktopRankTable(System.IO.Path.Combine(root, "host", "rank-" + (safe.Length == 0 ? "game" : safe) + ".json"));
    }

    /// <summary>Adds a score; false (logged) for a text that is no whole number. A repeat of an entry already listed is not listed twice.</summary>
    public bool Add(string? name, string? score, DateTime now)
    {
        if (!long.TryParse(score, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            Debug.LogWarning("desktop host: the high score \"" + score + "\" is no whole number; not kept");
            return false;
        }
        name = string.IsNullOrWhiteSpace(name) ? "Player" : name;
        if (entries.Exists(e => e.Name == name && e.Score == value)) return true;
        entries.Add(new Entry(name, value, now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));
        // Best first; among equal scores the earlier one stays above.
        var sorted = entries.Select((e, i) => (e, i)).OrderByDescending(p => p.e.Score).ThenBy(p => p.i).Select(p => p.e).Take(Size).ToList();
        entries.Clear();
        entries.AddRange(sorted);
        Save();
        return true;
    }

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var read = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(Path));
            if (read is null) return;
            foreach (var e in read)
                if (e is { Name: not null, Date: not null }) entries.Add(e);
            entries.Sort((a, b) => b.Score.CompareTo(a.Score));
            if (entries.Count > Size) entries.RemoveRange(Size, entries.Count - Size);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("desktop host: the rank table " + Path + " does not read (" + e.Message + "); starting an empty one, the file is kept as " + Path + ".unreadable");
            entries.Clear();
            unreadable = true;
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (unreadable && File.Exists(Path)) File.Move(Path, Path + ".unreadable", overwrite: true);
            unreadable = false;
            var temp = Path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(entries));
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("desktop host: the rank table could not be saved to " + Path + ": " + e.Message);
        }
    }
}
