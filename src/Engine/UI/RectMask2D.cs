using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A rectangle mask: the graphics below it are drawn clipped to its rectangle (by the drawing's scissor, so it
/// costs nothing per pixel), those wholly outside are not drawn at all, and the pointer can hit them only inside
/// it. Nested rectangle masks clip to their overlap.
/// </summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    private int computedFrame = -1;
    private Rect screenRect;

    public RectTransform RectTransform => SceneObject.Transform as RectTransform ?? (RectTransform)SceneObject.AddComponentUnawakened(typeof(RectTransform));

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActiveAndEnabled || RectTransform.ContainsScreenPoint(screenPoint, eventCamera);

    /// <summary>The mask's rectangle on the screen (pixels from the lower left), worked out once per frame.</summary>
    internal Rect ScreenRect(Camera? camera, int frame)
    {
        if (frame == computedFrame) return screenRect;
        computedFrame = frame;
        Span<Vector3> corners = stackalloc Vector3[4];
        var r = RectTransform.Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = camera is null ? corners[i] : camera.WorldToScreenPoint(corners[i]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        screenRect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return screenRect;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UiSystem.Current?.MarkStructureChanged();
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        UiSystem.Current?.MarkStructureChanged();
    }
}
