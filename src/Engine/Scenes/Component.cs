namespace Engine.Scenes;

/// <summary>
/// Something attached to a scene object. Plain components (a <see cref="Transform"/>, a mesh filter)
/// only hold data; <see cref="Behaviour"/>s can be switched on and off and receive the frame
/// notifications. Components are made by <see cref="SceneObject.AddComponent{T}"/>, never with new
/// on their own, and live until they or their object are destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;

    protected Component() : base(string.Empty)
    {
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a scene object; use SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => sceneObject?.Name ?? string.Empty;
        set { if (sceneObject is not null) sceneObject.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    // ---- engine-side lifecycle ---------------------------------------------------------------
    // The engine drives these; engine components (colliders, renderers, cameras) override them to
    // register with their systems. Behaviours turn them into the public notifications.

    internal bool Awakened;
    internal bool EnableNotified;

    /// <summary>Whether this component counts as switched on by itself (behaviours have a flag).</summary>
    internal virtual bool SelfEnabled => true;

    /// <summary>Runs once, the first time the component's object is live and active in the hierarchy.</summary>
    internal virtual void EngineAwake() { }

    /// <summary>Runs each time the component becomes switched on and its object active in a live scene.</summary>
    internal virtual void EngineEnable() { }

    /// <summary>Runs each time the component stops being switched on and active.</summary>
    internal virtual void EngineDisable() { }

    /// <summary>Runs once when the component is destroyed, after <see cref="EngineDisable"/>; only if it had woken.</summary>
    internal virtual void EngineDestroy() { }

    /// <summary>Runs after the object moved to another layer.</summary>
    protected internal virtual void OnLayerChanged() { }

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>
    /// Copies this component's state from <paramref name="source"/> when an object tree is cloned.
    /// The default copies the serialised fields (public ones and those marked
    /// <see cref="SerializeFieldAttribute"/>), remapping references into the cloned tree. Engine
    /// components with private state override it.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => FieldCopier.Copy(source, this, map);

    internal override void RequestDestroy(float delay)
    {
        if (this is Transform)
        {
            Runtime.Debug.LogError("Destroying the transform component is not permitted; destroy the scene object instead.");
            return;
        }
        base.RequestDestroy(delay);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        var owner = sceneObject;
        if (owner is null)
        {
            IsDestroyed = true;
            return;
        }
        owner.DestroyComponent(this);
    }

    /// <summary>Runs the disable and destroy steps and marks the component destroyed; the owner unlinks it.</summary>
    internal void TearDown()
    {
        if (IsDestroyed) return;
        var host = Runtime.GameHost.Current;
        if (EnableNotified)
        {
            EnableNotified = false;
            Runtime.GameHost.Guard(this, static c => c.EngineDisable());
        }
        if (Awakened) Runtime.GameHost.Guard(this, static c => c.EngineDestroy());
        IsDestroyed = true;
        host?.OnComponentDestroyed(this);
    }
}
