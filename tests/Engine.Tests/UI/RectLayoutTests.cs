/*
 * Checks where rectangles land once anchors, pivot, size and canvas scale are combined, and what
 * survives resizing, reparenting, a change of transform kind and cloning. The layout tests build a
 * tree, step the host or call Prepare, then compare world positions with pixels worked by hand.
 * The sums rest on one rule: the anchors pick a region of the parent, the size delta is added to
 * that region's size, and the anchored position places the pivot relative to the anchors.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>Screen size, scaler settings, the child's anchors/pivot/position/size, and the child's world rectangle
    /// (screen pixels from the lower left) with the canvas scale the scaler must give.</summary>
    public static TheoryData<string, int, int, CanvasScaleMode, ScreenMatchMode, float, float[], float, float[]> Cases => new()
    {
        // name, w, h, mode, match mode, match, [anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta], scale, [x0, y0, x1, y1]
        { "centred, constant", 800, 600, CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f,
            [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f], 1f, [350f, 275f, 450f, 325f] },
        { "top right corner, landscape matched by height", 2340, 1080, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 1f,
            [1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 100f], 1.5f, [2340f - 165f, 1080f - 165f, 2340f - 15f, 1080f - 15f] },
        { "stretched with margins, portrait matched by width", 1080, 2340, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0f,
            [0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f], 1080f / 1280f, [20f * 1080f / 1280f, 20f * 1080f / 1280f, 1080f - 20f * 1080f / 1280f, 2340f - 20f * 1080f / 1280f] },
        { "bottom strip, expand", 1000, 1000, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 0f,
            [0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 100f], 1000f / 1280f, [0f, 0f, 1000f, 100f * 1000f / 1280f] },
        { "centred, shrink", 1000, 1000, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 0f,
            [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 720f, 720f], 1000f / 720f, [0f, 0f, 1000f, 1000f] },
        { "square screen, half way between width and height", 1280, 1280, CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 0.5f,
            [0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 100f, 100f], MathF.Sqrt(1280f / 720f), [0f, 0f, 100f * MathF.Sqrt(1280f / 720f), 100f * MathF.Sqrt(1280f / 720f)] },
    };

    /// <summary>
    /// Against the 1280 by 720 reference a screen has a width ratio and a height ratio. Matching
    /// takes the first at 0, the second at 1 and a geometric mean between them, so 1280 by 1280 at
    /// 0.5 gives the square root of 1 × 1.778, about 1.333. For 1000 by 1000 the ratios are 0.781
    /// and 1.389: Expand takes the smaller, Shrink the larger. Constant pixel size ignores the
    /// reference and stays at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchored_rectangles_land_where_the_screen_and_the_scaler_put_them(string name, int w, int h, CanvasScaleMode mode,
        ScreenMatchMode matchMode, float match, float[] layout, float scale, float[] expected)
    {
        using var host = new HeadlessHost();
        host.Settings.SetScreenSize(w, h);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ScreenMatchMode = matchMode;
        scaler.MatchWidthOrHeight = match;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        var child = new SceneObject("Child").AddComponent<RectTransform>();
        child.SetParent(canvas.Transform, false);
        // The array holds five x, y pairs in the order assigned here: anchors and pivot as
        // fractions, the rest in canvas units. In the top right case a scale of 1.5 turns the
        // offset of 10 into 15 pixels and the size of 100 into 150, so the rectangle runs from 165
        // to 15 pixels short of the corner.
        child.AnchorMin = new Vector2(layout[0], layout[1]);
        child.AnchorMax = new Vector2(layout[2], layout[3]);
        child.Pivot = new Vector2(layout[4], layout[5]);
        child.AnchoredPosition = new Vector2(layout[6], layout[7]);
        child.SizeDelta = new Vector2(layout[8], layout[9]);
        // Brings the scale and rectangles up to date without stepping a frame, so it comes after
        // all the settings and before the first read.
        UiSystem.Of(host).Prepare();

        Assert.True(MathF.Abs(canvas.ScaleFactor - scale) < 1e-3f, $"{name}: scale {canvas.ScaleFactor}");
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, which together fix a rectangle
        // that is not turned.
        float[] got = [corners[0].X, corners[0].Y, corners[2].X, corners[2].Y];
        // Compared within a twentieth of a pixel, because scales such as 1000 / 720 are rounded in
        // a float.
        for (int i = 0; i < 4; i++) Assert.True(MathF.Abs(got[i] - expected[i]) < 0.05f, $"{name}: corner {i} is {got[i]}, not {expected[i]}");
    }

    [Fact]
    public void A_resized_window_moves_anchored_children_and_keeps_their_anchored_position()
    {
        using var ui = new UiFixture(800, 600);
        var corner = new SceneObject("Corner").AddComponent<RectTransform>();
        corner.SetParent(ui.Canvas.Transform, false);
        // With the pivot at the upper right, Position reports that corner: 5 in from 800 by 600 is
        // (795, 595).
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(50f, 20f);
        corner.AnchoredPosition = new Vector2(-5f, -5f);
        ui.Host.Step();
        Assert.Equal(new Vector3(795f, 595f, 0f), corner.Position);

        // The anchored position is measured from the anchor, so it stays (-5, -5) while the world
        // position follows the screen corner to 1024 - 5 and 768 - 5.
        ui.Host.Settings.SetScreenSize(1024, 768);
        ui.Host.Step();
        Assert.Equal(new Vector3(1019f, 763f, 0f), corner.Position);
        Assert.Equal(new Vector2(-5f, -5f), corner.AnchoredPosition);
        Assert.Equal(new Vector2(1024f, 768f), ui.Canvas.RectTransform.Rect.Size);
    }

    [Fact]
    public void Offsets_set_the_corners_against_the_anchors()
    {
        using var ui = new UiFixture(800, 600);
        var panel = UiFixture.Rect(ui.Canvas.Transform, "Panel", 0, 0, 0, 0);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        // With the anchors on the parent's corners, the minimum is measured from the lower left
        // and the maximum from the upper right: 800 - 30 = 770 and 600 - 40 = 560, leaving 760 by
        // 540.
        panel.OffsetMin = new Vector2(10f, 20f);
        panel.OffsetMax = new Vector2(-30f, -40f);
        ui.Host.Step();
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Assert.Equal(new Vector3(10f, 20f, 0f), corners[0]);
        Assert.Equal(new Vector3(770f, 560f, 0f), corners[2]);
        Assert.Equal(new Vector2(760f, 540f), panel.Rect.Size);
    }

    [Fact]
    public void Moving_under_another_parent_keeps_the_anchored_position_or_the_world_place_as_asked()
    {
        using var ui = new UiFixture(800, 600);
        var left = UiFixture.Rect(ui.Canvas.Transform, "Left", 0, 0, 200, 200);
        var right = UiFixture.Rect(ui.Canvas.Transform, "Right", 400, 300, 200, 200);
        var item = UiFixture.Rect(left, "Item", 10, 10, 20, 20);
        ui.Host.Step();
        Assert.Equal(new Vector3(10f, 10f, 0f), item.Position);

        // Keeps the offset of (10, 10) and applies it to the new parent at (400, 300). The
        // position is read without another step, so it must be current straight after the move.
        item.SetParent(right, worldPositionStays: false);
        Assert.Equal(new Vector2(10f, 10f), item.AnchoredPosition);
        Assert.Equal(new Vector3(410f, 310f, 0f), item.Position);

        // Keeps the world place instead. The left panel starts at the canvas corner, so the
        // anchored position becomes the world position, well outside that 200 by 200 panel.
        item.SetParent(left, worldPositionStays: true);
        Assert.Equal(new Vector3(410f, 310f, 0f), item.Position);
        Assert.Equal(new Vector2(410f, 310f), item.AnchoredPosition);
    }

    [Fact]
    public void Adding_a_rectangle_transform_keeps_the_objects_place_children_and_components()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj");
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform);
        // Held on to so that the replaced transform can be examined afterwards.
        var old = obj.Transform;

        // An object has one transform, so this puts a new one in place of the old. The parent's
        // child list and the child's parent link must then point to the new one, and the local
        // position must be carried over.
        var rt = obj.AddComponent<RectTransform>();

        Assert.Same(rt, obj.Transform);
        Assert.Same(rt, obj.GetComponent<Transform>());
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Same(rt, parent.Transform.GetChild(0));
        Assert.Same(rt, child.Transform.Parent);
        Assert.Equal(new Vector3(3f, 4f, 5f), rt.LocalPosition);
        // The variable still holds a reference; it is the type's own equality that reports the
        // replaced transform as null.
        Assert.True(old == null);
        // A second request returns the rectangle already there rather than replacing it again.
        Assert.Same(rt, obj.AddComponent<RectTransform>());
    }

    [Fact]
    public void A_clone_of_a_ui_tree_keeps_rectangles_and_graphic_settings()
    {
        using var ui = new UiFixture(800, 600);
        var template = SceneObject.CreateDetached("Panel");
        var rt = template.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(-20f, 80f);
        rt.AnchoredPosition = new Vector2(0f, 10f);
        var image = template.AddComponent<Image>();
        image.Color = new Engine.Mathematics.Color(1f, 0f, 0f);
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        image.RaycastTarget = false;
        var button = template.AddComponent<Button>();
        button.Transition = Transition.SpriteSwap;

        // Only the copy goes under the canvas, so its size is worked out from the 800 by 600
        // parent while the template has none.
        var copy = SceneObject.Instantiate(template, ui.Canvas.Transform);
        ui.Host.Step();

        var crt = (RectTransform)copy.Transform;
        // Stretched across the bottom: 800 - 20 = 780 wide. The pivot is at the middle of the
        // lower edge, hence a position of 400 across and 10 up.
        Assert.Equal(new Vector2(780f, 80f), crt.Rect.Size);
        Assert.Equal(new Vector3(400f, 10f, 0f), crt.Position);
        var cimg = copy.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 0.25f, false), (cimg.Type, cimg.FillAmount, cimg.RaycastTarget));
        Assert.Equal(new Engine.Mathematics.Color(1f, 0f, 0f), cimg.Color);
        var cbutton = copy.GetComponent<Button>()!;
        Assert.Equal(Transition.SpriteSwap, cbutton.Transition);
        // The target was not assigned on the template, and the copy's button must point to the
        // copy's own image, not the template's.
        Assert.Same(cimg, cbutton.TargetGraphic);
    }
}
