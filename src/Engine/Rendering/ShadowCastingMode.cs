namespace Engine.Rendering;

/// <summary>Whether a renderer casts shadows, and whether it is drawn at all besides.</summary>
public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}
