namespace CityGenerator;

/// <summary>A generated city: its scene text and ground meshes (by content path), and what it holds.</summary>
/// <param name="ClassCounts">Swallowable objects by the first digit of their key (1 props, 3/4 cars, 5 houses, 6 blocks, 7 towers).</param>
public sealed record GeneratedCity(string Name, ulong Seed, string SceneText, IReadOnlyDictionary<string, string> Meshes,
    int ObjectCount, IReadOnlyDictionary<char, int> ClassCounts)
{
    /// <summary>The scene's path in the content folder.</summary>
    public string ScenePath => "Scenes/" + Name + ".scene";

    /// <summary>Every file of the city by content path.</summary>
    public IEnumerable<KeyValuePair<string, string>> Files()
    {
        yield return new(ScenePath, SceneText);
        foreach (var m in Meshes) yield return m;
    }

    /// <summary>Writes the files under <paramref name="contentFolder"/>, each to a temporary file first and then renamed over the old one.</summary>
    public void WriteTo(string contentFolder)
    {
        foreach (var (path, text) in Files())
        {
            var full = Path.Combine(contentFolder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            File.WriteAllText(temp, text, new System.Text.UTF8Encoding(false));
            File.Move(temp, full, overwrite: true);
        }
    }
}
