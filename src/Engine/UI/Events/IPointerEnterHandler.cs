namespace Engine.UI;

/// <summary>Told when the pointer comes over the object or one of its children (every object up the parents hears it).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
