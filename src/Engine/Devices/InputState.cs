using System.Numerics;
using Engine.Runtime;

namespace Engine.Devices;

/// <summary>
/// What the devices of one host did this frame: the primary pointer, the mouse buttons, the fingers,
/// the keys and the wheel. An <see cref="InputSource"/> fills it once per frame, before Start and
/// Update; <see cref="Input"/> reads it.
/// <para>
/// The primary pointer is mouse button 0 and the touches taken together: it is held while the button
/// or any finger is down, and follows the first finger (else the mouse). Its edges are derived from
/// the sequence of device changes, so a press and a release that both happen between two frames
/// report both edges in the same frame.
/// </para>
/// Devices report positions with the origin at the upper left (as windowing systems do); this state
/// stores screen pixels with the origin at the lower left.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    public const int MouseButtonCount = 3;
    internal const int KeySlots = (int)Key.Menu + 1;

    private readonly HostSettings screen;
    private readonly bool[] keyHeld = new bool[KeySlots];
    private readonly bool[] keyDown = new bool[KeySlots];
    private readonly bool[] keyUp = new bool[KeySlots];
    private readonly bool[] buttonHeld = new bool[MouseButtonCount];
    private readonly bool[] buttonDown = new bool[MouseButtonCount];
    private readonly bool[] buttonUp = new bool[MouseButtonCount];
    private readonly Touch[] touches = new Touch[MaxTouches];
    private int touchCount;
    private Vector2 mousePosition;
    private readonly List<int> textInput = new();
    private string textInputString = string.Empty;
    private bool textInputStringStale;

    internal InputState(HostSettings screen) => this.screen = screen;

    /// <summary>The input state of <paramref name="host"/>, made on first use.</summary>
    public static InputState Of(GameHost host) => host.GetService(static h => new InputState(h.Settings));

    /// <summary>Read when no host runs: nothing is pressed.</summary>
    internal static InputState Idle { get; } = new(new HostSettings());

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer is down now (mouse button 0 or a finger).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>Where the primary pointer is (or was last), in screen pixels from the lower left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the wheel turned this frame (y: away from the user is positive).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Fingers this frame, including those that ended this frame.</summary>
    public int TouchCount => touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} does not exist; {touchCount} touches this frame.");
        return touches[index];
    }

    /// <summary>The characters typed this frame, as Unicode code points in order (any script the window delivers;
    /// control keys such as backspace are keys, not characters).</summary>
    public IReadOnlyList<int> TextInput => textInput;

    /// <summary>The characters typed this frame as a string ("" without any, which costs nothing).</summary>
    public string InputString
    {
        get
        {
            if (!textInputStringStale) return textInputString;
            textInputStringStale = false;
            var sb = new System.Text.StringBuilder(textInput.Count);
            foreach (int cp in textInput)
                if (System.Text.Rune.IsValid(cp)) sb.Append(char.ConvertFromUtf32(cp));
            textInputString = sb.ToString();
            return textInputString;
        }
    }

    /// <summary>The first gamepad's left stick: x to the right, y up, each −1 … 1; zero without a gamepad. It is a
    /// level, not an event, so it keeps its value from frame to frame until the source reports another.</summary>
    public Vector2 GamepadLeftStick { get; private set; }

    public bool GetKey(Key key) => InRange(key) && keyHeld[(int)key];
    public bool GetKeyDown(Key key) => InRange(key) && keyDown[(int)key];
    public bool GetKeyUp(Key key) => InRange(key) && keyUp[(int)key];

    /// <summary>Button 0 is the primary pointer (the first touch included); 1 is the right and 2 the middle button.</summary>
    public bool GetMouseButton(int button) => button == 0 ? PointerHeld : ButtonInRange(button) && buttonHeld[button];
    public bool GetMouseButtonDown(int button) => button == 0 ? PointerDown : ButtonInRange(button) && buttonDown[button];
    public bool GetMouseButtonUp(int button) => button == 0 ? PointerUp : ButtonInRange(button) && buttonUp[button];

    // ---- filling, by input sources --------------------------------------------------------------

    /// <summary>Starts a new frame: clears this frame's edges and wheel, drops ended fingers.</summary>
    public void BeginFrame()
    {
        PointerDown = PointerUp = false;
        ScrollDelta = Vector2.Zero;
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        if (textInput.Count > 0)
        {
            textInput.Clear();
            textInputString = string.Empty;
            textInputStringStale = false;
        }
        int kept = 0;
        for (int i = 0; i < touchCount; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            touches[kept++] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        Array.Clear(touches, kept, touchCount - kept);
        touchCount = kept;
    }

    /// <summary>Converts a device position (origin upper left) to screen pixels (origin lower left).</summary>
    public Vector2 ToScreen(Vector2 devicePosition) => new(devicePosition.X, screen.ScreenHeight - devicePosition.Y);

    public void MoveMouse(Vector2 devicePosition) => MoveMouseOnScreen(ToScreen(devicePosition));

    public void SetMouseButton(int button, bool held)
    {
        if (!ButtonInRange(button) || buttonHeld[button] == held) return;
        buttonHeld[button] = held;
        if (held) buttonDown[button] = true;
        else buttonUp[button] = true;
        if (button == 0)
        {
            if (held && FirstActiveTouch() < 0) PointerPosition = mousePosition;
            UpdatePointer();
        }
    }

    public void BeginTouch(int fingerId, Vector2 devicePosition) => BeginTouchOnScreen(fingerId, ToScreen(devicePosition));

    public void MoveTouch(int fingerId, Vector2 devicePosition) => MoveTouchOnScreen(fingerId, ToScreen(devicePosition));

    public void EndTouch(int fingerId, bool canceled = false)
    {
        int i = ActiveTouch(fingerId);
        if (i < 0) return;
        touches[i] = touches[i] with { Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended };
        int first = FirstActiveTouch();
        if (first >= 0) PointerPosition = touches[first].Position;
        else if (buttonHeld[0]) PointerPosition = mousePosition;
        UpdatePointer();
    }

    public void SetKey(Key key, bool held)
    {
        if (!InRange(key) || key == Key.None || keyHeld[(int)key] == held) return;
        keyHeld[(int)key] = held;
        if (held) keyDown[(int)key] = true;
        else keyUp[(int)key] = true;
    }

    public void Scroll(Vector2 delta) => ScrollDelta += delta;

    /// <summary>Reports the first gamepad's left stick (x right, y up); each axis is clamped to −1 … 1 and a value
    /// that is not a number reads as 0.</summary>
    public void SetGamepadLeftStick(Vector2 stick) => GamepadLeftStick = new Vector2(Axis(stick.X), Axis(stick.Y));

    private static float Axis(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    /// <summary>Reports a typed character (a Unicode code point); control characters and invalid values are ignored.</summary>
    public void TypeCharacter(int codePoint)
    {
        if (codePoint < 32 || codePoint == 127 || !System.Text.Rune.IsValid(codePoint)) return;
        textInput.Add(codePoint);
        textInputStringStale = true;
    }

    // Screen-space forms, for sources that already think in screen pixels (scripted input).

    internal void MoveMouseOnScreen(Vector2 position)
    {
        mousePosition = position;
        if (FirstActiveTouch() < 0) PointerPosition = position;
    }

    internal void BeginTouchOnScreen(int fingerId, Vector2 position)
    {
        if (ActiveTouch(fingerId) >= 0)
        {
            MoveTouchOnScreen(fingerId, position);
            return;
        }
        if (touchCount == MaxTouches) return;
        touches[touchCount++] = new Touch(fingerId, position, Vector2.Zero, TouchPhase.Began);
        if (FirstActiveTouch() == touchCount - 1) PointerPosition = position;
        UpdatePointer();
    }

    internal void MoveTouchOnScreen(int fingerId, Vector2 position)
    {
        int i = ActiveTouch(fingerId);
        if (i < 0) return;
        var t = touches[i];
        if (t.Position == position) return;
        touches[i] = t with
        {
            Position = position,
            DeltaPosition = t.DeltaPosition + (position - t.Position),
            Phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved,
        };
        if (FirstActiveTouch() == i) PointerPosition = position;
    }

    private void UpdatePointer()
    {
        bool held = buttonHeld[0] || FirstActiveTouch() >= 0;
        if (held == PointerHeld) return;
        if (held) PointerDown = true;
        else PointerUp = true;
        PointerHeld = held;
    }

    private int FirstActiveTouch()
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }

    private int ActiveTouch(int fingerId)
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].FingerId == fingerId && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }

    private static bool InRange(Key key) => (uint)key < KeySlots;

    private static bool ButtonInRange(int button) => (uint)button < MouseButtonCount;
}
