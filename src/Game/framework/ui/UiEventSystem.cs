using Engine.UI;

namespace VarekEngine;

/// <summary>
/// The UI event system of the root: on creation, unless the root already holds one, it adds the event
/// system and its standalone input module (mouse and touch) to its object and names the object "EventSystem".
/// </summary>
public class UiEventSystem : BaseBehaviour
{
    public EventSystem? EventSystem { get; private set; }

    public StandaloneInputModule? InputModule { get; private set; }

    protected override void OnCreated()
    {
        var root = UiRoot.FindActive();
        var holder = root != null ? root.SceneObject : SceneObject;
        if (holder.GetComponentInChildren<EventSystem>() != null) return;
        EventSystem = SceneObject.AddComponent<EventSystem>();
        InputModule = SceneObject.AddComponent<StandaloneInputModule>();
        SceneObject.Name = "EventSystem";
    }
}
