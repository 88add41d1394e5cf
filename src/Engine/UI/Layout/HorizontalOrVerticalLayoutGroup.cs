using Engine.Scenes;

namespace Engine.UI;

/// <summary>Lays the children out in a row or a column, <see cref="Spacing"/> apart, at their preferred sizes (or
/// controlling their size across the line, or sharing out the spare room along it).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private readonly bool vertical;

    protected HorizontalOrVerticalLayoutGroup(bool vertical) => this.vertical = vertical;

    public float Spacing { get; set; }

    /// <summary>Sizes children across the line to the line's width (a column) or height (a row).</summary>
    public bool ChildForceExpandAcross { get; set; }

    /// <summary>Shares the spare room along the line out between the children.</summary>
    public bool ChildForceExpandAlong { get; set; }

    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement { get; set; }

    public override void SetLayout()
    {
        GatherChildren();
        var r = RectTransform.Rect;
        float innerW = r.Width - PaddingLeft - PaddingRight, innerH = r.Height - PaddingTop - PaddingBottom;
        float along = 0f, across = 0f;
        int n = Children.Count;
        for (int i = 0; i < n; i++)
        {
            var p = PreferredOf(Children[i]);
            along += vertical ? p.Y : p.X;
            across = MathF.Max(across, vertical ? p.X : p.Y);
        }
        if (n > 1) along += Spacing * (n - 1);
        PreferredSize = vertical
            ? new System.Numerics.Vector2(across + PaddingLeft + PaddingRight, along + PaddingTop + PaddingBottom)
            : new System.Numerics.Vector2(along + PaddingLeft + PaddingRight, across + PaddingTop + PaddingBottom);
        float room = vertical ? innerH : innerW;
        float extra = ChildForceExpandAlong && n > 0 && room > along ? (room - along) / n : 0f;
        float usedAlong = extra > 0f ? room : along;
        float pos = vertical ? PaddingTop + Align(innerH, usedAlong, 1) : PaddingLeft + Align(innerW, usedAlong, 0);
        for (int k = 0; k < n; k++)
        {
            var child = Children[ReverseArrangement ? n - 1 - k : k];
            var p = PreferredOf(child);
            if (vertical)
            {
                float w = ChildForceExpandAcross ? innerW : p.X;
                float h = p.Y + extra;
                Place(child, PaddingLeft + Align(innerW, w, 0), pos, w, h);
                pos += h + Spacing;
            }
            else
            {
                float h = ChildForceExpandAcross ? innerH : p.Y;
                float w = p.X + extra;
                Place(child, pos, PaddingTop + Align(innerH, h, 1), w, h);
                pos += w + Spacing;
            }
        }
    }
}
