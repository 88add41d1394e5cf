using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions of
/// the parent's rectangle, min and max), a pivot (the fraction of its own rectangle it turns and scales about),
/// the pivot's offset from the anchors (<see cref="AnchoredPosition"/>) and the size beyond the anchors' span
/// (<see cref="SizeDelta"/>). The local position is the pivot's place in the parent's space (origin at the
/// parent's pivot), so all transform operations keep working. When the parent's rectangle changes (its own
/// settings, the screen, the canvas scale) the rectangle follows at once, keeping its anchored position and size
/// delta. Added with <c>AddComponent&lt;RectTransform&gt;()</c>, it takes the place of the object's plain transform.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    // The point of the parent's rectangle that the local position is measured from (the anchored reference).
    private Vector2 anchorReference;
    private Rect parentRect;
    private Rect rect = new(-50f, -50f, 100f, 100f);

    /// <summary>Bumped whenever the rectangle's size or pivot changes; graphics rebuild their mesh when it moves.</summary>
    public int RectVersion { get; private set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; Relayout(keepAnchoredPosition: true); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; Relayout(keepAnchoredPosition: true); } }
    }

    /// <summary>The fraction of the rectangle (0..1 each way, from the lower left) that sits at the local position.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; Relayout(keepAnchoredPosition: true); } }
    }

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = LocalPosition;
            return new Vector2(p.X - anchorReference.X, p.Y - anchorReference.Y);
        }
        set
        {
            var p = LocalPosition;
            var next = new Vector3(anchorReference.X + value.X, anchorReference.Y + value.Y, p.Z);
            if (next != p) LocalPosition = next;
        }
    }

    /// <summary>The anchored position with the local z: what the toolbox's "anchored 3D position" means.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a.X, a.Y, LocalPosition.Z); }
        set
        {
            var next = new Vector3(anchorReference.X + value.X, anchorReference.Y + value.Y, value.Z);
            if (next != LocalPosition) LocalPosition = next;
        }
    }

    /// <summary>The size beyond the span of the anchors (the size itself when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Relayout(keepAnchoredPosition: true); } }
    }

    /// <summary>The lower left corner's offset from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            var ap = AnchoredPosition + offset * (Vector2.One - pivot);
            sizeDelta -= offset;
            Relayout(keepAnchoredPosition: true);
            AnchoredPosition = ap;
        }
    }

    /// <summary>The upper right corner's offset from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            var ap = AnchoredPosition + offset * pivot;
            sizeDelta += offset;
            Relayout(keepAnchoredPosition: true);
            AnchoredPosition = ap;
        }
    }

    /// <summary>The rectangle in its own space: its lower left corner relative to the pivot, and its size.</summary>
    public Rect Rect => rect;

    /// <summary>Sets the size along one axis, whatever the anchors (the size delta takes up the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var d = sizeDelta;
        float parentSize = i == 0 ? parentRect.Width : parentRect.Height;
        float span = i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y;
        if (i == 0) d.X = size - parentSize * span;
        else d.Y = size - parentSize * span;
        SizeDelta = d;
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        bool far = edge is RectEdge.Right or RectEdge.Top;
        float a = far ? 1f : 0f;
        var min = anchorMin;
        var max = anchorMax;
        var ap = AnchoredPosition;
        var sd = sizeDelta;
        if (horizontal) { min.X = max.X = a; sd.X = size; ap.X = far ? -inset - size * (1f - pivot.X) : inset + size * pivot.X; }
        else { min.Y = max.Y = a; sd.Y = size; ap.Y = far ? -inset - size * (1f - pivot.Y) : inset + size * pivot.Y; }
        anchorMin = min;
        anchorMax = max;
        sizeDelta = sd;
        Relayout(keepAnchoredPosition: true);
        AnchoredPosition = ap;
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("GetWorldCorners needs an array of four.", nameof(corners));
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The four corners in the rectangle's own space, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) throw new ArgumentException("GetLocalCorners needs an array of four.", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.X, r.Y, 0f);
        corners[1] = new Vector3(r.X, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.Y, 0f);
    }

    /// <summary>Whether a screen point (pixels from the lower left) falls inside the rectangle, seen through
    /// <paramref name="camera"/> for world-space canvases (null: the canvas's world units are screen pixels).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Rendering.Camera? camera)
    {
        if (!ScreenPointToLocal(screenPoint, camera, out var local)) return false;
        return rect.Contains(local) || (local.X == rect.XMax && rect.Width > 0 && local.Y >= rect.Y && local.Y <= rect.YMax);
    }

    /// <summary>The point of this rectangle's plane under a screen point, in its own space; false when the plane
    /// cannot be hit (seen edge on, or behind the camera).</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Rendering.Camera? camera, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inverse)) return false;
        if (camera is null)
        {
            var p = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
            // Through an unrotated canvas the plane is hit where x and y say; a tilted one needs the ray.
            var origin = Vector3.Transform(new Vector3(screenPoint, -1000f), inverse);
            var dir = p - origin;
            if (MathF.Abs(dir.Z) < 1e-6f) return false;
            float t = -origin.Z / dir.Z;
            var hit = origin + dir * t;
            local = new Vector2(hit.X, hit.Y);
            return true;
        }
        var ray = camera.ScreenPointToRay(new Vector3(screenPoint, 0f));
        var o = Vector3.Transform(ray.Origin, inverse);
        var d = Vector3.TransformNormal(ray.Direction, inverse);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float k = -o.Z / d.Z;
        if (k < 0f) return false;
        var h = o + d * k;
        local = new Vector2(h.X, h.Y);
        return true;
    }

    // ---- layout -------------------------------------------------------------------------------

    /// <summary>Places the rectangle for a canvas that drives it (screen-space canvases size their root to the screen).</summary>
    internal void Drive(Vector2 size, Vector3 worldPosition, float scale)
    {
        anchorMin = anchorMax = Vector2.Zero;
        sizeDelta = size;
        Relayout(keepAnchoredPosition: true);
        Rotation = Quaternion.Identity;
        Position = worldPosition;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), scale / NonZero(parentScale.Z));
    }

    private static float NonZero(float f) => MathF.Abs(f) < 1e-12f ? 1f : f;

    internal override void ParentChanged(bool worldPositionStays)
    {
        Relayout(keepAnchoredPosition: !worldPositionStays);
        UiSystem.Current?.MarkStructureChanged();
    }

    // Siblings draw in child order: a move among them changes what lies above what.
    internal override void OrderChanged() => UiSystem.Current?.MarkStructureChanged();

    private void ParentRectChanged() => Relayout(keepAnchoredPosition: true);

    /// <summary>Recomputes the anchored reference and the rectangle from the parent's rectangle and the settings,
    /// keeping either the anchored position (a settings or parent change) or the local position (a move that keeps
    /// the world placement), and passes a changed rectangle on to the children.</summary>
    private void Relayout(bool keepAnchoredPosition)
    {
        var ap = AnchoredPosition;
        parentRect = Parent is RectTransform p ? p.rect : default;
        var span = anchorMax - anchorMin;
        var reference = new Vector2(
            parentRect.X + parentRect.Width * (anchorMin.X + span.X * pivot.X),
            parentRect.Y + parentRect.Height * (anchorMin.Y + span.Y * pivot.Y));
        anchorReference = reference;
        if (keepAnchoredPosition) AnchoredPosition = ap;

        var size = new Vector2(parentRect.Width * span.X + sizeDelta.X, parentRect.Height * span.Y + sizeDelta.Y);
        var next = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        if (next == rect) return;
        rect = next;
        RectVersion++;
        var children = Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.ParentRectChanged();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        if (source is not RectTransform r) return;
        anchorMin = r.anchorMin;
        anchorMax = r.anchorMax;
        pivot = r.pivot;
        sizeDelta = r.sizeDelta;
        anchorReference = r.anchorReference;
        Relayout(keepAnchoredPosition: true);
    }
}
