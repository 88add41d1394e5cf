/*
 * Checks how the UI root is built, which root counts as current, and how the canvas adapts to the
 * screen. A test gets the manager from BuildUi, which steps the host one frame, then calls Init
 * for the 1280 by 720 reference size and SetSize for the adaptation that fills FixedSize. That
 * order matters, because Init alone leaves FixedSize as it was. Size, FixedSize and UiRoot.uiRoot
 * are static, so the tests read them directly. The last test resizes the window and follows the
 * new size into open panels and adaptive rectangles.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;
using VarekEngine.UI;

namespace Game.Tests.Framework.Ui;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they read and
/// change static UI state.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class UiManagerTests : UiTest
{
    /// <summary>
    /// Init is not called here, so Size is still zero although the hierarchy and the canvas
    /// settings are already complete after one frame.
    /// </summary>
    [Fact]
    public void The_manager_builds_its_root_with_camera_canvas_event_system_and_root_panel()
    {
        var manager = BuildUi();
        var root = manager.UiRoot!;

        Assert.Equal("UiRoot", root.SceneObject.Name);
        Assert.Same(manager.Transform, root.Transform.Parent);
        Assert.Same(root, UiRoot.uiRoot);
        Assert.Equal(Vector2.Zero, UiManager.Size);
        Assert.Equal(["UiCamera", "UiCanvas", "EventSystem"], root.Transform.Children.Select(c => c.SceneObject.Name));

        var camera = root.UiCamera!.Camera!;
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        // The mask 1 << 5 is 32, which selects layer 5 alone. The canvas object checked below sits
        // on that layer, so changing one without the other would take the canvas out of the
        // camera's view.
        Assert.Equal(1 << 5, camera.CullingMask);
        Assert.Equal(10f, camera.Depth);

        var canvas = root.UiCanvas!;
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.Canvas!.RenderMode);
        Assert.Same(camera, canvas.Canvas.WorldCamera);
        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, canvas.CanvasScaler!.UiScaleMode);
        Assert.Equal(ScreenMatchMode.MatchWidthOrHeight, canvas.CanvasScaler.ScreenMatchMode);
        Assert.Equal(new Vector2(1280, 720), canvas.CanvasScaler.ReferenceResolution);
        Assert.Equal(5, canvas.SceneObject.Layer);
        Assert.NotNull(canvas.SceneObject.GetComponent<GraphicRaycaster>());

        Assert.NotNull(root.UIEventSystem!.EventSystem);
        Assert.NotNull(root.UIEventSystem.InputModule);
        Assert.Same(root.UIEventSystem.EventSystem, EventSystem.Current);

        Assert.IsType<PanelRoot>(UiManager.PanelRoot);
        // The root panel is a component on the canvas object itself, so panels opened under it are
        // drawn by that canvas.
        Assert.Same(canvas.SceneObject, UiManager.PanelRoot!.SceneObject);
    }

    /// <summary>
    /// The old root must be current before the manager is built, otherwise nothing is there to be
    /// replaced. It is switched off, not destroyed, which is why its ActiveSelf can still be read
    /// afterwards.
    /// </summary>
    [Fact]
    public void An_active_root_already_in_the_scene_is_switched_off_and_a_new_one_built()
    {
        var old = new SceneObject("OldRoot").AddComponent<UiRoot>();
        Host.Step();
        Assert.Same(old, UiRoot.uiRoot);

        var manager = BuildUi();

        Assert.False(old.SceneObject.ActiveSelf);
        Assert.NotSame(old, manager.UiRoot);
        Assert.Same(manager.UiRoot, UiRoot.uiRoot);
        // The old root's event system went with it; the new root made its own.
        Assert.NotNull(manager.UiRoot!.UIEventSystem!.EventSystem);
    }

    /// <summary>
    /// Camera and canvas are in place before UiRoot is added, because the results are read straight
    /// after the add with no frame between. The UiCamera and UiCanvas wrappers exist even so, but
    /// hold null, so code using a root must not take their contents for granted.
    /// </summary>
    [Fact]
    public void A_root_that_already_holds_a_camera_and_a_canvas_adds_neither()
    {
        var holder = new SceneObject("Holder");
        var cam = new SceneObject("Cam");
        cam.Transform.SetParent(holder.Transform, false);
        cam.AddComponent<Camera>();
        var canvas = new SceneObject("Canvas");
        canvas.Transform.SetParent(holder.Transform, false);
        canvas.AddComponent<Canvas>();

        var root = holder.AddComponent<UiRoot>();

        Assert.Null(root.UiCamera!.Camera);
        Assert.Null(root.UiCanvas!.Canvas);
        Assert.Null(root.UiCanvas.CanvasScaler);
        Assert.Single(holder.GetComponentsInChildren<Camera>());
        Assert.Single(holder.GetComponentsInChildren<Canvas>());
    }

    /// <summary>
    /// The root enabled last is the current one. Switching off a root that is not current changes
    /// nothing, switching off the current one while the other is off leaves null, and switching one
    /// on makes it current again.
    /// </summary>
    [Fact]
    public void Switching_roots_off_and_on_moves_the_current_root()
    {
        var manager = BuildUi();
        var other = new SceneObject("Other").AddComponent<UiRoot>();
        Assert.Same(other, UiRoot.uiRoot);

        manager.UiRoot!.SceneObject.SetActive(false);
        Assert.Same(other, UiRoot.uiRoot);
        other.SceneObject.SetActive(false);
        Assert.Null(UiRoot.uiRoot);
        manager.UiRoot.SceneObject.SetActive(true);
        Assert.Same(manager.UiRoot, UiRoot.uiRoot);
    }

    /// <summary>
    /// FixedSize is given an unlikely value first, so that an adaptation hidden inside Init would
    /// show as a change from (3, 4).
    /// </summary>
    [Fact]
    public void Init_sets_the_reference_size_without_adapting_to_the_screen()
    {
        var manager = BuildUi();
        UiManager.FixedSize = new Vector2(3, 4);
        manager.Init();

        Assert.Equal(new Vector2(1280, 720), UiManager.Size);
        Assert.Equal(new Vector2(3, 4), UiManager.FixedSize);
        Assert.Equal(0, CountContaining("adaptive...:"));
    }

    /// <summary>
    /// Columns are screen size, reference size, expected FixedSize, width-or-height match and
    /// logged line. A portrait screen keeps the reference width: 1280 * 2340 / 1080 gives a height
    /// of 2773.33. A landscape one keeps the height: 720 * 2340 / 1080 gives a width of 1560. A
    /// square screen counts as landscape, so 900 by 900 gives 720 by 720.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, string> Screens => new()
    {
        { 1080, 2340, 1280, 720, 1280f, 2773.3333f, 0f, "Portrait adaptive...:(1280.0, 2773.3)" },
        { 2340, 1080, 1280, 720, 1560f, 720f, 1f, "Landscape adaptive...:(1560.0, 720.0)" },
        { 1280, 720, 1280, 720, 1280f, 720f, 1f, "Landscape adaptive...:(1280.0, 720.0)" },
        { 900, 900, 1280, 720, 720f, 720f, 1f, "Landscape adaptive...:(720.0, 720.0)" },
        { 720, 1280, 720, 1280, 720f, 1280f, 0f, "Portrait adaptive...:(720.0, 1280.0)" },
        { 1920, 1080, 0, 0, 0f, 0f, 1f, "Landscape adaptive...:(0.0, 0.0)" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void SetSize_adapts_the_canvas_to_the_screen_shape(int w, int h, float sx, float sy, float fx, float fy, float match, string line)
    {
        Host.Settings.SetScreenSize(w, h);
        var manager = BuildUi();
        manager.Init();

        UiManager.SetSize(new Vector2(sx, sy));

        Assert.Equal(new Vector2(sx, sy), UiManager.Size);
        Assert.Equal(fx, UiManager.FixedSize.X, 3);
        Assert.Equal(fy, UiManager.FixedSize.Y, 3);
        var scaler = manager.UiRoot!.UiCanvas!.CanvasScaler!;
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        // (0, 0) leaves the canvas's reference resolution as Init set it.
        Assert.Equal(sx == 0 ? new Vector2(1280, 720) : new Vector2(sx, sy), scaler.ReferenceResolution);
        Assert.Equal(1, CountContaining(" [Critical] " + line + "</color>"));

        // The adapted size is the whole canvas in reference units.
        if (sx != 0)
        {
            // The canvas rectangle is compared only after another frame, once the new scaler
            // settings have been applied to it.
            Host.Step();
            var canvasRect = ((RectTransform)manager.UiRoot.UiCanvas.Transform).Rect;
            Assert.Equal(fx, canvasRect.Width, 1);
            Assert.Equal(fy, canvasRect.Height, 1);
        }
    }

    [Fact]
    public void A_screen_adaptive_rectangle_takes_the_panel_size_when_it_starts()
    {
        BuildUi();
        UiManager.FixedSize = new Vector2(1560, 720);
        var o = new SceneObject("Bg");
        var rect = o.AddComponent<RectTransform>();
        o.AddComponent<ScreenAdaptive>();
        // Adding the component alone changes nothing: the rectangle keeps its 100 by 100 until the
        // next frame starts it.
        Assert.Equal(new Vector2(100, 100), rect.SizeDelta);

        Host.Step();

        Assert.Equal(new Vector2(1560, 720), rect.SizeDelta);
    }

    // The design size of the game's screens (a portrait phone) at each window the game is checked in.
    public static TheoryData<int, int, float, float> Windows => new()
    {
        { 540, 960, 720f, 1280f },
        { 720, 1280, 720f, 1280f },
        { 1080, 1920, 720f, 1280f },
        { 1280, 720, 2275.5557f, 1280f },
        { 1920, 1080, 2275.5557f, 1280f },
    };

    /// <summary>
    /// The window starts square at 800 by 800, a size absent from the data, so each row is a real
    /// resize. For 1920 by 1080 the height of 1280 is kept and the width becomes 1280 * 1920 /
    /// 1080, about 2275.56. One step is enough for panels, nested panels and adaptive rectangles to
    /// follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void A_resized_window_adapts_again_and_open_panels_and_adaptive_rectangles_take_the_new_size(int w, int h, float fx, float fy)
    {
        Host.Settings.SetScreenSize(800, 800);
        var manager = BuildUi();
        manager.Init();
        UiManager.SetSize(new Vector2(720, 1280));
        var panel = PanelRoot.WinPanel!.NewChildPanel("Menu", []);
        var nested = panel.NewChildPanel("Inner", []);
        // A rectangle that has a size of its own keeps it.
        var own = panel.NewChildPanel("Own", []);
        ((RectTransform)own.Transform).SizeDelta = new Vector2(50, 60);
        var background = new SceneObject("Bg");
        background.Transform.SetParent(panel.Transform, false);
        var rect = background.AddComponent<RectTransform>();
        background.AddComponent<ScreenAdaptive>();
        Host.Step();
        Assert.Equal(new Vector2(1280, 1280), UiManager.FixedSize);

        Host.Settings.SetScreenSize(w, h);
        Host.Step();

        Assert.Equal(fx, UiManager.FixedSize.X, 2);
        Assert.Equal(fy, UiManager.FixedSize.Y, 2);
        Assert.Equal(w < h ? 0f : 1f, manager.UiRoot!.UiCanvas!.CanvasScaler!.MatchWidthOrHeight);
        foreach (var taken in new[] { (RectTransform)panel.Transform, (RectTransform)nested.Transform, rect })
            Assert.Equal(UiManager.FixedSize, taken.SizeDelta);
        Assert.Equal(new Vector2(50, 60), ((RectTransform)own.Transform).SizeDelta);
        Host.Step();
        var canvas = ((RectTransform)manager.UiRoot.UiCanvas.Transform).Rect;
        Assert.Equal((fx, fy), (canvas.Width, canvas.Height), new ToleranceComparer(1f));

        // The same size again changes nothing more: the panels keep what they took.
        ((RectTransform)panel.Transform).SizeDelta = new Vector2(7, 7);
        Host.Step();
        Assert.Equal(new Vector2(7, 7), ((RectTransform)panel.Transform).SizeDelta);
    }

    /// <summary>
    /// Compares width and height separately, each within the tolerance, since the canvas size comes
    /// from scaled floats and need not match exactly.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Pairs that differ slightly can be equal here, and equal values must share a hash code,
        /// so a constant is returned.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
