using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using VarekEngine;

/// <summary>
/// On an object template whose lighting was baked: when an instance is created, installs the template's
/// lightmaps as the scene's and points each listed renderer at its part of them. The latest instance to
/// be created decides the scene's lightmaps.
/// </summary>
public class TemplateLightmapData : BaseBehaviour
{
    /// <summary>One baked renderer of the template: which lightmap it reads and its part of it.</summary>
    // A class, not a struct: copies of a template remap the renderer to the copy's own only in plain classes.
    [Serializable]
    public sealed class RendererInfo
    {
        public Renderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo[] m_RendererInfo = [];
    public Texture2D?[] m_Lightmaps = [];

    protected override void OnCreated()
    {
        if (m_RendererInfo is null || m_RendererInfo.Length == 0) return;
        LightmapSettings.Lightmaps = [];
        var current = LightmapSettings.Lightmaps;
        int n = current.Length;
        var lightmaps = m_Lightmaps ?? [];
        var list = new LightmapData[n + lightmaps.Length];
        Array.Copy(current, list, n);
        for (int i = 0; i < lightmaps.Length; i++) list[n + i] = new LightmapData { LightmapColor = lightmaps[i] };
        foreach (var info in m_RendererInfo)
        {
            if (info?.renderer == null) continue;
            info.renderer.LightmapIndex = info.lightmapIndex + n;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
        LightmapSettings.Lightmaps = list;
    }
}
