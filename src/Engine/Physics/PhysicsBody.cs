using System.Numerics;
using Engine.Scenes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>One body of the physics world: a rigid body component's, or the static body of a lone collider.</summary>
internal sealed class PhysicsBody(PhysicsWorld world, RigidBody body, Transform transform, Rigidbody? rigidbody)
{
    public readonly PhysicsWorld World = world;
    public readonly RigidBody Body = body;
    public readonly Transform Transform = transform;
    public readonly Rigidbody? Rigidbody = rigidbody;
    public readonly List<Collider> Colliders = new(1);

    public int Slot = -1;
    public int SeenVersion = -1;
    public bool Pushed;
    public bool IsDynamic;

    /// <summary>For bodies that follow their transform: how fast the transform moved in the last step.</summary>
    public Vector3 MovedVelocity;

    /// <summary>The velocity at the start of the last step, for collision records.</summary>
    public Vector3 StepVelocity;
}
