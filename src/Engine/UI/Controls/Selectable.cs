using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Base of the controls: interactable or not (also through the canvas groups above), showing its state —
/// normal, highlighted (pointer over), pressed, selected, disabled — on its target graphic by a colour tint or a
/// sprite swap, and becoming the selected object when pressed. The state is worked out again on each pointer and
/// selection event; nothing runs per frame.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private bool pointerInside, pointerDown, hasSelection;
    private Graphic? targetGraphic;
    private bool targetGraphicSet;
    private SelectionState shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedObject, SceneObject)) es.SetSelectedGameObject(null);
            ApplyState(false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.DefaultColorBlock;

    public SpriteState SpriteState { get; set; }

    /// <summary>The graphic the transitions act on (by default the graphic on the same object).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphicSet ? targetGraphic : SceneObject.GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            targetGraphicSet = true;
        }
    }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>Whether the control reacts now: interactable, switched on, and allowed by the canvas groups above.</summary>
    public virtual bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>The state as it would be shown now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedGameObject(SceneObject, eventData);
        pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ApplyState(false);
    }

    /// <summary>Selects this control (it becomes the event system's selected object).</summary>
    public virtual void Select()
    {
        if (EventSystem.Current is { } es) es.SetSelectedGameObject(SceneObject);
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        ApplyState(true);
    }

    internal override void EngineDisable()
    {
        pointerInside = pointerDown = hasSelection = false;
        base.EngineDisable();
        if (!IsDestroyed && !SceneObject.IsDestroyed) ApplyState(true);
    }

    /// <summary>Shows the state again after something above changed it (a canvas group's interactable flag).</summary>
    internal void RefreshState() => ApplyState(false);

    /// <summary>Shows the current state on the target graphic (at once when <paramref name="instant"/>).</summary>
    protected void ApplyState(bool instant)
    {
        var state = CurrentSelectionState;
        if (state == shown && !instant) return;
        shown = state;
        var target = TargetGraphic;
        if (target is null || target.IsDestroyed) return;
        switch (Transition)
        {
            case Transition.ColorTint:
            {
                var c = Colors;
                var tint = state switch
                {
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                };
                float m = c.ColorMultiplier;
                tint = new Color(tint.R * m, tint.G * m, tint.B * m, tint.A * m);
                target.CrossFadeColor(tint, instant ? 0f : c.FadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap when target is Image image:
            {
                var s = SpriteState;
                image.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                };
                break;
            }
        }
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
