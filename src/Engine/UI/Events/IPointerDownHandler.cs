namespace Engine.UI;

/// <summary>Told when the pointer goes down over the object (the nearest handler up the parents of what was hit).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
