using Engine.Scenes;

namespace Engine.UI;

/// <summary>A control that calls its <see cref="OnClick"/> listeners when clicked (pressed and released over it
/// without dragging) or submitted with Enter while selected, if interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
