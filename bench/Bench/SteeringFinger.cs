using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Devices;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// An input source that plays the player's hole as a person at a touch screen would: while a match runs and the
/// hole may move, it holds one finger down in the lower middle of the screen and drags it, as far as the
/// joystick's knob reaches, the way <see cref="Heading"/> says; otherwise the finger is up. The joystick then
/// moves the hole exactly as it does under a real finger.
/// </summary>
internal abstract class SteeringFinger : IInputSource
{
    /// <summary>The finger's id, far from any a device reports.</summary>
    private const int FingerId = 7101;

    private readonly InputState state;
    private bool touching;
    private Vector2 origin;

    protected SteeringFinger(GameHost host)
    {
        state = InputState.Of(host);
    }

    public void Poll()
    {
        state.BeginFrame();
        var player = PlayerPool.Player;
        if (!SceneMgr.IsGameStart || !SceneMgr.IsCanMove || player == null || player.IsDestroyed || player.IsDead)
        {
            Lift();
            return;
        }
        if (Heading(player) is { } direction) Press(direction);
        else Lift();
    }

    /// <summary>Where to steer this frame, as a unit vector on the ground's x and z; null to let go.</summary>
    protected abstract Vector2? Heading(Player player);

    private void Press(Vector2 direction)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        if (!touching)
        {
            origin = new Vector2(w * 0.5f, h * 0.3f);
            state.BeginTouch(FingerId, ToDevice(origin, h));
            touching = true;
            return;
        }
        // Farther than any knob travels: the hole goes at full speed.
        float reach = Math.Min(w, h) * 0.25f;
        state.MoveTouch(FingerId, ToDevice(origin + direction * reach, h));
    }

    private void Lift()
    {
        if (!touching) return;
        state.EndTouch(FingerId);
        touching = false;
    }

    // Input states take device positions (origin at the upper left); screen up is world +z.
    private static Vector2 ToDevice(Vector2 screen, float height) => new(screen.X, height - screen.Y);
}
