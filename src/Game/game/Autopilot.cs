using System.Numerics;
using Engine.Devices;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Com.VarekGame.Hole;

/// <summary>
/// Plays the player's hole without a person: an input source laid over the host's own that, after the devices
/// are read each frame, holds a finger of its own on the screen and drags it towards where the hole should go,
/// so the joystick steers the hole exactly as it would under a finger. It heads for the nearest thing the hole
/// can swallow (the same choice the robots make), hunts smaller holes close by and runs from bigger ones. It
/// touches nothing outside a match.
/// </summary>
public sealed class Autopilot : IInputSource
{
    /// <summary>The finger's id, far from any a device reports.</summary>
    public const int FingerId = 7001;

    /// <summary>Seconds between two choices of a target.</summary>
    private const float ChoosePeriod = 0.4f;

    private const float PreyReach = 30f;
    private const float DangerMargin = 6f;

    private readonly IInputSource? inner;
    private readonly InputState state;
    private readonly SteeringTouch finger;
    // The choice runs every few tenths of a second; its list of candidates is kept between choices.
    private readonly List<Transform> eatable = new();
    private Vector3 target;
    private bool hasTarget;
    private float nextChoice;
    private Vector3 lastPosition;
    private float stuckTime;

    private Autopilot(GameHost host)
    {
        inner = host.Input;
        state = InputState.Of(host);
        finger = new SteeringTouch(state, FingerId);
    }

    /// <summary>Lays the autopilot over <paramref name="host"/>'s input source.</summary>
    public static Autopilot Install(GameHost host)
    {
        var pilot = new Autopilot(host);
        host.Input = pilot;
        return pilot;
    }

    /// <summary>Where the hole is heading, while it is.</summary>
    public Vector3? Target => hasTarget ? target : null;

    public void Poll()
    {
        if (inner is not null) inner.Poll();
        else state.BeginFrame();
        Steer();
    }

    private void Steer()
    {
        var player = PlayerPool.Player;
        if (!SceneMgr.IsGameStart || !SceneMgr.IsCanMove || player == null || player.IsDestroyed || player.IsDead)
        {
            finger.Lift();
            hasTarget = false;
            return;
        }
        var here = player.Transform.Position;
        float now = Time.GameTime;
        // A hole pressed against something it cannot swallow stays put: choose again.
        if (Vector3.DistanceSquared(here, lastPosition) < 0.0004f) stuckTime += Time.DeltaTime;
        else stuckTime = 0f;
        lastPosition = here;
        if (now >= nextChoice || !hasTarget || stuckTime > 0.6f)
        {
            Choose(player, here, stuckTime > 0.6f);
            nextChoice = now + ChoosePeriod;
            stuckTime = 0f;
        }
        var to = new Vector2(target.X - here.X, target.Z - here.Z);
        if (!hasTarget || to.LengthSquared() < 0.01f)
        {
            finger.Lift();
            return;
        }
        finger.Press(Vector2.Normalize(to));
    }

    private void Choose(BaseHole self, Vector3 here, bool stuck)
    {
        hasTarget = false;
        var holes = PlayerPool.PlayerBuffer;
        // Run from the nearest bigger hole that is close.
        float nearestDanger = float.MaxValue;
        for (int i = 0; i < holes.Count; i++)
        {
            var other = holes[i];
            if (other == null || ReferenceEquals(other, self) || other.IsDead || other.HoleRadius <= self.HoleRadius) continue;
            var there = other.Transform.Position;
            float d = Vector2.Distance(new Vector2(there.X, there.Z), new Vector2(here.X, here.Z));
            if (d < other.HoleRadius + DangerMargin && d < nearestDanger)
            {
                nearestDanger = d;
                var away = new Vector3(here.X - there.X, 0f, here.Z - there.Z);
                if (away.LengthSquared() < 0.01f) away = new Vector3(1f, 0f, 0f);
                target = here + Vector3.Normalize(away) * 20f;
                // Running into the arena's edge helps nobody: turn along it.
                float limit = BaseHole.ArenaHalfSize - self.HoleRadius - 2f;
                target = new Vector3(Math.Clamp(target.X, -limit, limit), 0f, Math.Clamp(target.Z, -limit, limit));
                hasTarget = true;
            }
        }
        if (hasTarget) return;
        // A smaller hole close by is worth more than a building.
        float best = PreyReach;
        for (int i = 0; i < holes.Count; i++)
        {
            var other = holes[i];
            if (other == null || ReferenceEquals(other, self) || other.IsDead || other.HoleRadius >= self.HoleRadius) continue;
            var there = other.Transform.Position;
            float d = Vector3.Distance(new Vector3(there.X, here.Y, there.Z), here);
            if (d < best)
            {
                best = d;
                target = there;
                hasTarget = true;
            }
        }
        if (hasTarget) return;
        var buildings = eatable;
        ScenePool.GetEateBuildings(self.HoleRadius, buildings);
        float nearest = float.MaxValue;
        var random = RandomSource.Current;
        for (int i = 0; i < buildings.Count; i++)
        {
            var p = buildings[i].Position;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(here.X, here.Z));
            // When stuck, a little noise picks another of the near ones.
            if (stuck) d *= 1f + random.Value * 4f;
            if (d < nearest)
            {
                nearest = d;
                target = new Vector3(p.X, 0f, p.Z);
                hasTarget = true;
            }
        }
        if (hasTarget) return;
        float r = BaseHole.ArenaHalfSize * 0.6f;
        target = new Vector3(random.Range(-r, r), 0f, random.Range(-r, r));
        hasTarget = true;
    }
}
