namespace Engine.UI;

/// <summary>Told when the pointer dragging the object comes up.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
