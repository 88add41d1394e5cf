namespace Engine.UI;

/// <summary>Told when the pointer that went down over the object comes up (wherever it is then).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
