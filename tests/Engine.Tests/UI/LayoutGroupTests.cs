/*
 * Checks the layout groups by building small trees of rectangles, stepping the host once and
 * comparing sizes and places with sums worked by hand. Fixture rectangles have their pivot at the
 * lower left and y runs upwards, whereas the groups fill from the top, so expected heights are
 * counted down from the upper edge.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    [Fact]
    public void A_column_stacks_its_rows_with_padding_and_spacing_and_a_fitter_grows_the_content_to_them()
    {
        using var ui = new UiFixture();
        var list = UiFixture.Rect(ui.Canvas.Transform, "Content", 100, 100, 300, 10);
        var column = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.PaddingTop = 10;
        column.PaddingLeft = 5;
        column.Spacing = 4;
        column.ChildForceExpandAcross = true;
        // Replaces the starting height of 10 by the preferred 78.
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++) rows.Add(UiFixture.Rect(list, "Row" + i, 0, 0, 50, 20));
        // Inactive, so it must add neither a row nor a gap; counted, it would make the height 102.
        var hidden = UiFixture.Rect(list, "Hidden", 0, 0, 50, 20);
        hidden.SceneObject.SetActive(false);

        ui.Host.Step();

        Assert.Equal(10f + 3 * 20f + 2 * 4f, list.Rect.Height);
        var corners = new Vector3[4];
        rows[2].GetWorldCorners(corners);
        // Upper left of the third row: 5 in from the left, 10 + 2 × 24 down from the top.
        float top = 100f + list.Rect.Height;
        Assert.Equal(new Vector3(105f, top - 58f, 0f), corners[1]);
        // The 300 of the list less the left padding of 5; the row's own width of 50 is overridden.
        Assert.Equal(295f, rows[2].Rect.Width);
    }

    [Fact]
    public void A_row_of_labels_takes_their_preferred_widths_and_a_grid_fills_rows_of_cells()
    {
        using var ui = new UiFixture();
        var bar = UiFixture.Rect(ui.Canvas.Transform, "Bar", 0, 0, 400, 40);
        var row = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var a = UiFixture.Rect(bar, "A", 0, 0, 10, 10).SceneObject.AddComponent<Text>();
        a.FontSize = 20;
        a.Content = "abcd";
        var b = UiFixture.Rect(bar, "B", 0, 0, 10, 10).SceneObject.AddComponent<Text>();
        b.FontSize = 20;
        b.Content = "你好";
        var grid = UiFixture.Rect(ui.Canvas.Transform, "Grid", 0, 100, 230, 300).SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 50f);
        grid.Spacing = new Vector2(10f, 5f);
        var cells = new List<RectTransform>();
        for (int i = 0; i < 5; i++) cells.Add(UiFixture.Rect(grid.RectTransform, "Cell" + i, 0, 0, 1, 1));

        ui.Host.Step();

        // At size 20 the four Latin letters take 10 each and the two Chinese characters 20 each.
        Assert.Equal((40f, 40f), (a.RectTransform.Rect.Width, b.RectTransform.Rect.Width));
        // Centred: 80 wide in 400, so the row starts at 160 (the pivots here are the lower left corners).
        Assert.Equal(160f, a.Transform.Position.X);
        // Two cells and a gap take 210 of the 230, and a third would need 320, so cell 3 is second
        // in the second row, with its lower edge at 295.
        Assert.Equal(new Vector3(110f, 100f + 300f - 55f - 50f, 0f), cells[3].Position);
        // Five cells in two columns make three rows: 3 × 50 + 2 × 5 = 160 high.
        Assert.Equal(new Vector2(210f, 160f), grid.PreferredSize);
    }
}
