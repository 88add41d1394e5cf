using Engine.Mathematics;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// A vertical two-colour gradient over the mesh of the graphic beside it (a text or any other): the lowest
/// vertices get <see cref="bottomColor"/>, the highest <see cref="topColor"/>, those between a blend; earlier
/// vertex colours are replaced, not tinted. It runs each time the graphic rebuilds its mesh.
/// </summary>
public class STextGradient : BaseMeshEffect
{
#pragma warning disable IDE1006 // the field names the templates use
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
#pragma warning restore IDE1006

    private readonly List<UiVertex> stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.GetTriangleStream(stream);
        ApplyGradient(stream, 0, stream.Count);
        vh.Clear();
        vh.AddTriangleStream(stream);
    }

    /// <summary>Recolours the vertices from <paramref name="start"/> up to <paramref name="end"/> by their height among them.</summary>
    public void ApplyGradient(List<UiVertex> vertexList, int start, int end)
    {
        if (vertexList.Count == 0) return;
        float bottom = vertexList[0].Position.Y, top = bottom;
        for (int i = start; i < end; i++)
        {
            float y = vertexList[i].Position.Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        float height = top - bottom;
        for (int i = start; i < end; i++)
        {
            var v = vertexList[i];
            // A mesh with no height has nothing to spread the colours over: it takes the bottom colour.
            float factor = height > 0f ? Math.Clamp((v.Position.Y - bottom) / height, 0f, 1f) : 0f;
            v.Color = Lerp(bottomColor, topColor, factor);
            vertexList[i] = v;
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t),
        (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t),
        (byte)(a.A + (b.A - a.A) * t));
}
