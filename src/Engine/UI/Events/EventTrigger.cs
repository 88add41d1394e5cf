using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Receives every UI event of its object and calls the listeners of the entries for that kind, in entry order.
/// Subclasses that turn events into their own callbacks override the handler methods (each calls the entries
/// by default), which the event system calls as the events arrive.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    private List<EventTriggerEntry>? triggers;

    /// <summary>The entries, made empty on first use.</summary>
    public List<EventTriggerEntry> Triggers
    {
        get => triggers ??= new List<EventTriggerEntry>();
        set => triggers = value;
    }

    private void Fire(EventTriggerType id, BaseEventData eventData)
    {
        if (triggers is null) return;
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].EventId == id) triggers[i].Callback.Invoke(eventData);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Fire(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Fire(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Fire(EventTriggerType.Scroll, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Fire(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Fire(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Fire(EventTriggerType.Deselect, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Fire(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Fire(EventTriggerType.Cancel, eventData);
}
