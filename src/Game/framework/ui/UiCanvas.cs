using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// The screen canvas of the root: on creation, unless the root already holds a canvas, it adds a canvas drawn
/// through the root's UI camera, a scaler that scales with the screen (matching width or height) from a
/// 1280 × 720 reference, and a raycaster, and puts its object on the UI layer. The setters return the
/// component, so calls chain.
/// </summary>
public class UiCanvas : BaseBehaviour
{
    private const int UiLayer = 5;

    private UiRoot? root;

    /// <summary>The canvas this component added; none when the root already had one.</summary>
    public Canvas? Canvas { get; private set; }

    /// <summary>The scaler this component added; none when the root already had a canvas.</summary>
    public CanvasScaler? CanvasScaler { get; private set; }

    protected override void OnCreated()
    {
        root = UiRoot.FindActive();
        var holder = root != null ? root.SceneObject : SceneObject;
        if (holder.GetComponentInChildren<Canvas>() != null) return;
        Canvas = SceneObject.AddComponent<Canvas>();
        CanvasScaler = SceneObject.AddComponent<CanvasScaler>();
        SceneObject.AddComponent<GraphicRaycaster>();
        Set();
    }

    public void Set()
    {
        if (Canvas != null) Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        if (CanvasScaler != null)
        {
            CanvasScaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            CanvasScaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        }
        SceneObject.Layer = UiLayer;
        SetRanderCamera(root != null && root.UiCamera != null ? root.UiCamera.Camera : null);
        SetReferenceResolution(new Vector2(1280f, 720f));
    }

    /// <summary>The scaler's reference resolution; (0, 0) leaves it as it is.</summary>
    public UiCanvas SetReferenceResolution(Vector2 v)
    {
        if (v == Vector2.Zero) return this;
        if (CanvasScaler != null) CanvasScaler.ReferenceResolution = v;
        return this;
    }

    public UiCanvas SetRanderCamera(Camera? camera)
    {
        if (Canvas != null) Canvas.WorldCamera = camera;
        return this;
    }
}
