using System.Numerics;

namespace Engine.UI;

/// <summary>Lays the children out in cells of one size, row by row from the upper left, as many per row as fit
/// (or <see cref="ConstraintCount"/> when that is above 0).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int ConstraintCount { get; set; }

    public override void SetLayout()
    {
        GatherChildren();
        var r = RectTransform.Rect;
        float innerW = r.Width - PaddingLeft - PaddingRight, innerH = r.Height - PaddingTop - PaddingBottom;
        int n = Children.Count;
        int columns = ConstraintCount > 0 ? ConstraintCount
            : Math.Max(1, (int)MathF.Floor((innerW + Spacing.X + 0.001f) / MathF.Max(CellSize.X + Spacing.X, 0.001f)));
        columns = Math.Max(1, Math.Min(columns, Math.Max(n, 1)));
        int rows = n == 0 ? 0 : (n + columns - 1) / columns;
        float usedW = columns * CellSize.X + (columns - 1) * Spacing.X;
        float usedH = rows > 0 ? rows * CellSize.Y + (rows - 1) * Spacing.Y : 0f;
        PreferredSize = new Vector2(usedW + PaddingLeft + PaddingRight, usedH + PaddingTop + PaddingBottom);
        float x0 = PaddingLeft + Align(innerW, usedW, 0), y0 = PaddingTop + Align(innerH, usedH, 1);
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            Place(Children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
