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
    private readonly SteeringTouch finger;

    protected SteeringFinger(GameHost host)
    {
        state = InputState.Of(host);
        finger = new SteeringTouch(state, FingerId);
    }

    public void Poll()
    {
        state.BeginFrame();
        var player = PlayerPool.Player;
        if (!SceneMgr.IsGameStart || !SceneMgr.IsCanMove || player == null || player.IsDestroyed || player.IsDead)
        {
            finger.Lift();
            return;
        }
        if (Heading(player) is { } direction) finger.Press(direction);
        else finger.Lift();
    }

    /// <summary>Where to steer this frame, as a unit vector on the ground's x and z; null to let go.</summary>
    protected abstract Vector2? Heading(Player player);
}
