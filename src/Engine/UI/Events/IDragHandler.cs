namespace Engine.UI;

/// <summary>Told on each frame the pointer moves while dragging the object.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
