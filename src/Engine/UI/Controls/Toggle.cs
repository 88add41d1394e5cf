using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips it (within a <see cref="ToggleGroup"/>, switching one on switches the others
/// off, and the last one on stays on unless the group allows none), showing <see cref="Graphic"/> while on and
/// calling <see cref="OnValueChanged"/> with the new state.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled) group.Register(this);
            if (group is not null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && IsActiveAndEnabled && !group.AllowSwitchOff && group.AnyOtherOn(this) == false && isOn)
        {
            ShowGraphic();
            return;
        }
        isOn = value;
        if (isOn && group is not null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic()
    {
        if (Graphic is { } g && !g.IsDestroyed) g.CrossFadeAlpha(isOn ? 1f : 0f, 0f, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) IsOn = !isOn;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        group?.Register(this);
        if (isOn) group?.NotifyToggleOn(this, false);
        ShowGraphic();
    }

    internal override void EngineDisable()
    {
        group?.Unregister(this);
        base.EngineDisable();
    }
}
