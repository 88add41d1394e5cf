namespace Engine.UI;

/// <summary>Told when the pointer goes down and up over the same handler without dragging it.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
