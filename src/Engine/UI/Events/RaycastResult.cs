using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>One object under the pointer: the hit graphic's object, the raycaster (canvas) that found it, and where.
/// The default value is "nothing hit".</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public BaseRaycaster? Module;
    /// <summary>From the camera for world-space canvases; 0 for screen-space ones.</summary>
    public float Distance;
    /// <summary>The hit graphic's place in its canvas's drawing order.</summary>
    public int Depth;
    public int SortingOrder;
    /// <summary>The order of the hit in <see cref="EventSystem.RaycastAll"/>'s answer, topmost first.</summary>
    public int Index;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => GameObject is not null && Module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => GameObject is null ? "(nothing)" : $"{GameObject.Name} (depth {Depth}, order {SortingOrder})";
}
