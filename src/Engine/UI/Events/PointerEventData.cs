using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The state of the pointer that an event is about: where it is and was, where it went down, what it went down
/// on and is over, whether it is dragging, how many clicks in a row, and what the raycasts found. One instance
/// lives per pointer and is handed to every handler; copy what you keep.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>Screen pixels from the lower left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Presses in quick succession on the same object (1 for a single click).</summary>
    public int ClickCount { get; set; }

    /// <summary>When the last press happened (unscaled seconds).</summary>
    public float ClickTime { get; set; }

    /// <summary>-1 for the mouse, else the finger's id.</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>The handler that received the press (or would receive the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object the pointer went down over, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object the pointer is over (the topmost hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The drag handler of the press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether releasing now would still be a click (false once dragging began).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether a drag waits for the pointer to move past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The topmost hit under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit when the pointer went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over (the entered one and its parents).</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The camera the current hit was seen through (null for screen-space canvases).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}
