using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Makes its object a body of the physics world, together with the colliders on it and below it that
/// have no rigid body of their own. A dynamic body (the default) is moved by gravity, forces and contacts,
/// and its pose is written back to the transform after each physics step; a kinematic one
/// (<see cref="IsKinematic"/>) follows its transform and pushes dynamic bodies without being pushed.
/// A body that has rested for a while sleeps and costs nothing until something touches or moves it.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private bool isKinematic;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private float drag;
    [SerializeField] private float angularDrag = 0.05f;

    internal PhysicsBody? Body;

    // Forces wait here until the next step: a change of motion type in between must not lose them.
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingVelocityChange;

    private Vector3 velocity;
    private Vector3 angularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Debug.LogError($"The mass of {Name} must be positive and finite, not {value}.");
                return;
            }
            mass = value;
            Body?.World.UpdateMotion(Body);
        }
    }

    /// <summary>Moved only by code through its transform; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Body?.World.UpdateMotion(Body);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null) Body.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag, per second (0: none).</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); Body?.World.UpdateMotion(Body); }
    }

    /// <summary>Angular drag, per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); Body?.World.UpdateMotion(Body); }
    }

    /// <summary>The world-space velocity in units per second (for a kinematic body, how fast its transform moved in the last step).</summary>
    public Vector3 Velocity
    {
        get
        {
            if (Body is null) return velocity;
            return IsDynamic ? Body.Body.Velocity : Body.MovedVelocity;
        }
        set
        {
            velocity = value;
            if (Body is not null && IsDynamic) Body.Body.Velocity = value;
        }
    }

    /// <summary>The world-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null && IsDynamic ? Body.Body.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is not null && IsDynamic) Body.Body.AngularVelocity = value;
        }
    }

    /// <summary>The world-space position of the body as the physics last left it.</summary>
    public Vector3 Position => Body is not null ? (Vector3)Body.Body.Position : Transform.Position;

    public Quaternion Rotation => Body is not null ? (Quaternion)Body.Body.Orientation : Transform.Rotation;

    internal bool IsDynamic => !isKinematic;

    /// <summary>
    /// Pushes the body. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act as a
    /// steady push through the whole next physics step; the impulse modes change the velocity at the start
    /// of that step. A kinematic body ignores forces. A sleeping body wakes.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            Debug.LogError($"A force on {Name} must be finite, not {force}.");
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / mass; break;
            default: PendingVelocityChange += force; break;
        }
        Body?.World.MarkPushed(Body);
    }

    /// <summary>True while the body rests and the simulation skips it (always true outside a physics world).</summary>
    public bool IsSleeping() => Body is null || !Body.Body.IsActive;

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() => Body?.Body.SetActivationState(false);

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp() => Body?.Body.SetActivationState(true);

    internal MotionType MotionType => isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal void KeepVelocity(Vector3 linear, Vector3 angular)
    {
        velocity = linear;
        angularVelocity = angular;
    }

    internal override void EngineEnable()
    {
        var host = GameHost.Current;
        if (host is not null) PhysicsWorld.For(host).AddRigidbody(this);
    }

    internal override void EngineDisable() => Body?.World.RemoveRigidbody(this);
}
