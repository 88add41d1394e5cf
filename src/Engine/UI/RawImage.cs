using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws a texture (a loaded picture, a downloaded one, what a camera drew) over the element's rectangle,
/// showing the part <see cref="UvRect"/> of it (texture coordinates, origin lower left).</summary>
public class RawImage : MaskableGraphic
{
    private Texture2D? texture;
    private Rect uvRect = new(0f, 0f, 1f, 1f);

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
