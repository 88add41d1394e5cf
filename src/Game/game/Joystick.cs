using System.Numerics;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// The floating on-screen joystick, on its base (a UI element of a screen canvas, whose world units are screen
/// pixels). A touch that begins inside <see cref="touchArea"/> brings the base under the finger (unless
/// <see cref="locked"/>); while it is held the knob follows up to <see cref="joystickRadius"/> canvas units and
/// every frame the direction and strength go to <see cref="OnTouchMove"/>; on release everything snaps back.
/// <para>
/// On the desktop the keys (WASD and the arrows) and the first gamepad's left stick drive the same joystick as a
/// finger would: the first key down is a touch down at the base's resting place, the keys push the knob in their
/// direction at full strength (the stick as far as it is tilted), the last key up is the touch up. The pointer
/// has the joystick while it is held; the keys wait for it, and it waits for them.
/// </para>
/// </summary>
public class Joystick : BaseBehaviour
{
    /// <summary>Radians to degrees, as the published angles use it.</summary>
    private const float Degrees = 57.29578f;

    /// <summary>Drags shorter than this (canvas units) publish nothing.</summary>
    private const float MinDrag = 0.01f;

    /// <summary>When a touch begins inside the touch area.</summary>
    public Action? OnTouchDown;

    /// <summary>Every frame a touch that began inside the area is held away from where it began; shared by all joysticks.</summary>
    public static Action<JoystickData>? OnTouchMove;

    /// <summary>When a touch ends, wherever it began; shared by all joysticks.</summary>
    public static Action? OnTouchUp;

    /// <summary>The knob.</summary>
    public SceneObject? joystick;

    /// <summary>How far the knob may travel, in canvas units.</summary>
    public float joystickRadius = 200f;

    /// <summary>Where a touch may begin, as fractions of the screen (x, y from the lower left, width, height);
    /// an area wider or taller than 1 is read as canvas units.</summary>
    public Rect touchArea = new(0f, 0f, 1f, 1f);

    public JoystickData data = new();

    private static readonly List<Joystick> live = new();

    /// <summary>The joysticks that have started and are not destroyed (the host's toasts keep off their touch areas).</summary>
    public static IReadOnlyList<Joystick> Live => live;

    /// <summary>Where a touch would take this joystick now, as fractions of the screen; null while it takes none.</summary>
    public Rect? PressArea => isStarted && m_enabled && !IsDestroyed && IsActiveAndEnabled ? touchArea : null;

    private Vector3 touchOrigin;
    private float scaleFactor = 1f;
    private Transform? self;
    private Vector3 selfDefaultPosition;
    private Vector3 joystickDefaultLocalPos;
    private bool isStarted;
    private bool isOnArea;
    private bool isDragged;

    public bool m_enabled = true;
    public bool m_visible = true;

    /// <summary>True: the base stays where it is; false: it jumps to where a touch begins.</summary>
    public bool locked;

    /// <summary>Stick tilts up to this are rest (worn sticks never quite centre).</summary>
    public float stickDeadZone = 0.2f;

    // The keys or the stick hold the joystick (a touch made by them is in progress).
    private bool keysTouching;

    /// <summary>Whether the joystick reads input; switching it resets the knob.</summary>
    public bool enabled
    {
        get => m_enabled;
        set
        {
            m_enabled = value;
            if (isStarted) Reset();
        }
    }

    /// <summary>Whether the base and knob images draw; the joystick works while invisible.</summary>
    public bool visible
    {
        get => m_visible;
        set
        {
            m_visible = value;
            if (isStarted) ApplyVisible();
        }
    }

    /// <summary>The current touch moved the knob at least once.</summary>
    public bool IsDragged => isDragged;

    protected override void OnFirstTick()
    {
        // The canvas lays itself out when first drawn or raycast; the resting place must be read after that.
        if (GameHost.Current is { } host) UiSystem.Of(host).Prepare();
        self = Transform;
        selfDefaultPosition = self.Position;
        var canvas = (joystick != null ? joystick.Transform : self).SceneObject.GetComponentInParent<Canvas>(true);
        scaleFactor = canvas != null ? canvas.ScaleFactor : 1f;
        if (touchArea.Width > 1f || touchArea.Height > 1f)
        {
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            touchArea = new Rect(touchArea.X * scaleFactor / w, touchArea.Y * scaleFactor / h,
                touchArea.Width * scaleFactor / w, touchArea.Height * scaleFactor / h);
        }
        if (joystick != null) joystickDefaultLocalPos = joystick.Transform.LocalPosition;
        isStarted = true;
        if (!live.Contains(this)) live.Add(this);
        isOnArea = false;
        isDragged = false;
        ReplaceImmediate();
        ApplyVisible();
        ringImage = SceneObject.GetComponent<Image>();
        knobImage = joystick != null ? joystick.GetComponent<Image>() : null;
        if (ringImage != null) ringRest = ringImage.Color;
        if (knobImage != null) knobRest = knobImage.Color;
    }

    // While a touch is on, the ring and knob are drawn solid; let go, they fade back to their resting look.
    private const float FadeSeconds = 0.35f;
    private Image? ringImage, knobImage;
    private Color ringRest, knobRest;
    private float fade = 1f;

    private void Fade()
    {
        float target = isOnArea ? 0f : 1f;
        if (fade == target) return;
        fade = isOnArea ? 0f : MathF.Min(1f, fade + Time.UnscaledDeltaTime / FadeSeconds);
        if (ringImage != null) ringImage.Color = ringRest with { A = ringRest.A + (1f - ringRest.A) * (1f - fade) };
        if (knobImage != null) knobImage.Color = knobRest with { A = knobRest.A + (1f - knobRest.A) * (1f - fade) };
    }

    protected override void OnTick()
    {
        Fade();
        if (!m_enabled) return;
        if (!keysTouching)
        {
            var p = Input.PointerPosition;
            if (Input.PointerDown) TouchDown(p, anywhere: false);
            if (Input.PointerHeld)
            {
                TouchMove(p);
                return;
            }
            if (Input.PointerUp) TouchUp();
        }
        DriveByKeys();
    }

    protected override void OnDeactivated()
    {
        if (isStarted) Reset();
    }

    /// <summary>Ends the current touch without a callback: the knob and the base go back at once.</summary>
    public void Reset()
    {
        isOnArea = false;
        isDragged = false;
        ReplaceImmediate();
    }

    /// <summary>Puts the base (unless locked) and the knob back at their resting places.</summary>
    public void ReplaceImmediate()
    {
        if (!locked && self != null) self.Position = selfDefaultPosition;
        if (joystick != null) joystick.Transform.LocalPosition = joystickDefaultLocalPos;
    }

    private void TouchDown(Vector2 p, bool anywhere)
    {
        float nx = p.X / Math.Max(1, Screen.Width), ny = p.Y / Math.Max(1, Screen.Height);
        isOnArea = anywhere || (nx >= touchArea.X && nx < touchArea.X + touchArea.Width &&
                                ny >= touchArea.Y && ny < touchArea.Y + touchArea.Height);
        if (!isOnArea) return;
        if (!locked)
        {
            touchOrigin = new Vector3(p.X, p.Y, 0f);
            if (self != null) self.Position = new Vector3(p.X, p.Y, self.Position.Z);
        }
        else
        {
            touchOrigin = joystick != null ? joystick.Transform.Position : (self != null ? self.Position : Vector3.Zero);
        }
        OnTouchDown?.Invoke();
    }

    private void TouchMove(Vector2 p)
    {
        if (!isOnArea) return;
        // Measured in canvas units, on the screen's plane.
        var o = new Vector2(touchOrigin.X, touchOrigin.Y) / scaleFactor;
        var m = p / scaleFactor;
        float d = Vector2.Distance(o, m);
        if (d < MinDrag) return;
        isDragged = true;
        float r = MathF.Atan2(m.Y - o.Y, m.X - o.X);
        if (joystick != null)
        {
            d = MathF.Min(d, joystickRadius);
            joystick.Transform.LocalPosition = new Vector3(d * MathF.Cos(r) + joystickDefaultLocalPos.X,
                d * MathF.Sin(r) + joystickDefaultLocalPos.Y, joystickDefaultLocalPos.Z);
        }
        var listeners = OnTouchMove;
        if (listeners is null) return;
        data.power = d / joystickRadius;
        data.radians = r;
        data.angle = r * Degrees;
        data.angle360 = data.angle < 0f ? data.angle + 360f : data.angle;
        data.x = MathF.Cos(r);
        data.y = MathF.Sin(r);
        listeners(data);
    }

    private void TouchUp()
    {
        isOnArea = false;
        isDragged = false;
        ReplaceImmediate();
        OnTouchUp?.Invoke();
    }

    // ---- keys and gamepad -----------------------------------------------------------------------

    private void DriveByKeys()
    {
        bool active = KeyDirection(out var push);
        if (!keysTouching)
        {
            if (!active) return;
            keysTouching = true;
            // A finger put down on the resting ring: the base does not jump.
            var rest = self != null ? self.Position : Vector3.Zero;
            TouchDown(new Vector2(rest.X, rest.Y), anywhere: true);
        }
        else if (!active)
        {
            keysTouching = false;
            TouchUp();
            return;
        }
        // The finger the keys stand for: from where the touch began, as far as the push reaches.
        var at = new Vector2(touchOrigin.X, touchOrigin.Y) + push * (joystickRadius * scaleFactor);
        TouchMove(at);
    }

    /// <summary>The push of the held keys (unit length, or zero when opposite keys cancel), else of the stick
    /// beyond its dead zone (0 … 1 of its tilt); false when neither is in use.</summary>
    private bool KeyDirection(out Vector2 push)
    {
        bool right = Input.GetKey(Key.D) || Input.GetKey(Key.RightArrow);
        bool left = Input.GetKey(Key.A) || Input.GetKey(Key.LeftArrow);
        bool up = Input.GetKey(Key.W) || Input.GetKey(Key.UpArrow);
        bool down = Input.GetKey(Key.S) || Input.GetKey(Key.DownArrow);
        if (right || left || up || down)
        {
            var v = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
            push = v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);
            return true;
        }
        var stick = Input.GamepadLeftStick;
        float tilt = stick.Length();
        if (tilt > stickDeadZone)
        {
            float strength = MathF.Min(1f, (tilt - stickDeadZone) / (1f - stickDeadZone));
            push = stick / tilt * strength;
            return true;
        }
        push = Vector2.Zero;
        return false;
    }

    private void ApplyVisible()
    {
        var ring = SceneObject.GetComponent<Image>();
        if (ring != null) ring.Enabled = m_visible;
        var knob = joystick != null ? joystick.GetComponent<Image>() : null;
        if (knob != null) knob.Enabled = m_visible;
    }

    protected override void OnDestroyed() => live.Remove(this);

    internal static void ResetStatics()
    {
        OnTouchMove = null;
        OnTouchUp = null;
        live.Clear();
    }
}
