/*
 * Checks what a pointer reaches when masks and world-space canvases are involved. The first test
 * hangs a full-screen dimming image under a small mask: the mask's filter decides which clicks
 * pass through, and the image's modified material decides where it is drawn, so the two are
 * checked separately. The second sets two boards in front of a camera and reads the ordered hit
 * list. ComponentSwap lets the first test trade the fixture's plain Image for the subclass under
 * test.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The hooks a click-through hole in an overlay is built from: a mask whose raycast filter lets points inside
/// it through, and an image whose material modifier draws it only outside the masks above it.</summary>
public sealed class MaskHookTests
{
    private sealed class ClickThroughMask : Mask
    {
        /// <summary>
        /// A point inside is refused, so neither the mask's own image nor the graphics under it are
        /// hit there. A disabled mask accepts every point and so does not affect clicks.
        /// </summary>
        public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            !IsActiveAndEnabled || !RectTransform.ContainsScreenPoint(screenPoint, eventCamera);
    }

    private sealed class OutsideImage : Image
    {
        public override Material GetModifiedMaterial(Material baseMaterial)
        {
            // The depth is looked up only when flagged as stale and kept for later calls. An image
            // that is not maskable gets 0 and so keeps its base material.
            if (ShouldRecalculateStencil)
            {
                StencilValue = Maskable ? MaskUtilities.GetStencilDepth(Transform, MaskUtilities.FindRootSortOverrideCanvas(Transform)) : 0;
                ShouldRecalculateStencil = false;
            }
            if (StencilValue == 0) return baseMaterial;
            // One bit for each level of depth: 1 gives 1, 2 gives 3. The write mask of 0 leaves
            // the stencil as the masks set it.
            int v = (1 << StencilValue) - 1;
            var made = StencilMaterial.Add(baseMaterial, v, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, v, 0);
            // The new material is taken before the old one is given back, then stored so that the
            // next call can give it back in turn.
            StencilMaterial.Remove(MaskMaterial);
            MaskMaterial = made;
            return made;
        }
    }

    [Fact]
    public void Points_inside_a_click_through_mask_reach_what_lies_below_and_its_image_draws_outside_the_mask()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var below = ui.Image(ui.Canvas.Transform, "Below", 0, 0, 800, 600);
        below.SceneObject.AddComponent<Recorder>().Log = log;
        var hole = ui.Image(ui.Canvas.Transform, "Hole", 300, 200, 200, 200);
        hole.SceneObject.AddComponent<ClickThroughMask>().ShowMaskGraphic = false;
        // The offsets undo the hole's own position, so this child covers the whole 800 by 600
        // canvas.
        var dim = ui.Image(hole.Transform, "Dim", -300, -200, 800, 600, new Color(0f, 0f, 0f, 0.6f));
        dim.SceneObject.RemoveAndAdd<Image, OutsideImage>();
        var overlay = dim.SceneObject.GetComponent<OutsideImage>()!;
        // Set again because the swap destroyed the image that carried the colour.
        overlay.Color = new Color(0f, 0f, 0f, 0.6f);

        // The middle of the hole, which spans 300 to 500 across and 200 to 400 up. The dimming
        // image covers this point too, but its parent's filter refuses it; at (50, 50) the filter
        // accepts and the dimming image stops the click.
        ui.Click(new Vector2(400, 300));
        Assert.Contains("Below:click", log);
        log.Clear();
        ui.Click(new Vector2(50, 50));
        Assert.DoesNotContain("Below:click", log);

        var renderer = new NullRenderer();
        ui.Host.Renderer = renderer;
        ui.Host.Step();
        var commands = renderer.LastUiDrawList.Commands;
        Assert.Contains(commands, c => c.Stencil.Compare == CompareFunction.NotEqual && c.Stencil.Reference == 1 && c.Stencil.WriteMask == 0);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera_and_nearer_canvases_come_first()
    {
        using var ui = new UiFixture();
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0f, 0f, -10f);

        SceneObject Board(string name, float z)
        {
            var obj = new SceneObject(name) { Layer = 5 };
            var c = obj.AddComponent<Canvas>();
            c.RenderMode = RenderMode.WorldSpace;
            obj.AddComponent<GraphicRaycaster>();
            var rt = c.RectTransform;
            rt.SizeDelta = new Vector2(4f, 2f);
            rt.Position = new Vector3(0f, 0f, z);
            var image = new SceneObject(name + " Image") { Layer = 5 }.AddComponent<Image>();
            image.RectTransform.SetParent(rt, false);
            // Stretched with no margin, so the image fills its 4 by 2 board.
            image.RectTransform.AnchorMin = Vector2.Zero;
            image.RectTransform.AnchorMax = Vector2.One;
            image.RectTransform.SizeDelta = Vector2.Zero;
            return image.SceneObject;
        }
        var far = Board("Far", 5f);
        var near = Board("Near", 0f);
        ui.Host.Step();

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var hits = new List<RaycastResult>();
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(centre.X, centre.Y) }, hits);
        Assert.Equal([near, far], hits.Select(h => h.GameObject));
        // Measured along the ray, which starts on the camera's near plane.
        Assert.InRange(hits[0].Distance, 9.5f, 10f);

        // The board ends at x = 2. The list still holds the near board from the first call, so the
        // check also needs RaycastAll to drop earlier hits.
        var outside = camera.WorldToScreenPoint(new Vector3(3f, 0f, 0f));
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(outside.X, outside.Y) }, hits);
        Assert.DoesNotContain(hits, h => ReferenceEquals(h.GameObject, near));
    }
}

internal static class ComponentSwap
{
    /// <summary>Replaces a component by another kind (the test's own subclass), as a template would carry it.</summary>
    public static void RemoveAndAdd<TOld, TNew>(this SceneObject obj) where TOld : Component where TNew : Component
    {
        // Destroyed at once, so the old component is gone before the new one is added; none of its
        // settings are carried over.
        EngineObject.DestroyImmediate(obj.GetComponent<TOld>());
        obj.AddComponent<TNew>();
    }
}
