using System.Text;
using BundleBuilder;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Framework.Res;

/// <summary>Holds references to assets so templates can name them.</summary>
public sealed class Holder : Component
{
    public EngineObject? A;
    public EngineObject? B;
    public Sprite? Icon;
}

/// <summary>
/// A content folder built into bundles in a temporary directory: bundle x (assets a, Taxi, b) depends on
/// c and d, bundle y on c, a scene bundle, an atlas "common" and built-in resources.
/// </summary>
public sealed class BundleSet : IDisposable
{
    public BundleSet()
    {
        Root = Path.Combine(Path.GetTempPath(), "hole-bundles-" + Guid.NewGuid().ToString("N"));
        Write("X/a.prefab", "components:\n  - type: Holder\n    A: {asset: C/c1}\n    B: {asset: D/d1}\n");
        Write("X/Taxi.prefab", "children:\n  - name: Roof\n");
        Write("X/b.txt", "bee");
        Write("C/c1.txt", "sea");
        Write("D/d1.txt", "dee");
        Write("Y/y1.prefab", "components:\n  - type: Holder\n    A: {asset: C/c1}\n");
        Write("Ui/Panels/Login.prefab", "tag: Login\n");
        Write("Scenes/city2.scene", "objects:\n  - name: CityRoot\n  - prefab: X/Taxi\n");
        Write("Atlas/common.atlas", "images: [a.png]\n");
        WriteBytes("Atlas/a.png", Png());
        Write("Flags/flag.prefab", "components:\n  - type: Holder\n    Icon: {atlas: common, sprite: a}\n");
        Write("Config/skin.json", "{}");
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = Content, BundlesFolder = BundlesFolder, ResourcesFolder = ResourcesFolder });
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Errors));
    }

    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    /// <summary>The bundles with their manifest "Windows".</summary>
    public string BundlesFolder => Path.Combine(Root, "game", "Windows");
    public string ResourcesFolder => Path.Combine(Root, "Resources");

    public string Bundle(string file) => Path.Combine(BundlesFolder, file);

    private void Write(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));

    private void WriteBytes(string rel, byte[] bytes)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Png()
    {
        var t = new Texture2D(2, 2);
        Array.Fill(t.RawPixels, new Color32(10, 20, 30, 255));
        return ImageConversion.EncodeToPng(t);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
