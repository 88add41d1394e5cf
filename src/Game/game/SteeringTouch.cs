using System.Numerics;
using Engine.Devices;
using Engine.Runtime;

namespace Com.VarekGame.Hole;

/// <summary>
/// One finger on the joystick, as a person at a touch screen steers: it goes down in the lower middle of the screen,
/// inside the joystick's area, and drags as far as the knob reaches in the direction asked, so the hole goes at full
/// speed. What steers the player's hole by itself (the autopilot, the benches' drivers) presses through this.
/// </summary>
public sealed class SteeringTouch
{
    private readonly InputState state;
    private readonly int fingerId;
    private bool touching;
    private Vector2 origin;

    public SteeringTouch(InputState state, int fingerId)
    {
        this.state = state;
        this.fingerId = fingerId;
    }

    /// <summary>Puts the finger down (the first call) or drags it toward <paramref name="direction"/> (a unit vector, screen up is world +z).</summary>
    public void Press(Vector2 direction)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        if (!touching)
        {
            origin = new Vector2(w * 0.5f, h * 0.3f);
            state.BeginTouch(fingerId, ToDevice(origin, h));
            touching = true;
            return;
        }
        // Farther than any knob travels.
        float reach = Math.Min(w, h) * 0.25f;
        state.MoveTouch(fingerId, ToDevice(origin + direction * reach, h));
    }

    public void Lift()
    {
        if (!touching) return;
        state.EndTouch(fingerId);
        touching = false;
    }

    // Input states take device positions (origin at the upper left).
    private static Vector2 ToDevice(Vector2 screen, float height) => new(screen.X, height - screen.Y);
}
