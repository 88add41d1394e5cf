using Engine.Scenes;

namespace Com.VarekGame.Hole;

/// <summary>
/// A 32-bit digest of how a match stands: every hole's position (exact float bits), score and level, in the
/// registry's order, and every swallowable building's active flag. Two runs that played the same match give
/// the same digest, so their summary lines compare at a glance.
/// </summary>
public static class MatchStateDigest
{
    private const uint OffsetBasis = 2166136261u;
    private const uint Prime = 16777619u;

    /// <summary>The digest of the holes and buildings that exist now.</summary>
    public static uint Compute()
    {
        uint h = OffsetBasis;
        var holes = PlayerPool.PlayerBuffer;
        h = Mix(h, holes.Count);
        for (int i = 0; i < holes.Count; i++)
        {
            var hole = holes[i];
            if (hole == null)
            {
                h = Mix(h, -1);
                continue;
            }
            var p = hole.Transform.Position;
            h = Mix(h, BitConverter.SingleToInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToInt32Bits(p.Z));
            h = Mix(h, hole.Score);
            h = Mix(h, hole.HoleLevel);
        }
        var buildings = ScenePool.BuildingBuffer;
        h = Mix(h, buildings.Count);
        for (int i = 0; i < buildings.Count; i++)
        {
            Transform? t = buildings[i];
            h = Mix(h, t == null ? -1 : t.SceneObject.ActiveSelf ? 1 : 0);
        }
        return h;
    }

    /// <summary>The digest as the eight upper-case hexadecimal digits a summary line shows.</summary>
    public static string Text(uint digest) => digest.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);

    private static uint Mix(uint h, int value)
    {
        uint v = unchecked((uint)value);
        for (int b = 0; b < 4; b++)
        {
            h = (h ^ (v & 0xFF)) * Prime;
            v >>= 8;
        }
        return h;
    }
}
