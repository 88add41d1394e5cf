/*
 * Checks what the UI hands to the renderer and the meshes its graphics build. Tests of batching,
 * draw order, clipping, stencils and group alpha go through Draw, which runs a frame against a
 * NullRenderer and returns the list it received. Tests of fills, slices, outlines and best fit
 * call GetMesh on the graphic and measure its vertices, so they need no frame. The expected
 * numbers come from the sizes given to the fixture's elements and, for text, from the fixed glyph
 * widths of the headless font. The last test builds a panel from template nodes and checks its
 * layout.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DrawingTests
{
    /// <summary>
    /// Gives the host a fresh NullRenderer, runs one frame and returns the draw list of that frame.
    /// The scene must be complete before the call, as changes made later are not in the list.
    /// </summary>
    private static UiDrawList Draw(UiFixture ui)
    {
        var renderer = new NullRenderer();
        ui.Host.Renderer = renderer;
        ui.Host.Step();
        return renderer.LastUiDrawList;
    }

    [Fact]
    public void Consecutive_images_of_one_atlas_share_a_draw_and_another_texture_or_a_clip_starts_a_new_one()
    {
        using var ui = new UiFixture();
        var atlas = new Texture2D(64, 64);
        var other = new Texture2D(8, 8);
        // The sprites show different parts of the atlas but share its texture, which is what lets
        // them go into one draw.
        for (int i = 0; i < 10; i++)
            ui.Image(ui.Canvas.Transform, "A" + i, i * 20, 0, 16, 16).Sprite = Sprite.Create(atlas, new Rect(i, 0, 4, 4), Vector2.Zero);
        ui.Image(ui.Canvas.Transform, "Other", 0, 100, 16, 16).Sprite = Sprite.Create(other, new Rect(0, 0, 8, 8), Vector2.Zero);
        var view = UiFixture.Rect(ui.Canvas.Transform, "View", 0, 200, 50, 50);
        view.SceneObject.AddComponent<RectMask2D>();
        ui.Image(view, "Clipped", 0, 0, 100, 100).Sprite = Sprite.Create(atlas, new Rect(0, 0, 4, 4), Vector2.Zero);
        ui.Image(view, "Hidden", 300, 300, 10, 10);

        var list = Draw(ui);

        // Draws follow the hierarchy: ten atlas quads, the other texture, then the clipped quad.
        // The last one uses the atlas again but cannot join the first draw, because another
        // texture comes between them and its clip differs. Count is in vertices: 10 × 4 = 40.
        Assert.Equal(3, list.Commands.Count);
        Assert.Equal((atlas, 40), (list.Commands[0].Texture, list.Commands[0].Count));
        Assert.Same(other, list.Commands[1].Texture);
        // The clipped one carries the mask's screen rectangle; the one wholly outside is not drawn.
        Assert.True(list.Commands[2].Clipped);
        Assert.Equal(new Rect(0, 200, 50, 50), list.Commands[2].Clip);
        // Four vertices are the "Clipped" quad alone. Though it is 100 units wide in a view of 50,
        // its mesh stays a plain quad and the clip rectangle does the cutting.
        Assert.Equal(4, list.Commands[2].Count);
    }

    [Fact]
    public void Camera_canvases_draw_in_their_cameras_depth_order_and_overlays_last_and_the_pointer_hits_in_reverse()
    {
        using var ui = new UiFixture();
        Texture2D Tex(string name) => new(1, 1, name);
        Camera Cam(string name, float depth)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.Depth = depth;
            return c;
        }
        // Makes a canvas on layer 5 with one 100 × 100 image at the corner. Without a camera it is
        // an overlay. Each canvas gets a texture of its own, so its draw can be told by the
        // texture's name and does not merge with another.
        Image CanvasWith(string name, Camera? camera, int order, Texture2D tex)
        {
            var obj = new SceneObject(name) { Layer = 5 };
            var canvas = obj.AddComponent<Canvas>();
            canvas.RenderMode = camera is null ? RenderMode.ScreenSpaceOverlay : RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.SortingOrder = order;
            obj.AddComponent<GraphicRaycaster>();
            var image = ui.Image(obj.Transform, name + " Image", 0, 0, 100, 100);
            image.Sprite = Sprite.Create(tex, new Rect(0, 0, 1, 1), Vector2.Zero);
            return image;
        }
        var high = Cam("High", 10f);
        var low = Cam("Low", 0f);
        var hidden = Cam("Hidden", 5f);
        // A mask of 1 holds only layer 0, so this camera does not see the canvases on layer 5.
        hidden.CullingMask = 1;
        // The sorting orders run against the expected result on purpose. "OnLow" has order 5 and
        // "OnHigh" 0, yet the camera depths 0 and 10 decide between them, and the overlay comes
        // last in spite of its -5.
        CanvasWith("OnHigh", high, 0, Tex("onHigh"));
        CanvasWith("OnLow", low, 5, Tex("onLow"));
        CanvasWith("OnHidden", hidden, 0, Tex("onHidden"));
        CanvasWith("Overlay", null, -5, Tex("overlay"));
        // The fixture's own overlay canvas holds nothing.

        var list = Draw(ui);

        Assert.Equal(["onLow", "onHigh", "overlay"], list.Commands.Select(c => c.Texture!.Name));
        var hits = new List<RaycastResult>();
        // The point lies inside all four images, so the order and the missing one come from the
        // canvases and cameras, not from position.
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(50, 50) }, hits);
        // The canvas its camera does not draw is not hit either.
        Assert.Equal(["Overlay Image", "OnHigh Image", "OnLow Image"], hits.Select(h => h.GameObject!.Name));
    }

    [Fact]
    public void A_text_is_laid_out_again_only_when_it_changes_and_wraps_in_its_rectangle()
    {
        using var ui = new UiFixture();
        var label = UiFixture.Rect(ui.Canvas.Transform, "Lab", 0, 0, 100, 200).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Content = "Hello world 你好";
        Draw(ui);
        int version = label.MeshVersion;
        // At size 20 a Latin letter or space is 10 wide and a CJK glyph 20. "Hello world" needs
        // 110 of the 100 units, so it breaks after "Hello", and "world 你好" fills the second line
        // with exactly 100.
        Assert.Equal(2, label.LineCount);
        ui.Host.Step(3);
        Assert.Equal(version, label.MeshVersion);

        // Assigning an equal string must not cause a new layout.
        label.Content = "Hello world 你好";
        ui.Host.Step();
        Assert.Equal(version, label.MeshVersion);
        label.Content = "Hi";
        ui.Host.Step();
        // Exactly one more: a change costs a single layout, even though the text is drawn in that
        // frame too.
        Assert.Equal(version + 1, label.MeshVersion);
        Assert.Equal(1, label.LineCount);
        // Boxes of the headless glyphs: half the size wide for Latin, the full size for CJK.
        label.Content = "ab你";
        // At size 20 that is 10 + 10 + 20. The value is right without a step after the change.
        Assert.Equal(40f, label.PreferredWidth);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_truncation_drops_lines_that_do_not()
    {
        using var ui = new UiFixture();
        var label = UiFixture.Rect(ui.Canvas.Transform, "Lab", 0, 0, 110, 30).SceneObject.AddComponent<Text>();
        // One long word: it must fit the width (boxes half the size wide) and the height.
        label.Content = "abcdefghij";
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 4;
        label.ResizeTextMaxSize = 60;
        label.GetMesh();
        // Ten letters of half the size need 5 × size in width: 22 gives exactly 110, and 23 would
        // need 115. The height of 30 would allow more, so the width decides.
        Assert.Equal(22, label.CachedFontSize);

        label.ResizeTextForBestFit = false;
        label.RectTransform.SizeDelta = new Vector2(100f, 30f);
        label.FontSize = 20;
        label.Content = "aaaaa bbbbb ccccc";
        label.GetMesh();
        // Each word is 50 wide and two with a space need 110 of 100, so every word has its own
        // line. LineCount gives the lines laid out, including those that truncation leaves
        // undrawn.
        Assert.Equal(3, label.LineCount);
        // One line of 20 fits in 30 units of height: the five boxes of the first word.
        Assert.Equal(5 * 6, label.GetMesh().CurrentIndexCount);
    }

    /// <summary>
    /// Origins count from the left for horizontal fills and from the bottom for vertical ones. A
    /// full circle starts at the bottom for 0 and at the top for 2. Clockwise from the bottom, half
    /// a turn covers the left half; from the top, a quarter covers the upper right.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Horizontal, 0.25f, 1, 75f, 0f, 100f, 100f)]
    [InlineData(FillMethod.Vertical, 0.5f, 0, 0f, 0f, 100f, 50f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0, 0f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Radial360, 0.25f, 2, 50f, 50f, 100f, 100f)]
    [InlineData(FillMethod.Radial90, 1f, 0, 0f, 0f, 100f, 100f)]
    public void Filled_images_cover_the_part_their_amount_and_origin_say(FillMethod method, float amount, int origin, float x0, float y0, float x1, float y1)
    {
        using var ui = new UiFixture();
        var image = ui.Image(ui.Canvas.Transform, "Img_Exp", 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        image.FillClockwise = true;
        var vh = image.GetMesh();
        // Starting from the opposite extremes lets the first vertex set all four bounds.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float area = 0f;
        var idx = vh.Indices;
        for (int i = 0; i < idx.Count; i += 3)
        {
            var a = vh.GetVert(idx[i]).Position;
            var b = vh.GetVert(idx[i + 1]).Position;
            var c = vh.GetVert(idx[i + 2]).Position;
            // Half the absolute cross product is the triangle's area whichever way it winds.
            // Bounds alone would miss a hole or an overlap inside the shape; the summed area shows
            // both.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var p = vh.GetVert(i).Position;
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        // The pivot is the lower left here, so rectangle space is the 100 × 100 square from the origin.
        Assert.Equal((x0, y0, x1, y1), (MathF.Round(minX), MathF.Round(minY), MathF.Round(maxX), MathF.Round(maxY)));
        Assert.Equal(10000f * amount, area, 0);
    }

    /// <summary>
    /// Radial90 turns about a corner. A quarter of its 90 degrees is 22.5, so the wedge along the
    /// 100-unit edge rises 100 × tan 22.5° = 41.4 and has an area of 100 × 41.4 / 2 = 2071. Origin
    /// 2 is the corner across, so the same wedge hangs from the top edge. Radial180 turns about the
    /// middle of an edge: from the bottom for 0, half of it covers the right half; from the left
    /// for 1, the lower half.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial90, 0.25f, 0, 0f, 0f, 100f, 41f, 2071f)]
    [InlineData(FillMethod.Radial90, 0.25f, 2, 0f, 59f, 100f, 100f, 2071f)]
    [InlineData(FillMethod.Radial180, 0.5f, 0, 50f, 0f, 100f, 100f, 5000f)]
    [InlineData(FillMethod.Radial180, 0.5f, 1, 0f, 0f, 100f, 50f, 5000f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0, 50f, 0f, 100f, 50f, 2500f)]
    public void Counterclockwise_radial_fills_sweep_inside_the_rectangle_from_their_origin(FillMethod method, float amount, int origin,
        float x0, float y0, float x1, float y1, float expectedArea)
    {
        using var ui = new UiFixture();
        var image = ui.Image(ui.Canvas.Transform, "Img_Exp", 0, 0, 100, 100);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        image.FillClockwise = false;
        var vh = image.GetMesh();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float area = 0f;
        var idx = vh.Indices;
        for (int i = 0; i < idx.Count; i += 3)
        {
            var a = vh.GetVert(idx[i]).Position;
            var b = vh.GetVert(idx[i + 1]).Position;
            var c = vh.GetVert(idx[i + 2]).Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            // The bounds are taken from triangle corners here, so a vertex that no triangle uses
            // does not count.
            foreach (var p in new[] { a, b, c })
            {
                minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
            }
        }
        Assert.Equal((x0, y0, x1, y1), (MathF.Round(minX), MathF.Round(minY), MathF.Round(maxX), MathF.Round(maxY)));
        Assert.Equal(expectedArea, area, 0);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_at_their_size()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(30, 30);
        var image = ui.Image(ui.Canvas.Transform, "Img_Panel", 0, 0, 200, 100);
        image.Sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), Vector2.Zero);
        image.Type = ImageType.Sliced;
        image.SliceBorder = new Vector4(10, 10, 10, 10);
        var vh = image.GetMesh();
        // A three by three grid of quads with four vertices each, none shared between neighbours.
        Assert.Equal(9 * 4, vh.CurrentVertCount);
        var xs = Enumerable.Range(0, vh.CurrentVertCount).Select(i => vh.GetVert(i).Position.X).Distinct().Order().ToArray();
        // The outer columns stay 10 wide whatever the image's width, and the middle one takes the
        // remaining 180. In texture space the border is 10 of 30 pixels, hence the thirds below.
        Assert.Equal([0f, 10f, 190f, 200f], xs);
        var us = Enumerable.Range(0, vh.CurrentVertCount).Select(i => vh.GetVert(i).Uv.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], us, new FloatNear());
    }

    /// <summary>
    /// Compares floats with a small tolerance, since thirds are not exact in binary. Nearness does
    /// not carry over from one pair to the next, so it suits comparing two sequences item by item,
    /// not grouping or removing duplicates.
    /// </summary>
    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Two near values count as equal and must then have equal hash codes, which only a
        /// constant can promise here.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void A_stencil_mask_writes_its_shape_its_children_test_it_and_the_shape_is_taken_out_after_them()
    {
        using var ui = new UiFixture();
        var maskImage = ui.Image(ui.Canvas.Transform, "Mask", 0, 0, 100, 100);
        // With its graphic hidden the mask still has to be drawn, but only into the stencil
        // buffer. This is why the first draw below writes no colour.
        maskImage.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var inside = ui.Image(maskImage.Transform, "Inside", 0, 0, 200, 200, Color.Red);
        var after = ui.Image(ui.Canvas.Transform, "After", 300, 0, 10, 10);

        var list = Draw(ui);

        Assert.Equal(4, list.Commands.Count);
        // The mask's quad writes 1 wherever it covers, whatever was there before.
        var write = list.Commands[0].Stencil;
        Assert.Equal((StencilOp.Replace, CompareFunction.Always, ColorWriteMask.None, 1), (write.Operation, write.Compare, write.ColorMask, write.Reference));
        // The child is larger than the mask and keeps its full quad. It passes only where the
        // buffer holds 1, and leaves the buffer as it is.
        var test = list.Commands[1].Stencil;
        Assert.Equal((StencilOp.Keep, CompareFunction.Equal, 1, 1), (test.Operation, test.Compare, test.Reference, test.ReadMask));
        // Drawing the shape once more with Zero clears the mark after the children. If it stayed,
        // a later mask's children could pass where only this mask had been.
        Assert.Equal(StencilOp.Zero, list.Commands[2].Stencil.Operation);
        Assert.False(list.Commands[3].Stencil.UsesStencil);
        Assert.True(inside.IsActiveAndEnabled && after.IsActiveAndEnabled);
    }

    [Fact]
    public void A_group_alpha_fades_every_graphic_below_it_and_a_gradient_effect_recolours_the_mesh()
    {
        using var ui = new UiFixture();
        var panel = ui.Image(ui.Canvas.Transform, "Panel", 0, 0, 100, 100);
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = ui.Image(panel.Transform, "Child", 0, 0, 50, 50);
        child.SceneObject.AddComponent<Gradient>();

        var list = Draw(ui);

        // The panel's quad, then the child's two rebuilt triangles, each sent as a quad with a doubled corner.
        Assert.Equal(12, list.VertexCount);
        // The first four vertices are the panel's own: half of 255 is 127.5, which becomes 128.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(128, list.Vertices[i].Color.A));
        var childVerts = Enumerable.Range(4, 8).Select(i => list.Vertices[i]).ToArray();
        // The child is 50 high with vertices only at its bottom and top, so 25 parts the two rows.
        Assert.All(childVerts, v => Assert.Equal(v.Position.Y > 25f ? (byte)255 : (byte)0, v.Color.G));
    }

    /// <summary>Green at the top, black at the bottom: a mesh effect reading and rebuilding the triangle list.</summary>
    private sealed class Gradient : BaseMeshEffect
    {
        private readonly List<UiVertex> stream = new();

        /// <summary>
        /// Reads the mesh as plain triangles, recolours each vertex by its height and puts the
        /// triangles back. The mesh must not be empty, as Max throws on an empty list.
        /// </summary>
        public override void ModifyMesh(VertexHelper vh)
        {
            vh.GetTriangleStream(stream);
            float top = stream.Max(v => v.Position.Y);
            for (int i = 0; i < stream.Count; i++)
            {
                var v = stream[i];
                v.Color = v.Position.Y >= top ? new Color32(0, 255, 0, 255) : new Color32(0, 0, 0, 255);
                stream[i] = v;
            }
            // Without this the old quad would stay in the mesh and be drawn along with the
            // recoloured triangles.
            vh.Clear();
            vh.AddTriangleStream(stream);
        }
    }

    [Fact]
    public void An_outline_draws_four_shifted_copies_in_its_colour_under_the_graphic()
    {
        using var ui = new UiFixture();
        var image = ui.Image(ui.Canvas.Transform, "Lab", 100, 100, 10, 10, Color.White);
        var outline = image.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        outline.EffectDistance = new Vector2(2f, 2f);
        var stream = new List<UiVertex>();
        image.GetMesh().GetTriangleStream(stream);
        // Four copies and the graphic itself, six vertices each. Later triangles cover earlier
        // ones, so the 24 vertices of the copies must come first.
        Assert.Equal(5 * 6, stream.Count);
        Assert.All(stream.Take(24), v => Assert.Equal(new Color32(0, 0, 0, 255), v.Color));
        Assert.All(stream.Skip(24), v => Assert.Equal(new Color32(255, 255, 255, 255), v.Color));
        // Mesh positions count from the image's own corner, not the canvas. The 10-unit quad
        // shifted by 2 either way reaches from -2 to 12.
        Assert.Equal(-2f, stream.Take(24).Min(v => v.Position.X));
        Assert.Equal(12f, stream.Take(24).Max(v => v.Position.X));
    }

    [Fact]
    public void A_template_with_rect_and_ui_components_materialises_as_a_laid_out_panel()
    {
        using var ui = new UiFixture();
        var root = new ObjectNode { Name = "Panel", Layer = 5 };
        // The type is given by its full name here and by its short name for the child; both have
        // to be found.
        var rect = new ComponentNode("Engine.UI.RectTransform");
        rect.Fields.Add(new("AnchorMin", new ListValue([new ScalarValue("0"), new ScalarValue("0")])));
        rect.Fields.Add(new("AnchorMax", new ListValue([new ScalarValue("1"), new ScalarValue("1")])));
        rect.Fields.Add(new("SizeDelta", new ListValue([new ScalarValue("-20"), new ScalarValue("-20")])));
        root.Components.Add(rect);
        var childNode = new ObjectNode { Name = "Lab_Title", Layer = 5 };
        var childRect = new ComponentNode("RectTransform");
        childRect.Fields.Add(new("AnchorMin", new ListValue([new ScalarValue("0.5"), new ScalarValue("1")])));
        childRect.Fields.Add(new("AnchorMax", new ListValue([new ScalarValue("0.5"), new ScalarValue("1")])));
        childRect.Fields.Add(new("Pivot", new ListValue([new ScalarValue("0.5"), new ScalarValue("1")])));
        childRect.Fields.Add(new("SizeDelta", new ListValue([new ScalarValue("300"), new ScalarValue("40")])));
        childNode.Components.Add(childRect);
        var text = new ComponentNode("Engine.UI.Text");
        text.Fields.Add(new("Content", new ScalarValue("标题 Title")));
        text.Fields.Add(new("Alignment", new ScalarValue("MiddleCenter")));
        childNode.Components.Add(text);
        root.Children.Add(childNode);

        // The fields are only scalars and lists, so the callback has nothing to supply and returns
        // null.
        var template = TemplateMaterializer.Materialize(root, (_, _) => null, "test");
        var panel = SceneObject.Instantiate(template, ui.Canvas.Transform);
        ui.Host.Step();

        var prt = Assert.IsType<RectTransform>(panel.Transform);
        // The anchors span the 800 × 600 canvas and SizeDelta takes 20 off each side length.
        Assert.Equal(new Vector2(780f, 580f), prt.Rect.Size);
        var title = panel.Transform.Find("Lab_Title")!;
        // Centred in the canvas, the panel reaches from (10, 10) to (790, 590). The title's pivot
        // sits on the middle of its top edge: x = 10 + 390 = 400, y = 590.
        Assert.Equal(new Vector3(400f, 590f, 0f), title.Position);
        Assert.Equal("标题 Title", title.SceneObject.GetComponent<Text>()!.Content);
    }
}
