using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Finds what lies under the pointer for the event system; every enabled raycaster takes part in
/// <see cref="EventSystem.RaycastAll"/>.</summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>The camera rays are cast from (null for screen-space canvases).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Appends what lies under the pointer of <paramref name="eventData"/> to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>Which kind of canvas this raycaster serves: 2 overlay, 1 screen space through a camera, 0 world space
    /// (higher ones lie above).</summary>
    internal abstract int Layering { get; }

    /// <summary>The sorting order among raycasters of one layering.</summary>
    internal abstract int SortingOrder { get; }

    internal float EventCameraDepth()
    {
        var c = this is GraphicRaycaster g ? g.Canvas?.WorldCamera : EventCamera;
        return c is null ? 0f : c.Depth;
    }

    internal override void EngineEnable()
    {
        UiSystem.Of(GameHost.Current!).AddRaycaster(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        UiSystem.Current?.RemoveRaycaster(this);
        base.EngineDisable();
    }
}
