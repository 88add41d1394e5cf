using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A light. The first enabled directional light lights the scene along its transform's forward axis
/// and, with <see cref="Shadows"/> on, casts shadows out to the quality settings' shadow distance from
/// the camera. Point and spot lights are kept as data but not drawn.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public LightShadows Shadows = LightShadows.Soft;
    /// <summary>How dark a shadow is, 0 (none) to 1 (no light from this lamp at all).</summary>
    public float ShadowStrength = 0.6f;
    public float ShadowBias = 0.05f;
    public float Range = 10f;
    public float SpotAngle = 30f;
    public int CullingMask = -1;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderWorld.Current?.Add(this);
    }

    internal override void EngineDisable()
    {
        RenderWorld.Current?.Remove(this);
        base.EngineDisable();
    }
}
