using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// Turns the pointer events of its object into plain callbacks that receive the object: click, press,
/// enter, exit, release, select, update-select, and drag with the pointer's movement. An empty slot ignores
/// its event. The event system calls the handlers as the events arrive.
/// </summary>
public class EventTriggerListener : EventTrigger
{
#pragma warning disable IDE1006 // the slot names are the ones the scripts use
    public Action<SceneObject>? onClick;
    public Action<SceneObject>? onDown;
    public Action<SceneObject>? onEnter;
    public Action<SceneObject>? onExit;
    public Action<SceneObject>? onUp;
    public Action<SceneObject>? onSelect;
    public Action<SceneObject>? onUpdateSelect;
    public Action<SceneObject, Vector2>? onDrag;
#pragma warning restore IDE1006

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);

    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);

    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);

    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);

    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);

    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData.Delta);
}
