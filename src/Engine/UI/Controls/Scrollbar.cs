using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A handle that shows and sets a position from 0 to 1 along a track; <see cref="Size"/> is the handle's share of
/// the track. Dragging the handle moves the value with it; pressing the track beside the handle moves it a page
/// towards the pointer. Every change calls <see cref="OnValueChanged"/>. Scroll views drive their bars and listen to them.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float value, size = 0.2f;
    private int numberOfSteps;
    private RectTransform? handleRect;
    private Vector2 dragOffset;

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get
        {
            if (numberOfSteps > 1) return MathF.Round(value * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return value;
        }
        set => Set(value, true);
    }

    public float Size
    {
        get => size;
        set { size = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); UpdateVisuals(); }
    }

    /// <summary>More than 1: the value snaps to that many evenly spread positions.</summary>
    public int NumberOfSteps { get => numberOfSteps; set { numberOfSteps = value; Set(this.value, true); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float next = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        float before = Value;
        value = next;
        UpdateVisuals();
        if (notify && Value != before) OnValueChanged.Invoke(Value);
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    protected void UpdateVisuals()
    {
        if (handleRect is not { IsDestroyed: false } handle) return;
        float v = Value;
        float start = (1f - size) * (Reversed ? 1f - v : v);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + size; }
        else { min.Y = start; max.Y = start + size; }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private RectTransform Track => handleRect?.Parent as RectTransform ?? (RectTransform)Transform;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        dragOffset = Vector2.Zero;
        if (handleRect is { } h && h.ContainsScreenPoint(eventData.Position, eventData.PressEventCamera) &&
            h.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var inHandle))
        {
            dragOffset = inHandle - h.Rect.Center;
            return;
        }
        // A press on the track: one page towards the pointer.
        if (!Track.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local)) return;
        float at = AxisFraction(local);
        float handleMid = (1f - size) * (Reversed ? 1f - Value : Value) + size * 0.5f;
        float page = size > 0f ? size : 0.1f;
        float step = at > handleMid ? page : -page;
        Value = Math.Clamp(Value + (Reversed ? -step : step), 0f, 1f);
    }

    private float AxisFraction(Vector2 local)
    {
        var r = Track.Rect;
        return Axis == 0 ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (handleRect is { } h && h.ScreenPointToLocal(eventData.PressPosition, eventData.PressEventCamera, out var inHandle) &&
            h.ContainsScreenPoint(eventData.PressPosition, eventData.PressEventCamera))
            dragOffset = inHandle - h.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        var track = Track;
        if (!track.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local)) return;
        var r = track.Rect;
        // The handle's centre follows the pointer (less where it was grabbed), over the track less the handle.
        float length = Axis == 0 ? r.Width : r.Height;
        float travel = length * (1f - size);
        if (travel <= 0f) return;
        float centre = (Axis == 0 ? local.X - dragOffset.X - r.X : local.Y - dragOffset.Y - r.Y) - length * size * 0.5f;
        float v = Math.Clamp(centre / travel, 0f, 1f);
        Value = Reversed ? 1f - v : v;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UpdateVisuals();
    }
}
