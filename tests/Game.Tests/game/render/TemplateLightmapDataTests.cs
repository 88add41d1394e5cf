/*
 * Checks that an instance of a baked template, once active, puts its own lightmaps into the global
 * settings and gives its renderers their stored index and offset. The template stays inactive and
 * only its copy is switched on, so the installed values come from the copy.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Game.Render;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because
/// LightmapSettings.Lightmaps is static and shared.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TemplateLightmapDataTests : GameHostTest
{
    [Fact]
    public void The_latest_template_instance_installs_its_lightmaps_and_points_its_renderers_into_them()
    {
        // Two entries are already present. The index must still come out as 1 and the list must
        // equal the template's maps, so installing replaces the list and does not append to it.
        LightmapSettings.Lightmaps = [new LightmapData(), new LightmapData()];
        var template = new SceneObject("Baked") { };
        template.SetActive(false);
        var part = new SceneObject("Part");
        part.Transform.SetParent(template.Transform, false);
        var r = part.AddComponent<MeshRenderer>();
        var data = template.AddComponent<TemplateLightmapData>();
        var maps = new[] { new Texture2D(4, 4, "LM0"), new Texture2D(4, 4, "LM1") };
        data.m_Lightmaps = maps;
        data.m_RendererInfo = [new TemplateLightmapData.RendererInfo { renderer = r, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0f) }];

        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        var placed = copy.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal((1, new Vector4(0.5f, 0.5f, 0.25f, 0f)), (placed.LightmapIndex, placed.LightmapScaleOffset));
        Assert.Equal(maps, LightmapSettings.Lightmaps.Select(l => l.LightmapColor));

        // Without baked renderers the scene's lightmaps are left as they are.
        var plain = new SceneObject("Plain");
        plain.AddComponent<TemplateLightmapData>();
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
    }
}
