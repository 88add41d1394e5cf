using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;

namespace TestSupport;

/// <summary>
/// Project layers of the tests' own, laid out the way a game with pits would use them: things standing
/// on the ground (8), trigger volumes (9) and seven "pit" layers (10-16), each touching only itself and
/// the trigger volumes, while the trigger volumes overlap only layer 8 and the pit layers.
/// </summary>
public static class TestLayers
{
    public const int Building = 8;
    public const int HoleTrigger = 9;
    public const int FirstHole = 10;
    public const int LastHole = 16;

    /// <summary>Puts that matrix into the physics settings of <paramref name="host"/>.</summary>
    public static void Apply(GameHost host) => Apply(PhysicsSettings.For(host));

    /// <summary>Puts that matrix into <paramref name="s"/>.</summary>
    public static void Apply(PhysicsSettings s)
    {
        for (int hole = FirstHole; hole <= LastHole; hole++)
            for (int other = 0; other < Layers.Count; other++)
                s.IgnoreLayerCollision(hole, other, other != hole && other != HoleTrigger);
        for (int other = 0; other < Layers.Count; other++)
        {
            bool reported = other == Building || other is >= FirstHole and <= LastHole;
            s.IgnoreLayerCollision(HoleTrigger, other, !reported);
        }
    }
}
