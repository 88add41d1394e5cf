using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a texture (a loaded picture, a downloaded one) or a render texture (what a camera drew, a 3D preview)
/// over the element's rectangle, showing the part <see cref="UvRect"/> of it (texture coordinates, origin lower left).</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? texture;
    private Rect uvRect = new(0f, 0f, 1f, 1f);
    private RenderTexture? renderTexture;

    /// <summary>A camera's target shown in place of <see cref="Texture"/> while set.</summary>
    public RenderTexture? RenderTexture
    {
        get => renderTexture;
        set { if (!ReferenceEquals(renderTexture, value)) { renderTexture = value; SetAllDirty(); } }
    }

    public override RenderTexture? MainRenderTexture => renderTexture is { IsDestroyed: false } ? renderTexture : null;

    public Texture2D? Texture
    {
        get => texture;
        set { if (!ReferenceEquals(texture, value)) { texture = value; SetAllDirty(); } }
    }

    public Rect UvRect
    {
        get => uvRect;
        set { if (uvRect != value) { uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => texture is { IsDestroyed: false } ? texture : null;

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        vh.AddRect(r.Min, r.Max, uvRect.Min, uvRect.Max, Color.ToColor32());
    }
}
