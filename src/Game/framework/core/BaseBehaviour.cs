using Engine.Scenes;

namespace VarekEngine;

/// <summary>
/// Base of scripted components: each engine notification becomes one overridable hook. A subclass
/// that does not override a per-frame hook (<see cref="OnTick"/>, <see cref="OnFixedTick"/>,
/// <see cref="OnLateTick"/>) is not put on that frame list at all.
/// </summary>
public abstract class BaseBehaviour : Behaviour
{
    protected sealed override void Awake() => OnCreated();

    protected sealed override void Start() => OnFirstTick();

    [ForwardsTo(nameof(OnTick))]
    protected sealed override void Update() => OnTick();

    [ForwardsTo(nameof(OnFixedTick))]
    protected sealed override void FixedUpdate() => OnFixedTick();

    [ForwardsTo(nameof(OnLateTick))]
    protected sealed override void LateUpdate() => OnLateTick();

    protected sealed override void OnEnable() => OnActivated();

    protected sealed override void OnDisable() => OnDeactivated();

    protected sealed override void OnDestroy() => OnDestroyed();

    /// <summary>Once, when the component is created, before any other hook.</summary>
    protected virtual void OnCreated() { }

    /// <summary>Once, just before the component's first frame tick.</summary>
    protected virtual void OnFirstTick() { }

    /// <summary>Each frame.</summary>
    protected virtual void OnTick() { }

    /// <summary>Each physics step.</summary>
    protected virtual void OnFixedTick() { }

    /// <summary>Each frame, after every frame tick of that frame.</summary>
    protected virtual void OnLateTick() { }

    /// <summary>Each time the component becomes enabled and active.</summary>
    protected virtual void OnActivated() { }

    /// <summary>Each time the component becomes disabled or inactive.</summary>
    protected virtual void OnDeactivated() { }

    /// <summary>Once, when the component is destroyed.</summary>
    protected virtual void OnDestroyed() { }
}
