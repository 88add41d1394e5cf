/*
 * Turns presses and drags into a number, and that number into anchors. A left press or drag goes
 * to UpdateDrag, which measures the pointer as a fraction of an area and assigns NormalizedValue;
 * this scales it to the range and ends in Set, which clamps, rounds, stores, redraws and then
 * notifies. The setters of the range and of whole numbers use the same Set silently, so listeners
 * hear nothing of values they force. Selection and the pressed look stay with the base class.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the control. The fill rectangle is
/// stretched to the value and the handle placed at it (by their anchors, inside their parents); every change calls
/// <see cref="OnValueChanged"/>.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;
    private RectTransform? fillRect, handleRect;

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Set returns early when the value still fits, yet its place in the range has moved, so the
    /// visuals are updated separately: 5 in 0 to 10 sits at 0.5, and with a minimum of 4 at 1/6.
    /// </summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); UpdateVisuals(); } }

    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); UpdateVisuals(); } }

    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of a division by zero. A range that runs backwards works
        // too: from 10 to 0, a value of 2 gives (2 - 10) / (0 - 10) = 0.8.
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        // Math.Clamp throws when its bounds are swapped, hence the sorted pair. NaN would pass
        // through the clamp and, never equal to itself, defeat the comparison below, so it becomes
        // the lower bound.
        float next = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) next = MathF.Round(next);
        // A listener that assigns the same value again stops here, so it does not call itself
        // without end.
        if (next == value) return;
        value = next;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(next);
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Puts the fill and the handle where the value says.</summary>
    protected void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (fillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill keeps one edge at the starting side and moves the other: at 0.25 it spans 0
            // to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (handleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Equal anchors pin the handle to one point along the axis, while across it the
            // anchors stay stretched from 0 to 1.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float f)
    {
        if (axis == 0) v.X = f;
        else v.Y = f;
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the handle's parent
        // to make the handle land under it; the fill's parent and then the control itself stand
        // in.
        var area = (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        if (!area.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = area.Rect;
        // With a left edge of -50 and a width of 200, a local X of 100 gives 0.75, stored as 0.25
        // when reversed. An area without size gives 0.
        float n = Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
        n = Math.Clamp(n, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base marks the control as pressed even when it is not interactable, so the check is
        // repeated before the value may move.
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UpdateVisuals();
    }
}
