using System.Globalization;
using System.Text;
using StbImageSharp;

namespace EffectBuilder;

/// <summary>
/// Builds frame templates for the frame animation from folders of images in a content folder. Every
/// image below <see cref="EffectPath"/> (all subfolders) becomes one frame of the group of its folder:
/// the template "effect_" + folder, whose children are the frames named after their files (12.png gives
/// 12), each a UI widget at the image's own size, in the order of the frame numbers. The group carries
/// the animation component with <see cref="Jiange"/> and <see cref="animationType"/>. For image widgets
/// each picture gets a sprite file beside it (kept when one is there), so it loads as a sprite.
/// A template is written whole each run: frames of an earlier run do not pile up.
/// </summary>
public sealed class KCreateEffect
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga", ".gif"];

    /// <summary>The content folder (the built-in resources' source).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The resource folder of the images, ending in "/".</summary>
    public string EffectPath { get; init; } = "effect/";

    public EffectType effectType { get; init; } = EffectType.Image;

    /// <summary>Where the templates go, a folder path under the content folder.</summary>
    public string TemplateFolder { get; init; } = "Prefabs/Effects";

    /// <summary>Seconds per frame of the animation component written on each group.</summary>
    public float Jiange { get; init; } = 0.1f;

    /// <summary>"Once" or "Loop".</summary>
    public string animationType { get; init; } = "Loop";

    /// <summary>Lines for the log, one per frame ("sprite: Effects/LevelUp/1").</summary>
    public List<string> Log { get; } = [];

    /// <summary>Writes one template per image folder and returns their content paths.</summary>
    public IReadOnlyList<string> CreateEffect()
    {
        var root = Path.GetFullPath(ContentFolder);
        var effectRel = EffectPath.Replace('\\', '/').Trim('/');
        var effectDir = Path.Combine(root, effectRel);
        if (!Directory.Exists(effectDir)) throw new DirectoryNotFoundException($"no effect folder {effectRel} in {ContentFolder}");
        if (animationType is not ("Once" or "Loop")) throw new ArgumentException($"animationType: Once or Loop, not {animationType}");

        // Grouped by the folder's last segment; the resource path keeps the whole folder, so images
        // nested deeper than one level still load.
        var groups = new SortedDictionary<string, List<(string ResPath, string Name, string File)>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(effectDir, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".meta", StringComparison.OrdinalIgnoreCase)) continue;
            if (!ImageExtensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var folderRel = rel[..rel.LastIndexOf('/')];
            var folder = folderRel[(folderRel.LastIndexOf('/') + 1)..];
            var fileName = Path.GetFileName(file);
            int dot = fileName.IndexOf('.');
            var name = dot < 0 ? fileName : fileName[..dot];
            if (!groups.TryGetValue(folder, out var frames)) groups[folder] = frames = [];
            frames.Add((folderRel + "/" + name, name, file));
        }

        var written = new List<string>();
        foreach (var (folder, frames) in groups)
        {
            frames.Sort((a, b) => FrameOrder(a.Name, b.Name));
            var templateRel = TemplateFolder.Trim('/') + "/effect_" + folder + ".prefab";
            var yaml = Template(frames);
            var path = Path.Combine(root, templateRel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteAtomically(path, yaml);
            written.Add(templateRel);
        }
        return written;
    }

    private string Template(List<(string ResPath, string Name, string File)> frames)
    {
        var sizes = frames.Select(f => Size(f.File)).ToList();
        int w = sizes.Max(s => s.Width), h = sizes.Max(s => s.Height);
        var sb = new StringBuilder();
        sb.Append("# Written by tools/EffectBuilder from the images under ").Append(EffectPath).Append("; regenerate rather than edit.\n");
        sb.Append("layer: 5\n");
        sb.Append(Inv($"rect: {{sizeDelta: [{w}, {h}]}}\n"));
        sb.Append("components:\n  - type: EffectAnimation\n");
        sb.Append(Inv($"    Jiange: {Jiange}\n")).Append("    animationType: ").Append(animationType).Append('\n');
        sb.Append("children:\n");
        for (int i = 0; i < frames.Count; i++)
        {
            var (resPath, name, file) = frames[i];
            sb.Append("  - name: \"").Append(name).Append("\"\n    layer: 5\n");
            sb.Append(Inv($"    rect: {{sizeDelta: [{sizes[i].Width}, {sizes[i].Height}]}}\n"));
            sb.Append("    components:\n");
            if (effectType == EffectType.Image)
            {
                WriteSpriteFile(file);
                sb.Append("      - type: Image\n        Sprite: {asset: ").Append(resPath).Append("}\n        RaycastTarget: false\n");
                Log.Add("sprite: " + resPath);
            }
            else
            {
                sb.Append("      - type: RawImage\n        Texture: {asset: ").Append(resPath).Append("}\n        RaycastTarget: false\n");
                Log.Add("texture: " + resPath);
            }
        }
        return sb.ToString();
    }

    /// <summary>A sprite file beside the picture, centred, at 100 pixels per unit; one already there is kept.</summary>
    private static void WriteSpriteFile(string imageFile)
    {
        var fileName = Path.GetFileName(imageFile);
        int dot = fileName.IndexOf('.');
        var spritePath = Path.Combine(Path.GetDirectoryName(imageFile)!, (dot < 0 ? fileName : fileName[..dot]) + ".sprite");
        if (File.Exists(spritePath)) return;
        WriteAtomically(spritePath, "image: " + fileName + "\npivot: [0.5, 0.5]\npixelsPerUnit: 100\n");
    }

    private static (int Width, int Height) Size(string file)
    {
        using var stream = File.OpenRead(file);
        var info = ImageInfo.FromStream(stream) ?? throw new InvalidDataException($"{file}: not an image this tool can read");
        return (info.Width, info.Height);
    }

    /// <summary>Frame numbers by value (2 before 10), other names after them by text.</summary>
    private static int FrameOrder(string a, string b)
    {
        bool na = int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int ia);
        bool nb = int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out int ib);
        if (na && nb) return ia != ib ? ia.CompareTo(ib) : string.CompareOrdinal(a, b);
        if (na != nb) return na ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
