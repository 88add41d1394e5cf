using Engine.Physics;
using Engine.Scenes;

namespace VarekEngine;

/// <summary>A <see cref="BaseBehaviour"/> that also hears of collision contacts of its object's colliders.</summary>
public abstract class BaseCollision : BaseBehaviour
{
    [ForwardsTo(nameof(OnContactEnter))]
    protected sealed override void OnCollisionEnter(Collision collision) => OnContactEnter(collision);

    [ForwardsTo(nameof(OnContactStay))]
    protected sealed override void OnCollisionStay(Collision collision) => OnContactStay(collision);

    [ForwardsTo(nameof(OnContactExit))]
    protected sealed override void OnCollisionExit(Collision collision) => OnContactExit(collision);

    /// <summary>After the physics step in which a collision contact begins.</summary>
    protected virtual void OnContactEnter(Collision col) { }

    /// <summary>After each physics step while the contact persists.</summary>
    protected virtual void OnContactStay(Collision col) { }

    /// <summary>After the physics step in which the contact ends.</summary>
    protected virtual void OnContactExit(Collision col) { }
}
