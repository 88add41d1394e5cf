using System.Globalization;
using System.Text.RegularExpressions;

namespace CityGenerator;

/// <summary>
/// The box (width x, height y, depth z) of each template the city is built from, read from the template's
/// own root box collider, so the city always follows the content's sizes.
/// </summary>
public static partial class Footprints
{
    [GeneratedRegex(@"^\s*Size:\s*\[([^\]]+)\]", RegexOptions.Multiline)]
    private static partial Regex SizeLine();

    /// <summary>Reads "Prefabs/…" templates (resource paths) from the content folder.</summary>
    public static Dictionary<string, (float W, float H, float D)> Read(string contentFolder, IEnumerable<string> templates)
    {
        var result = new Dictionary<string, (float, float, float)>(StringComparer.Ordinal);
        foreach (var t in templates)
        {
            var file = Path.Combine(contentFolder, t + ".prefab");
            if (!File.Exists(file)) throw new FileNotFoundException("CityGenerator: the template is missing", file);
            var m = SizeLine().Match(File.ReadAllText(file));
            if (!m.Success) throw new InvalidDataException(file + ": no root box collider Size");
            var parts = m.Groups[1].Value.Split(',');
            if (parts.Length != 3) throw new InvalidDataException(file + ": Size needs three numbers");
            result[t] = (float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture),
                float.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        return result;
    }
}
