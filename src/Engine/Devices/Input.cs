using System.Numerics;
using Engine.Runtime;

namespace Engine.Devices;

/// <summary>
/// The running host's input, as it was polled at the start of this frame. The primary pointer is
/// mouse button 0 and the first touch as one pointer; positions are screen pixels with the origin
/// at the lower left. With no host or no device everything reads as released.
/// </summary>
public static class Input
{
    private static InputState S => GameHost.Current is { } host ? InputState.Of(host) : InputState.Idle;

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool PointerDown => S.PointerDown;

    /// <summary>The primary pointer is down (including the frame it went down).</summary>
    public static bool PointerHeld => S.PointerHeld;

    /// <summary>The primary pointer went up this frame.</summary>
    public static bool PointerUp => S.PointerUp;

    /// <summary>The primary pointer's position in screen pixels, origin at the lower left.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;

    /// <summary>Same as <see cref="PointerPosition"/>: the mouse, or the first finger while one is down.</summary>
    public static Vector2 MousePosition => S.PointerPosition;

    /// <summary>The wheel's turn this frame.</summary>
    public static Vector2 MouseScrollDelta => S.ScrollDelta;

    /// <summary>Button 0 is the primary pointer; 1 is the right and 2 the middle mouse button.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);

    /// <summary>The characters typed this frame (see <see cref="InputState.InputString"/>).</summary>
    public static string InputString => S.InputString;

    /// <summary>The first gamepad's left stick: x to the right, y up, each −1 … 1; zero without a gamepad.</summary>
    public static Vector2 GamepadLeftStick => S.GamepadLeftStick;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
