namespace Engine.UI;

/// <summary>Told every frame while the object is the selected object.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
