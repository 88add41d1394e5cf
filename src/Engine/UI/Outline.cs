using System.Numerics;

namespace Engine.UI;

/// <summary>An outline round a graphic (the dark rim of bold labels over the city): four copies of the mesh in the
/// effect colour, moved diagonally by <see cref="Shadow.EffectDistance"/>, drawn before the graphic.</summary>
public class Outline : Shadow
{
    private readonly List<UiVertex> stream = new();
    private readonly List<UiVertex> output = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled) return;
        vh.GetTriangleStream(stream);
        output.Clear();
        var d = EffectDistance;
        AppendCopy(stream, output, new Vector2(d.X, d.Y));
        AppendCopy(stream, output, new Vector2(d.X, -d.Y));
        AppendCopy(stream, output, new Vector2(-d.X, d.Y));
        AppendCopy(stream, output, new Vector2(-d.X, -d.Y));
        output.AddRange(stream);
        vh.Clear();
        vh.AddTriangleStream(output);
    }
}
