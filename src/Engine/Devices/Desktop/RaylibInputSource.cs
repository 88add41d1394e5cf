using System.Numerics;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Devices.Desktop;

/// <summary>
/// Reads raylib's mouse, touch, keyboard and the first gamepad's left stick. Valid only while a raylib window is open: raylib gathers
/// the device events when the window's frame ends, and this source turns them into the host's
/// input state at the next poll.
/// <para>
/// Keys are read from the window's queue of presses, not sampled: a key tapped and let go within one frame is
/// held for that frame, and two presses within a frame count twice (<see cref="KeyPressQueue"/>); a mouse click
/// that short is seen by raylib as no click at all.
/// </para>
/// </summary>
public sealed class RaylibInputSource : InputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Key[] KeyByRaylibCode = BuildReverseMap();

    private readonly int[] fingerIds = new int[InputState.MaxTouches];
    private readonly Vector2[] fingerPositions = new Vector2[InputState.MaxTouches];
    private readonly int[] seenIds = new int[InputState.MaxTouches];
    private int fingerCount;
    private Vector2 lastMouse = new(float.NaN);
    private readonly KeyPressQueue presses = new();

    public RaylibInputSource(GameHost host) : base(host)
    {
        Clipboard.Use(new RaylibClipboard());
    }

    /// <summary>Plugs a raylib input source into <paramref name="host"/>; call once the window is open.</summary>
    public static RaylibInputSource Attach(GameHost host)
    {
        var source = new RaylibInputSource(host);
        host.Input = source;
        return source;
    }

    protected override void Read(InputState state)
    {
        var mouse = Raylib.GetMousePosition();
        if (mouse != lastMouse)
        {
            lastMouse = mouse;
            state.MoveMouse(mouse);
        }
        state.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.Scroll(wheel);
        ReadTouches(state);
        ReadKeys(state);
        ReadGamepad(state);
    }

    private static void ReadGamepad(InputState state)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            state.SetGamepadLeftStick(Vector2.Zero);
            return;
        }
        // raylib's y axis points down the stick; ours points up, like the screen's.
        state.SetGamepadLeftStick(new Vector2(
            Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
    }

    private void ReadTouches(InputState state)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), InputState.MaxTouches);
        for (int i = 0; i < count; i++) seenIds[i] = Raylib.GetTouchPointId(i);

        // Fingers that are gone end first, so a finger that moved up the list is not mistaken for a new one.
        for (int j = fingerCount - 1; j >= 0; j--)
        {
            if (Array.IndexOf(seenIds, fingerIds[j], 0, count) >= 0) continue;
            state.EndTouch(fingerIds[j]);
            fingerCount--;
            Array.Copy(fingerIds, j + 1, fingerIds, j, fingerCount - j);
            Array.Copy(fingerPositions, j + 1, fingerPositions, j, fingerCount - j);
        }
        for (int i = 0; i < count; i++)
        {
            int id = seenIds[i];
            var position = Raylib.GetTouchPosition(i);
            int j = Array.IndexOf(fingerIds, id, 0, fingerCount);
            if (j < 0)
            {
                fingerIds[fingerCount] = id;
                fingerPositions[fingerCount++] = position;
                state.BeginTouch(id, position);
            }
            else if (fingerPositions[j] != position)
            {
                fingerPositions[j] = position;
                state.MoveTouch(id, position);
            }
        }
    }

    private void ReadKeys(InputState state)
    {
        // The window's queue holds every press since the last frame, even those already released: a tap shorter
        // than a frame is held for one frame, and two presses in one frame are two (KeyPressQueue).
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)KeyByRaylibCode.Length && KeyByRaylibCode[code] != Key.None)
                presses.Press(KeyByRaylibCode[code]);
        foreach (var (key, raylibKey) in KeyMap)
            presses.Apply(state, key, Raylib.IsKeyDown(raylibKey));
        // Typed characters in any script, as the window's text input composes them.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) state.TypeCharacter(cp);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Return, KeyboardKey.Enter),
            (Key.Pause, KeyboardKey.Pause), (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Minus, KeyboardKey.Minus),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.BackQuote, KeyboardKey.Grave), (Key.Delete, KeyboardKey.Delete),
            (Key.KeypadPeriod, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.KeypadEquals, KeyboardKey.KpEqual), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.RightArrow, KeyboardKey.Right), (Key.LeftArrow, KeyboardKey.Left), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.CapsLock, KeyboardKey.CapsLock),
            (Key.ScrollLock, KeyboardKey.ScrollLock), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightMeta, KeyboardKey.RightSuper),
            (Key.LeftMeta, KeyboardKey.LeftSuper), (Key.Menu, KeyboardKey.KeyboardMenu),
        };
        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    private static Key[] BuildReverseMap()
    {
        var reverse = new Key[(int)KeyboardKey.KeyboardMenu + 1];
        foreach (var (key, raylibKey) in KeyMap) reverse[(int)raylibKey] = key;
        return reverse;
    }
}
