namespace Engine.UI;

/// <summary>Told when the wheel turns with the pointer over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
