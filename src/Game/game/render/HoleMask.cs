using System.Numerics;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A mask that lets the pointer through inside its rectangle: with a <see cref="HoleImage"/> below it, an
/// overlay shows a hole there, and what lies under the hole can be touched.
/// </summary>
public class HoleMask : Mask
{
    /// <summary>Pointer events inside the rectangle pass through to what lies below.</summary>
    public override bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return true;
        return !RectTransform.ContainsScreenPoint(sp, eventCamera);
    }
}
