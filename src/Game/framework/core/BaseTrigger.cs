using Engine.Physics;
using Engine.Scenes;

namespace VarekEngine;

/// <summary>A <see cref="BaseBehaviour"/> that also hears of colliders entering, staying in and leaving its trigger volume.</summary>
public abstract class BaseTrigger : BaseBehaviour
{
    [ForwardsTo(nameof(OnOverlapEnter))]
    protected sealed override void OnTriggerEnter(Collider other) => OnOverlapEnter(other);

    [ForwardsTo(nameof(OnOverlapStay))]
    protected sealed override void OnTriggerStay(Collider other) => OnOverlapStay(other);

    [ForwardsTo(nameof(OnOverlapExit))]
    protected sealed override void OnTriggerExit(Collider other) => OnOverlapExit(other);

    /// <summary>After the physics step in which another collider enters the trigger volume.</summary>
    protected virtual void OnOverlapEnter(Collider col) { }

    /// <summary>After each physics step while it stays inside.</summary>
    protected virtual void OnOverlapStay(Collider col) { }

    /// <summary>After the physics step in which it leaves.</summary>
    protected virtual void OnOverlapExit(Collider col) { }
}
