/*
 * Checks a mask that works the wrong way round: touches inside its rectangle fall through to
 * whatever lies below, while touches outside it are stopped. The test builds a canvas with a click
 * counter under a hole, steps the host through real presses, and then reads the stencil state of
 * the last UI draw list. The counter, the mask's own answer and the draw commands must agree about
 * the same rectangle.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Game.Tests.Game.Render;

[Collection(HostCollection.Name)]
public sealed class HoleMaskTests : GameHostTest
{
    /// <summary>
    /// Anchors and pivot are all zero, so a position is the offset of the lower left corner from
    /// the parent's. The hole at (300, 200) sized 200 by 200 thus spans x 300 to 500 and y 200 to
    /// 400.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    [Fact]
    public void A_hole_mask_lets_touches_through_inside_and_its_overlay_draws_only_outside()
    {
        Host.Settings.SetScreenSize(800, 600);
        var input = ScriptedInput.Attach(Host);
        var canvas = new SceneObject("Canvas") { Layer = 5 };
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var below = Rect(canvas.Transform, "Below", 0, 0, 800, 600).SceneObject;
        below.AddComponent<Image>();
        var clicks = below.AddComponent<Clicks>();
        var hole = Rect(canvas.Transform, "Hole", 300, 200, 200, 200).SceneObject;
        hole.AddComponent<Image>();
        var mask = hole.AddComponent<HoleMask>();
        mask.ShowMaskGraphic = false;
        // As a child of the hole, the overlay is offset by (-300, -200) to cancel the hole's
        // position and cover the full 800 by 600 canvas again.
        var dim = Rect(hole.Transform, "Dim", -300, -200, 800, 600).SceneObject.AddComponent<HoleImage>();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);
        var renderer = new NullRenderer();
        Host.Renderer = renderer;

        void Click(Vector2 at)
        {
            // Press and release each get a frame of their own, so the input module meets them as
            // two successive states and can make a click of them.
            input.PressPointer(at);
            Host.Step();
            input.ReleasePointer();
            Host.Step();
        }
        Click(new Vector2(400, 300));
        Assert.Equal(1, clicks.Count);
        // (50, 50) is outside the hole, so the count stays at 1 although the image below covers
        // that point too.
        Click(new Vector2(50, 50));
        Assert.Equal(1, clicks.Count);
        Assert.False(mask.IsRaycastLocationValid(new Vector2(400, 300), null));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(50, 50), null));

        var stencil = renderer.LastUiDrawList.Commands.Select(c => c.Stencil).ToList();
        // The overlay passes only where stencil bit 1 is not set, and a write mask of 0 keeps it
        // from changing the stencil itself.
        Assert.Contains(stencil, s => (s.Operation, s.Compare, s.Reference, s.ReadMask, s.WriteMask, s.ColorMask) ==
                                      (StencilOp.Keep, CompareFunction.NotEqual, 1, 1, 0, ColorWriteMask.All));

        // Switched off, the mask stops cutting: touches and drawing go as without it.
        mask.Enabled = false;
        Assert.True(mask.IsRaycastLocationValid(new Vector2(400, 300), null));
        var plain = new Material(Shader.DiffuseName);
        Assert.Same(plain, new SceneObject("Loose").AddComponent<HoleImage>().GetModifiedMaterial(plain));
    }
}
