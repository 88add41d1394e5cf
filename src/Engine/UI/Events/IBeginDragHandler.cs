namespace Engine.UI;

/// <summary>Told when the pointer, down over a drag handler, has moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
