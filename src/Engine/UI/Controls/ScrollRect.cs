/*
 * Derives positions, edge offsets and bar sizes from two cached rectangles, the view and the
 * content, both in the viewport's local space. UpdateBounds refreshes the pair, so it has to run
 * before they are read and again after the content moves. Drags, the wheel and the normalized
 * setters write the content's AnchoredPosition at once; LateUpdate then adds glide or spring, or
 * measures the velocity while a drag is on. LateUpdate also updates the bars and raises
 * OnValueChanged by comparing the position with the one it last reported, so several moves within
 * a frame give one notification.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A view onto content larger than itself: dragging moves the content (elastic or clamped at the edges, or free),
/// letting go keeps it gliding (inertia) and springs it back inside, the wheel scrolls it, and scroll bars show and
/// set the position. The content is a child rectangle moved by its anchored position; the viewport (by default
/// the scroll view itself) is the window onto it — give it a <see cref="RectMask2D"/> or <see cref="Mask"/> to
/// clip. The gliding runs in LateUpdate, on unscaled time.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? viewport;
    private Scrollbar? horizontalScrollbar, verticalScrollbar;
    /// <summary>
    /// The pointer start is in the viewport's local space; the content start and previousPosition
    /// are anchored positions, the latter as LateUpdate last reported it.
    /// </summary>
    private Vector2 pointerStartLocal, contentStartPosition, velocity, previousPosition;
    private bool dragging, hasPrevious;
    private Rect viewBounds, contentBounds;
    /// <summary>
    /// Held in fields so that the bar setters pass RemoveListener the same delegate instances they
    /// gave to AddListener.
    /// </summary>
    private readonly Action<float> onHorizontalBar, onVerticalBar;
    private Vector3[] corners = new Vector3[4];

    public ScrollRect()
    {
        onHorizontalBar = v => SetNormalizedPosition(v, 0);
        onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public RectTransform? Content { get; set; }

    /// <summary>
    /// When false, drags, the wheel and the glide leave X alone and CalculateOffset reports no
    /// overshoot on it; SetNormalizedPosition does not consult it.
    /// </summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>How quickly pulled-out content springs back (seconds, roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When false, LateUpdate zeroes the velocity outside a drag instead of gliding, though an
    /// elastic overshoot still springs back.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the gliding speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public RectTransform Viewport
    {
        // Falls back to this object's own RectTransform, and adds one if the object has none, so a
        // read can change the object.
        get => viewport ?? SceneObject.Transform as RectTransform ?? (RectTransform)SceneObject.AddComponentUnawakened(typeof(RectTransform));
        set => viewport = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            // The old bar is detached first, so that a replaced bar no longer moves this content;
            // null just detaches.
            horizontalScrollbar?.OnValueChanged.RemoveListener(onHorizontalBar);
            horizontalScrollbar = value;
            value?.OnValueChanged.AddListener(onHorizontalBar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar?.OnValueChanged.RemoveListener(onVerticalBar);
            verticalScrollbar = value;
            value?.OnValueChanged.AddListener(onVerticalBar);
        }
    }

    /// <summary>Called with <see cref="NormalizedPosition"/> whenever the content moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content units per second the content glides at.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }

    /// <summary>The position from (0, 0), the lower left of the content in view, to (1, 1), the upper right.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedAxis(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedAxis(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>
    /// Divides the hidden length before the view by the whole hidden length: a view 100 wide at 0
    /// over content 300 wide at -50 gives 50 / 200 = 0.25. The result is not clamped, so content
    /// pulled past an edge reads below 0 or above 1.
    /// </summary>
    private float NormalizedAxis(int axis)
    {
        UpdateBounds();
        float content = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float view = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float cmin = axis == 0 ? contentBounds.X : contentBounds.Y;
        float vmin = axis == 0 ? viewBounds.X : viewBounds.Y;
        // UpdateBounds pads small content to the view's size, so nothing is hidden here and the
        // division would be by about zero; the answer is just 0 or 1.
        if (content <= view + 1e-4f) return vmin > cmin + 1e-4f ? 1f : 0f;
        return (vmin - cmin) / (content - view);
    }

    /// <summary>Moves the content so the view sits at <paramref name="value"/> (0..1) of the scrollable range on one axis.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        var content = Content;
        if (content is null) return;
        UpdateBounds();
        float csize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float vsize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        float hidden = csize - vsize;
        float vmin = axis == 0 ? viewBounds.X : viewBounds.Y;
        float cmin = axis == 0 ? contentBounds.X : contentBounds.Y;
        // With a view 100 wide at 0 and content 300 wide, a value of 0.25 puts the content's lower
        // edge at 0 - 0.25 * 200 = -50.
        float desiredMin = vmin - value * hidden;
        float offset = desiredMin - cmin;
        // Moves too small to see are dropped, and the velocity is then left as it was.
        if (MathF.Abs(offset) < 0.01f) return;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += offset;
        else p.Y += offset;
        content.AnchoredPosition = p;
        // Ends the glide on this axis, or LateUpdate would carry the content away from the
        // position just set.
        velocity = axis == 0 ? velocity with { X = 0f } : velocity with { Y = 0f };
        UpdateBounds();
    }

    /// <summary>Stops the gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Pressing catches gliding content at once, before the pointer has moved far enough to
        // begin a drag.
        if (eventData.Button == PointerButton.Left) velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        // If the pointer can't be mapped into the viewport, dragging stays false and OnDrag
        // ignores the gesture.
        if (!Viewport.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        if (!Viewport.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var delta = local - pointerStartLocal;
        // Measured from where the drag began, not from the last event, so errors don't add up and
        // the content meets the pointer again after an overshoot.
        var position = contentStartPosition + delta;
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // Puts the content exactly at the edge, which is all Clamped needs; Elastic then gives
        // back part of the overshoot. Pulled 100 units too far right in a view 100 wide, offset.X
        // is -100 and RubberDelta about -35.5, so the content rests 35.5 past the edge.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is kept, and LateUpdate glides on with it from the next pass.
        if (eventData.Button == PointerButton.Left) dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // The wheel turned away from the user shows what lies above: the content moves down.
        delta.Y = -delta.Y;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel still
        // scrolls a vertical list.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here; an Elastic view may overshoot and LateUpdate springs it
        // back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Grows with the overshoot but stays below viewSize, and keeps the overshoot's sign. The lower
    /// bound on the divisor covers a view of zero size.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Content must not be null here; the callers check it. A disabled axis keeps its present value
    /// whatever was asked for.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var now = content.AnchoredPosition;
        if (!Horizontal) position.X = now.X;
        if (!Vertical) position.Y = now.Y;
        if (position == now) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        var content = Content;
        if (content is null || content.IsDestroyed) return;
        // The content or view may have moved or changed size since the last pass, so the overshoot
        // is measured afresh.
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer alone decides the position.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // The spring takes over the glide's velocity, so content gliding over an edge
                // slows and returns without a jolt.
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate: at
                    // 0.135, a speed of 1000 falls to about 367 after half a second. Below 1 unit
                    // per second it is cut to 0, since decay alone would not end the motion.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else v = 0f;
                if (axis == 0) { position.X = p; velocity.X = v; }
                else { position.Y = p; velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped)
            {
                // The bounds still describe the unmoved content, so the planned move is passed as
                // the delta.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0f)
        {
            var fresh = (content.AnchoredPosition - previousPosition) / dt;
            // Blends towards the latest speed, by 20% at a dt of 0.02 and fully from 0.1 up, so
            // one uneven frame doesn't decide the speed at release.
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(dt * 10f, 1f));
        }
        var current = content.AnchoredPosition;
        if (!hasPrevious || current != previousPosition)
        {
            UpdateScrollbars();
            // The first pass only sets up the bars. If a listener moves the content,
            // previousPosition still takes the value read before the call, so the next pass
            // reports that move.
            if (hasPrevious) OnValueChanged.Invoke(NormalizedPosition);
            previousPosition = current;
            hasPrevious = true;
        }
    }

    /// <summary>
    /// A damped spring step in which exp approximates e^-x, staying stable for long frames. From 0
    /// towards 100 at rest, with smoothTime 0.1 and dt 0.02, it returns about 6.2 and leaves a
    /// velocity of about 536.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target from the side it started on; it then
        // stops there with zero velocity instead of swinging about it.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = dt > 0f ? (output - target) / dt : 0f;
        }
        return output;
    }

    private void UpdateScrollbars()
    {
        if (horizontalScrollbar is { IsDestroyed: false } h)
        {
            // Overshoot shortens the handle: a view of 100 over content of 400 gives 0.25, but 0.2
            // when pulled 20 past the edge.
            h.Size = contentBounds.Width > 0f ? Math.Clamp((viewBounds.Width - OverflowPenalty(0)) / contentBounds.Width, 0f, 1f) : 1f;
            // Notifying would call back into SetNormalizedPosition, which could move the content
            // to the bar's clamped or stepped value and stop the glide.
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (verticalScrollbar is { IsDestroyed: false } v)
        {
            v.Size = contentBounds.Height > 0f ? Math.Clamp((viewBounds.Height - OverflowPenalty(1)) / contentBounds.Height, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private float OverflowPenalty(int axis)
    {
        var off = CalculateOffset(Vector2.Zero);
        return MathF.Abs(axis == 0 ? off.X : off.Y);
    }

    /// <summary>Works out the view's and the content's rectangles in the viewport's space.</summary>
    private void UpdateBounds()
    {
        var view = Viewport;
        viewBounds = view.Rect;
        var content = Content;
        if (content is null)
        {
            contentBounds = default;
            return;
        }
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // Taking the extremes of all four corners gives an upright box even when the content
            // is scaled or rotated against the viewport.
            var p = Vector3.Transform(corners[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view counts as view-sized, placed by its pivot.
        float w = x1 - x0, h = y1 - y0;
        var pivot = content.Pivot;
        if (viewBounds.Width > w)
        {
            float excess = viewBounds.Width - w;
            // The pivot decides where small content rests: 0 pads on the right and holds it to the
            // left edge, 0.5 centres it. Likewise a Y pivot of 1 holds it to the top.
            x0 -= excess * pivot.X;
            w = viewBounds.Width;
        }
        if (viewBounds.Height > h)
        {
            float excess = viewBounds.Height - h;
            y0 -= excess * pivot.Y;
            h = viewBounds.Height;
        }
        contentBounds = new Rect(x0, y0, w, h);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to fill the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            // With the view at 0..100 and content at 30..330, minOffset is -30 and the content
            // must move 30 left. The small tolerances keep rounding errors from counting as
            // overshoot and waking the spring.
            float min = contentBounds.X + delta.X, max = contentBounds.XMax + delta.X;
            float maxOffset = viewBounds.XMax - max, minOffset = viewBounds.X - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = contentBounds.Y + delta.Y, max = contentBounds.YMax + delta.Y;
            float maxOffset = viewBounds.YMax - max, minOffset = viewBounds.Y - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    internal override void EngineDisable()
    {
        // A drag cut off by disabling doesn't resume on enabling; OnDrag waits for a new
        // OnBeginDrag.
        dragging = false;
        velocity = Vector2.Zero;
        base.EngineDisable();
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
