using System.Numerics;
using Engine.Scenes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>One body of the physics world: a rigid body component's, or the static body of a lone collider.</summary>
internal sealed class PhysicsBody(PhysicsWorld world, RigidBody body, Transform transform, Rigidbody? rigidbody) : ITransformWatcher
{
    public readonly PhysicsWorld World = world;
    public readonly RigidBody Body = body;
    public readonly Transform Transform = transform;
    public readonly Rigidbody? Rigidbody = rigidbody;
    public readonly List<Collider> Colliders = new(1);

    public int Slot = -1;
    public bool Pushed;
    public bool IsDynamic;

    // Set when the body's own transform, or the transform of one of its child colliders, changed.
    public bool Moved, PartsMoved, Queued;

    /// <summary>The step that first sees the body moved to follow its transform, or its shapes rebuilt.</summary>
    public int PushedStamp = -1;

    /// <summary>For bodies that follow their transform: how fast the transform moved in the last step.</summary>
    public Vector3 MovedVelocity;

    /// <summary>For dynamic bodies: the velocity at the start of the last step, for collision records.</summary>
    public Vector3 StepVelocity;

    public void TransformChanged(Transform transform) => World.OnTransformChanged(this, transform);
}
