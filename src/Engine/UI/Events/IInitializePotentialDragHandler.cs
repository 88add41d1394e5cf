namespace Engine.UI;

/// <summary>Told when the pointer goes down over a drag handler, before any drag begins.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
