/*
 * Builds small content folders and checks how fonts come through the build. A real font must load
 * from its bundle and be the very object a prefab's text refers to, while plain text under a
 * font's name must fail the build. The first test builds before it starts a host, then loads the
 * fonts bundle ahead of the prefab bundle that refers to it.
 */
using Engine.Assets;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class FontContentTests
{
    [SkippableFact]
    public void A_font_file_in_content_is_a_font_asset_a_template_text_can_name()
    {
        // The first path that exists wins, with the plain fonts tried before the bold ones.
        var system = Font.SystemFontPaths.Concat(Font.SystemBoldFontPaths).FirstOrDefault(File.Exists);
        Skip.If(system is null, "no system font to copy into the content");
        using var content = new ContentFolder();
        content.Write("Fonts/Title" + Path.GetExtension(system), File.ReadAllBytes(system!))
               .Write("Prefabs/UI/Title.prefab", """
                   layer: 5
                   rect: {sizeDelta: [300, 40]}
                   components:
                     - type: Text
                       Content: "Hole 洞"
                       Font: {asset: Fonts/Title}
                   """)
               .BuildOrFail();

        using var host = new Engine.Runtime.HeadlessHost();
        var fonts = AssetBundle.LoadFromFile(content.Bundle("fonts.ld"))!;
        var font = fonts.LoadAsset<Font>("Title");
        Assert.NotNull(font);
        var prefabs = AssetBundle.LoadFromFile(content.Bundle("prefabs.ui.ld"))!;
        var title = prefabs.LoadAsset<SceneObject>("Title")!;
        // Same instance, not an equal copy: the prefab's reference resolves to the font already
        // loaded from the other bundle.
        Assert.Same(font, title.GetComponent<Text>()!.Font);
        Assert.Equal(new System.Numerics.Vector2(300f, 40f), ((RectTransform)title.Transform).SizeDelta);
    }

    [Fact]
    public void A_file_that_is_no_font_stops_the_build_naming_it()
    {
        using var content = new ContentFolder();
        content.Write("Fonts/Broken.ttf", "not a font at all"u8.ToArray());
        var result = content.Build();
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.ToString().Contains("Fonts/Broken.ttf", StringComparison.Ordinal) && e.ToString().Contains("font", StringComparison.Ordinal));
    }
}
