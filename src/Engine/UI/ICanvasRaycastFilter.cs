using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that decides, on each pointer raycast, whether a graphic on its object or below it can be hit
/// at a screen point (pixels from the lower left). <paramref name="eventCamera"/> is null for screen-space canvases.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
