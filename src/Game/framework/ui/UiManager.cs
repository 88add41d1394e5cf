using System.Globalization;
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace VarekEngine.UI;

/// <summary>
/// Builds and owns the UI root (camera, screen canvas, event system) and the root panel, and holds the UI's
/// reference size and the panel size that the screen's shape gives. The start-up initialises it before the
/// scripts run; scripts may set another reference size, which adapts the canvas to the screen again.
/// </summary>
public sealed class UiManager : BehaviourSingleton<UiManager>
{
    /// <summary>The root built on creation.</summary>
    public UiRoot? UiRoot { get; private set; }

    /// <summary>The UI's reference size: (0, 0) after creation, (1280, 720) after <see cref="Init"/>.</summary>
    public static Vector2 Size { get; private set; }

    /// <summary>
    /// The panel size: the whole canvas in reference units for the current screen, set by the screen
    /// adaptation; panels take it as their size on creation.
    /// </summary>
#pragma warning disable CA2211 // scripts read and write it as a field
    public static Vector2 FixedSize;
#pragma warning restore CA2211

    /// <summary>The root panel, on the canvas object; it holds the layers "Win", "Pop" and "Tips".</summary>
    public static UiPanel? PanelRoot { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        foreach (var old in SceneObject.FindObjectsOfType<UiRoot>()) old.SceneObject.SetActive(false);
        Size = Vector2.Zero;
        UiRoot = SceneObject.AddChildComponent<UiRoot>();
        var canvasObject = UiRoot.UiCanvas != null ? UiRoot.UiCanvas.SceneObject : UiRoot.SceneObject;
        PanelRoot = canvasObject.AddComponent<global::VarekEngine.UI.PanelRoot>();
    }

    // The screen the adaptation last ran for; (0, 0) until it first runs.
    private static int adaptedWidth, adaptedHeight;

    /// <summary>
    /// A window resized after the adaptation ran gets it again: the canvas matches its new shape, and the open
    /// panels and <see cref="VarekEngine.UI.ScreenAdaptive"/> rectangles that hold the panel size take the new one.
    /// A window without an area (minimised) is left as it was.
    /// </summary>
    protected override void Update()
    {
        if (adaptedWidth == 0) return;
        int w = Screen.Width, h = Screen.Height;
        if ((w == adaptedWidth && h == adaptedHeight) || w <= 0 || h <= 0) return;
        var old = FixedSize;
        ScreenAdaptive();
        if (FixedSize == old) return;
        if (PanelRoot != null) Resize(PanelRoot, old);
        foreach (var adaptive in SceneObject.FindObjectsOfType<global::VarekEngine.UI.ScreenAdaptive>(includeInactive: true))
            adaptive.Adapt();
    }

    private static void Resize(UiPanel panel, Vector2 old)
    {
        foreach (var child in panel.GetAllPanels().Values)
        {
            if (child == null || child.IsDestroyed) continue;
            if (child.Transform is Engine.UI.RectTransform rect && rect.SizeDelta == old) rect.SizeDelta = FixedSize;
            Resize(child, old);
        }
    }

    /// <summary>The reference size becomes 1280 × 720; the screen adaptation is not run.</summary>
    public void Init()
    {
        Size = new Vector2(1280f, 720f);
        RootCanvas?.SetReferenceResolution(Size);
    }

    /// <summary>A new reference size ((0, 0) leaves the canvas's as it is), then the screen adaptation.</summary>
    public static void SetSize(Vector2 size)
    {
        Size = size;
        RootCanvas?.SetReferenceResolution(size);
        ScreenAdaptive();
    }

    private static UiCanvas? RootCanvas
    {
        get
        {
            var root = Instance.UiRoot;
            return root != null ? root.UiCanvas : null;
        }
    }

    /// <summary>
    /// A portrait screen keeps the reference width (the canvas matches width), any other keeps the reference
    /// height (matches height); <see cref="FixedSize"/> becomes the whole canvas in reference units.
    /// </summary>
    internal static void ScreenAdaptive()
    {
        float w = Screen.Width, h = Screen.Height;
        // A screen without an area (a minimised window) gives no shape to adapt to.
        if (w <= 0f || h <= 0f)
        {
            Log.Warning("ScreenAdaptive: the screen has no size: " + w + "x" + h);
            return;
        }
        float match;
        string line;
        if (w < h)
        {
            FixedSize = new Vector2(Size.X, Size.X * h / w);
            match = 0f;
            line = "Portrait adaptive...:";
        }
        else
        {
            FixedSize = new Vector2(Size.Y * w / h, Size.Y);
            match = 1f;
            line = "Landscape adaptive...:";
        }
        adaptedWidth = (int)w;
        adaptedHeight = (int)h;
        var scaler = RootCanvas?.CanvasScaler;
        if (scaler != null) scaler.MatchWidthOrHeight = match;
        Log.Critical(line + "(" + FixedSize.X.ToString("F1", CultureInfo.InvariantCulture) + ", "
            + FixedSize.Y.ToString("F1", CultureInfo.InvariantCulture) + ")");
    }

    /// <summary>Back to a fresh process.</summary>
    internal static void ResetStatics()
    {
        Size = Vector2.Zero;
        FixedSize = Vector2.Zero;
        PanelRoot = null;
        adaptedWidth = adaptedHeight = 0;
    }
}
