using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>Two colliders that overlap (a trigger and another) or touch, tracked from step to step.</summary>
internal sealed class ContactPair
{
    /// <summary>For trigger pairs, the trigger; for collisions, the collider with the lower instance id.</summary>
    public Collider A = null!;
    public Collider B = null!;

    // The objects of the rigid bodies A and B moved with when last seen: a collider switched off leaves its
    // body, and that body's object must still hear of the exit.
    public SceneObject? BodyObjectA, BodyObjectB;
    public bool IsTrigger;
    public bool Fresh;
    public int Stamp;

    // Contacts as seen from A: normals point from B towards A.
    public readonly ContactPoint[] Points = new ContactPoint[4];
    public int PointCount;
    public Vector3 VelocityA, VelocityB;

    // Made with the pair and kept with it in the pool, so neither a steady contact nor a new one allocates.
    public readonly Collision ForA = new(), ForB = new();

    public void Reset()
    {
        A = null!;
        B = null!;
        BodyObjectA = BodyObjectB = null;
        PointCount = 0;
    }
}

internal enum ContactPhase
{
    Enter,
    Stay,
    Exit,
}

internal readonly record struct ContactEvent(ContactPair Pair, ContactPhase Phase);
