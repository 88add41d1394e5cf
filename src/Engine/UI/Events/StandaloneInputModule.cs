using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Marks the event system on its object as reading the desktop and touch devices (mouse button 0, the first
/// finger, the keyboard); the <see cref="EventSystem"/> does the reading. Kept as its own component so UI roots
/// can add it beside the event system as they expect to.
/// </summary>
public sealed class StandaloneInputModule : Behaviour
{
    /// <summary>The event system it feeds (on the same object).</summary>
    public EventSystem? EventSystem => SceneObject.GetComponent<EventSystem>();
}
