using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// The physics settings of the project: gravity, which layers collide with which, and what raycasts see
/// by default. A host's physics world uses the host's settings (<see cref="For"/>), which start with every
/// layer touching every layer; the project fills them in at boot. A layer pair's setting is read afresh
/// at every physics step.
/// </summary>
public sealed class PhysicsSettings
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    // Bit b of collides[a] is set when layers a and b touch; kept symmetric.
    private readonly int[] collides = new int[Layers.Count];

    public PhysicsSettings()
    {
        Array.Fill(collides, ~0);
    }

    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether raycasts report trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The settings every new physics world of <paramref name="host"/> starts from; made on first use.</summary>
    public static PhysicsSettings For(GameHost host) => host.GetService(static _ => new PhysicsSettings());

    /// <summary>Makes every layer touch every layer again.</summary>
    public void ResetLayerCollisions()
    {
        Array.Fill(collides, ~0);
        MatrixRevision++;
    }

    /// <summary>Counts the changes of the collision matrix, so a world can tell its pairs are out of date.</summary>
    internal int MatrixRevision { get; private set; }

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or touch again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= Layers.Count || b is < 0 or >= Layers.Count)
            throw new ArgumentOutOfRangeException(a is < 0 or >= Layers.Count ? nameof(a) : nameof(b), "A layer is from 0 to 31.");
        if (ignore)
        {
            collides[a] &= ~(1 << b);
            collides[b] &= ~(1 << a);
        }
        else
        {
            collides[a] |= 1 << b;
            collides[b] |= 1 << a;
        }
        MatrixRevision++;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    /// <summary>The mask of the layers that <paramref name="layer"/> touches.</summary>
    public int GetCollisionMask(int layer) => layer is >= 0 and < Layers.Count ? collides[layer] : 0;

    internal bool LayersCollide(int a, int b) => (collides[a & 31] & (1 << (b & 31))) != 0;
}
