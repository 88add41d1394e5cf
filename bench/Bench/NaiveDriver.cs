using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// Steers like someone in their first match who has not yet learnt to look for food: straight on, and a turn
/// by a random angle (from the host's seeded source) when the hole stops getting anywhere: nothing swallowed
/// for a while, or held at the arena's edge.
/// </summary>
internal sealed class NaiveDriver(GameHost host) : SteeringFinger(host)
{
    /// <summary>Seconds without a point after which the player gives up on the direction.</summary>
    private const float PatienceSeconds = 3f;

    /// <summary>How often the hole's headway is judged.</summary>
    private const float HeadwaySeconds = 0.5f;

    private float heading = float.NaN;
    private int lastScore;
    private float lastGain;
    private float headwayFrom;
    private Vector3 headwayStart;

    protected override Vector2? Heading(Player player)
    {
        var random = RandomSource.Current;
        float now = Time.GameTime;
        var here = player.Transform.Position;
        if (float.IsNaN(heading))
        {
            heading = random.Range(0f, MathF.Tau);
            lastGain = headwayFrom = now;
            headwayStart = here;
        }
        if (player.Score != lastScore)
        {
            lastScore = player.Score;
            lastGain = now;
        }
        var direction = new Vector2(MathF.Cos(heading), MathF.Sin(heading));
        // Headed out of the arena while at its limit.
        float limit = BaseHole.ArenaHalfSize - player.HoleRadius * 0.5f - 0.5f;
        bool atEdge = (MathF.Abs(here.X) >= limit && MathF.Sign(direction.X) == MathF.Sign(here.X)) ||
                      (MathF.Abs(here.Z) >= limit && MathF.Sign(direction.Y) == MathF.Sign(here.Z));
        // Something holds the hole back: it covered less than a third of the way it should have.
        bool held = false;
        if (now - headwayFrom >= HeadwaySeconds)
        {
            float moved = Vector2.Distance(new Vector2(here.X, here.Z), new Vector2(headwayStart.X, headwayStart.Z));
            held = moved < player.MoveSpeed * (now - headwayFrom) / 3f;
            headwayFrom = now;
            headwayStart = here;
        }
        if (atEdge || held || now - lastGain > PatienceSeconds)
        {
            // A quarter to three quarters of a half turn, to the left or the right.
            float turn = random.Range(MathF.PI / 4f, MathF.PI * 3f / 4f);
            heading += random.Value < 0.5f ? turn : -turn;
            lastGain = now;
            direction = new Vector2(MathF.Cos(heading), MathF.Sin(heading));
        }
        return direction;
    }
}
