using System.Numerics;
using Engine.Rendering;

namespace Com.VarekGame.Hole;

/// <summary>
/// Hands the live holes to the ground shader, which cuts a round opening under each: the global vector
/// array "_Holes" (centre x, y, z and the opening's radius in w) and the float "_HoleCount". Written once
/// a frame; a dead or removed hole drops out, so the ground closes behind it.
/// </summary>
public static class GroundHoles
{
    /// <summary>How many holes the ground shader reads.</summary>
    public const int MaxHoles = Shader.MaxCutouts;

    private static readonly Vector4[] Buffer = new Vector4[MaxHoles];

    /// <summary>How many holes the last <see cref="Feed"/> handed over.</summary>
    public static int Count { get; private set; }

    /// <summary>Writes the openings of the live holes of <paramref name="holes"/>; allocates nothing.</summary>
    public static void Feed(List<BaseHole> holes)
    {
        int n = 0;
        for (int i = 0; i < holes.Count && n < MaxHoles; i++)
        {
            var hole = holes[i];
            if (hole == null || hole.IsDead || !hole.IsActiveAndEnabled) continue;
            Buffer[n++] = new Vector4(hole.Transform.Position, hole.OpeningRadius);
        }
        for (int i = n; i < Count; i++) Buffer[i] = Vector4.Zero;
        Count = n;
        Shader.SetGlobalVectorArray(GameShaders.HolesProperty, Buffer);
        Shader.SetGlobalFloat(GameShaders.HoleCountProperty, n);
    }

    internal static void Reset()
    {
        Array.Clear(Buffer);
        Count = 0;
    }
}
