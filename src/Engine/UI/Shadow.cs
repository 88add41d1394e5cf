using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A drop shadow under a graphic (text over a busy 3D scene reads better with one): a copy of the mesh in
/// <see cref="EffectColor"/>, moved by <see cref="EffectDistance"/> (x right, y up), drawn before the graphic.
/// </summary>
public class Shadow : BaseMeshEffect
{
    private readonly List<UiVertex> stream = new();
    private readonly List<UiVertex> output = new();

    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>Whether the shadow's alpha is multiplied by the graphic's vertex alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetTriangleStream(stream);
        output.Clear();
        AppendCopy(stream, output, EffectDistance);
        output.AddRange(stream);
        vh.Clear();
        vh.AddTriangleStream(output);
    }

    /// <summary>Appends a copy of <paramref name="source"/> in the effect colour, moved by <paramref name="offset"/>.</summary>
    protected void AppendCopy(List<UiVertex> source, List<UiVertex> into, Vector2 offset)
    {
        var c = EffectColor.ToColor32();
        for (int i = 0; i < source.Count; i++)
        {
            var v = source[i];
            v.Position += new Vector3(offset, 0f);
            byte a = UseGraphicAlpha ? (byte)(c.A * v.Color.A / 255) : c.A;
            v.Color = new Color32(c.R, c.G, c.B, a);
            into.Add(v);
        }
    }
}
