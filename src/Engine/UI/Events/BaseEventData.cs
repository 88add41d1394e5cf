using Engine.Scenes;

namespace Engine.UI;

/// <summary>What every UI event carries: the event system that sent it, and a flag a handler sets to say it has dealt with it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>Set by a handler that consumed the event; senders that pass events on stop at a used one.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>The event system's selected object.</summary>
    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }
}
