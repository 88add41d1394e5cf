using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Draws an input field's caret (blinking) or its selection highlight, in rectangles the field sets.</summary>
internal sealed class InputCaret : MaskableGraphic
{
    private readonly List<Rect> rects = new();

    public InputCaret() => RaycastTarget = false;

    public void Set(List<Rect> areas, Color color)
    {
        rects.Clear();
        rects.AddRange(areas);
        Color = color;
        SetVerticesDirty();
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var c = Color.ToColor32();
        foreach (var r in rects) vh.AddRect(r.Min, r.Max, Vector2.Zero, Vector2.One, c);
    }
}
