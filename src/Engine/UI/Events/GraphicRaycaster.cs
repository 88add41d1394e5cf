using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The raycaster of a canvas: the pointer hits the canvas's graphics that are raycast targets, whose rectangle
/// holds the point and which every raycast filter and canvas group above lets through. Put it beside the
/// <see cref="Canvas"/> for the canvas to receive pointer events.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>Whether graphics facing away from the camera are hit (world-space canvases).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    internal override int Layering
    {
        get
        {
            var c = Canvas;
            if (c is null) return 0;
            return c.DrawsAsOverlay ? 2 : c.RenderMode == RenderMode.ScreenSpaceCamera ? 1 : 0;
        }
    }

    internal override int SortingOrder => Canvas?.SortingOrder ?? 0;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) return;
        var camera = EventCamera;
        // What no camera draws cannot be hit: a camera canvas or a world canvas on a layer its camera does not see.
        var seenBy = canvas.RenderMode == RenderMode.WorldSpace ? camera : canvas.DrawsAsOverlay ? null : canvas.WorldCamera;
        if (seenBy is not null && (seenBy.CullingMask & (1 << canvas.SceneObject.Layer)) == 0) return;
        var point = eventData.Position;
        var elements = canvas.Content.Elements;
        Vector3 rayOrigin = default, rayDir = default;
        if (camera is not null)
        {
            var ray = camera.ScreenPointToRay(point);
            rayOrigin = ray.Origin;
            rayDir = ray.Direction;
        }
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Unmask is not null) continue;
            var g = e.Graphic;
            if (!g.RaycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled || g.Depth < 0) continue;
            if (!g.RectContains(point, camera)) continue;
            float distance = 0f;
            var world = new Vector3(point, 0f);
            if (camera is not null)
            {
                var forward = g.Transform.Forward;
                if (IgnoreReversedGraphics && Vector3.Dot(forward, camera.Transform.Forward) <= 0f) continue;
                float denom = Vector3.Dot(forward, rayDir);
                if (MathF.Abs(denom) < 1e-6f) continue;
                distance = Vector3.Dot(forward, g.Transform.Position - rayOrigin) / denom;
                if (distance < 0f) continue;
                world = rayOrigin + rayDir * distance;
            }
            if (!g.Raycast(point, camera)) continue;
            results.Add(new RaycastResult
            {
                GameObject = g.SceneObject, Module = this, Distance = distance, Depth = g.Depth,
                SortingOrder = canvas.SortingOrder, ScreenPosition = point, WorldPosition = world,
            });
        }
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
