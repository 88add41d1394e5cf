using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The shape an object has for the physics. A collider joins the rigid body on its own object or on the
/// nearest ancestor that has one; a collider with no rigid body above it is static. A trigger reports
/// overlaps (OnTriggerEnter/Stay/Exit) instead of pushing other bodies; two triggers do not report
/// each other. The collider's object's layer decides, through the collision matrix, what it touches.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool isTrigger;

    /// <summary>A trigger reports overlaps instead of pushing other bodies.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>The world-space box around the collider (its transform's position while it is not in a physics world).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var other = Shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, other);
            }
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new(1);

    // The pose and scale the shapes were built for, to tell when they must be rebuilt.
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal int TriggerSlot = -1;

    // The object's layer, kept here for the collision filter, which reads it for every pair of every step.
    internal int PhysicsLayer;

    // The trigger this collider was last found inside, and in which step.
    internal Collider? OverlapMark;
    internal int OverlapStamp;

    /// <summary>
    /// Makes the physics shapes of this collider for a transform scaled by <paramref name="scale"/>,
    /// placed at <paramref name="offset"/> turned by <paramref name="rotation"/> in its body's frame.
    /// </summary>
    internal abstract void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    /// <summary>
    /// Brings the built shapes to a new scale of the transform in place, at the offset and rotation they
    /// were built for; false when they must be built anew. A hole's trigger grows with it step by step.
    /// </summary>
    internal virtual bool TryResize(Vector3 scale) => false;

    // A shape of its own, not wrapped to sit off its body's origin, can be given new dimensions.
    private protected T? Unwrapped<T>(Vector3 centerAtScale) where T : RigidBodyShape =>
        Shapes.Count == 1 && Shapes[0] is T shape && centerAtScale == Vector3.Zero && BuiltOffset == Vector3.Zero &&
        BuiltRotation == Quaternion.Identity ? shape : null;

    /// <summary>
    /// Places a convex shape, already scaled and centred at <paramref name="center"/> in the collider's
    /// frame, into the body's frame; <paramref name="core"/> is only wrapped when it sits off the body's origin.
    /// </summary>
    internal RigidBodyShape Place(RigidBodyShape core, Vector3 center, Vector3 offset, Quaternion rotation, Quaternion local)
    {
        var turn = Quaternion.Normalize(rotation * local);
        var translation = offset + Vector3.Transform(center, rotation);
        if (core is IColliderShape && translation == Vector3.Zero && turn == Quaternion.Identity) return core;
        return new ColliderShape(this, core, translation, JMatrix.CreateFromQuaternion(turn));
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float Positive(float value) => MathF.Max(value, 1e-4f);

    /// <summary>Rebuilds the physics shapes after a change of size or kind.</summary>
    protected void ShapeChanged() => Body?.World.RebuildShapes(this);

    internal override void EngineEnable()
    {
        var host = GameHost.Current;
        if (host is not null) PhysicsWorld.For(host).AddCollider(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        Body?.World.RemoveCollider(this);
        base.EngineDisable();
    }

    protected internal override void OnLayerChanged() => Body?.World.OnLayerChanged(this);
}
