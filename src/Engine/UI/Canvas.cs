using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The root of a tree of UI elements: the graphics below it are drawn, in child order (later ones above), when
/// the frame's cameras are drawn, and are what the event system's pointer raycast hits (with a
/// <see cref="GraphicRaycaster"/> beside it). A screen-space canvas sizes its rectangle to the screen divided by
/// its scale factor each time the screen or the scale changes, with its world units being screen pixels (origin
/// lower left); a world-space canvas is a rectangle placed like any object. A canvas inside another one belongs to
/// the outer one and draws in its order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private float scaleFactor = 1f;
    private int drivenWidth = -1, drivenHeight = -1;
    private float drivenScale = float.NaN;
    internal readonly CanvasContent Content = new();
    internal int RegistrySlot = -1;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value) return;
            renderMode = value;
            drivenWidth = -1;
            UiSystem.Current?.MarkStructureChanged();
        }
    }

    /// <summary>The camera a screen-space-camera canvas draws after, or the camera a world-space canvas takes pointer
    /// rays from (the main camera when empty).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Among canvases drawn at the same point, higher orders draw later (above).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Kept for screen-space-camera canvases; their world units are screen pixels here, so it places nothing.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit. A <see cref="CanvasScaler"/> on the canvas sets it; otherwise it is the
    /// value set here (constant pixel size).</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set => scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Reference pixels per unit, for sprites drawn at their natural size.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas => ParentCanvas() is null;

    /// <summary>The outermost canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The canvas's rectangle transform (made when the canvas is added).</summary>
    public RectTransform RectTransform => SceneObject.Transform as RectTransform ?? (RectTransform)SceneObject.AddComponentUnawakened(typeof(RectTransform));

    /// <summary>The camera pointer rays are cast from: none for screen-space canvases (their units are pixels),
    /// the world camera or the main camera for world-space ones.</summary>
    public Camera? EventCamera => renderMode == RenderMode.WorldSpace ? (WorldCamera != null ? WorldCamera : Camera.Main) : null;

    /// <summary>True when this canvas draws as an overlay: in that mode, or screen-space-camera without a live camera.</summary>
    internal bool DrawsAsOverlay => renderMode == RenderMode.ScreenSpaceOverlay ||
                                    (renderMode == RenderMode.ScreenSpaceCamera && (WorldCamera == null || !WorldCamera!.IsActiveAndEnabled));

    private Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    internal override void EngineAwake()
    {
        _ = RectTransform;
        base.EngineAwake();
    }

    internal override void EngineEnable()
    {
        UiSystem.Of(GameHost.Current!).Add(this);
        drivenWidth = -1;
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        UiSystem.Current?.Remove(this);
        base.EngineDisable();
    }

    /// <summary>Sizes a screen-space root to the screen when the screen or the scale changed.</summary>
    internal void RefreshLayout(int screenWidth, int screenHeight)
    {
        if (renderMode == RenderMode.WorldSpace) return;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled) scaleFactor = scaler.ComputeScaleFactor(screenWidth, screenHeight, scaleFactor);
        if (screenWidth == drivenWidth && screenHeight == drivenHeight && scaleFactor == drivenScale) return;
        drivenWidth = screenWidth;
        drivenHeight = screenHeight;
        drivenScale = scaleFactor;
        RectTransform.Drive(new Vector2(screenWidth / scaleFactor, screenHeight / scaleFactor),
            new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f), scaleFactor);
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
