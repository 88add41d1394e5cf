/*
 * Lets a test check which objects received pointer events and in what order: each handler passes a
 * short word to Add, which puts the object's name in front and appends the entry to Log.
 */
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every pointer event it receives into a shared log as "name:event".</summary>
public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Starts as a list of its own; giving several recorders the same list keeps their events in
    /// one order.
    /// </summary>
    public List<string> Log = new();

    private void Add(string e) => Log.Add(Name + ":" + e);

    public void OnPointerDown(PointerEventData eventData) => Add("down");
    public void OnPointerUp(PointerEventData eventData) => Add("up");
    public void OnPointerClick(PointerEventData eventData) => Add("click");
    public void OnPointerEnter(PointerEventData eventData) => Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Add("exit");
    public void OnBeginDrag(PointerEventData eventData) => Add("begin");
    public void OnDrag(PointerEventData eventData) => Add("drag");
    public void OnEndDrag(PointerEventData eventData) => Add("end");
    public void OnDrop(PointerEventData eventData) => Add("drop");
    /// <summary>
    /// Only the vertical part is logged, so a delta of (0, 1) ends in "scroll 1".
    /// </summary>
    public void OnScroll(PointerEventData eventData) => Add("scroll " + eventData.ScrollDelta.Y);
}
