using System.Numerics;
using Engine.Runtime;

namespace Engine.Devices;

/// <summary>
/// Input that a test or a tool plays: calls between two frames are queued and reported, in order, at
/// the next poll, as a real device would. Positions are screen pixels with the origin at the lower left.
/// </summary>
public sealed class ScriptedInput : InputSource
{
    private enum Kind { MovePointer, Button, BeginTouch, MoveTouch, EndTouch, Key, Scroll, Character, Stick }

    private readonly record struct Change(Kind Kind, int Id, bool Held, Vector2 Value);

    private readonly List<Change> pending = new();

    public ScriptedInput(GameHost host) : base(host)
    {
    }

    /// <summary>Makes a scripted input and plugs it into <paramref name="host"/>.</summary>
    public static ScriptedInput Attach(GameHost host)
    {
        var input = new ScriptedInput(host);
        host.Input = input;
        return input;
    }

    /// <summary>Moves the mouse to <paramref name="position"/> and presses button 0 there.</summary>
    public ScriptedInput PressPointer(Vector2 position)
    {
        pending.Add(new Change(Kind.MovePointer, 0, false, position));
        pending.Add(new Change(Kind.Button, 0, true, default));
        return this;
    }

    public ScriptedInput MovePointer(Vector2 position)
    {
        pending.Add(new Change(Kind.MovePointer, 0, false, position));
        return this;
    }

    public ScriptedInput ReleasePointer()
    {
        pending.Add(new Change(Kind.Button, 0, false, default));
        return this;
    }

    /// <summary>Presses or releases mouse button 1 (right) or 2 (middle).</summary>
    public ScriptedInput SetMouseButton(int button, bool held)
    {
        pending.Add(new Change(Kind.Button, button, held, default));
        return this;
    }

    public ScriptedInput BeginTouch(int fingerId, Vector2 position)
    {
        pending.Add(new Change(Kind.BeginTouch, fingerId, true, position));
        return this;
    }

    public ScriptedInput MoveTouch(int fingerId, Vector2 position)
    {
        pending.Add(new Change(Kind.MoveTouch, fingerId, true, position));
        return this;
    }

    public ScriptedInput EndTouch(int fingerId)
    {
        pending.Add(new Change(Kind.EndTouch, fingerId, false, default));
        return this;
    }

    public ScriptedInput PressKey(Key key)
    {
        pending.Add(new Change(Kind.Key, (int)key, true, default));
        return this;
    }

    public ScriptedInput ReleaseKey(Key key)
    {
        pending.Add(new Change(Kind.Key, (int)key, false, default));
        return this;
    }

    public ScriptedInput Scroll(float delta)
    {
        pending.Add(new Change(Kind.Scroll, 0, false, new Vector2(0f, delta)));
        return this;
    }

    /// <summary>Types the characters of <paramref name="text"/> (any script) as the window's text input would deliver them.</summary>
    public ScriptedInput TypeText(string text)
    {
        foreach (var rune in text.EnumerateRunes()) pending.Add(new Change(Kind.Character, rune.Value, true, default));
        return this;
    }

    /// <summary>Puts the first gamepad's left stick at <paramref name="stick"/> (x right, y up); it stays there until moved again.</summary>
    public ScriptedInput MoveGamepadStick(Vector2 stick)
    {
        pending.Add(new Change(Kind.Stick, 0, true, stick));
        return this;
    }

    /// <summary>Presses and releases a key within one frame.</summary>
    public ScriptedInput TapKey(Key key) => PressKey(key).ReleaseKey(key);

    protected override void Read(InputState state)
    {
        foreach (var c in pending)
        {
            switch (c.Kind)
            {
                case Kind.MovePointer: state.MoveMouseOnScreen(c.Value); break;
                case Kind.Button: state.SetMouseButton(c.Id, c.Held); break;
                case Kind.BeginTouch: state.BeginTouchOnScreen(c.Id, c.Value); break;
                case Kind.MoveTouch: state.MoveTouchOnScreen(c.Id, c.Value); break;
                case Kind.EndTouch: state.EndTouch(c.Id); break;
                case Kind.Key: state.SetKey((Key)c.Id, c.Held); break;
                case Kind.Scroll: state.Scroll(c.Value); break;
                case Kind.Character: state.TypeCharacter(c.Id); break;
                case Kind.Stick: state.SetGamepadLeftStick(c.Value); break;
            }
        }
        pending.Clear();
    }
}
