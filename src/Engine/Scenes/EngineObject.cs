namespace Engine.Scenes;

/// <summary>
/// Base of everything the engine owns by identity: scene objects, components and assets.
/// A destroyed object compares equal to null (<c>obj == null</c> is true once it is gone), so code
/// that holds a reference across frames can test it the same way it tests an absent one. Use
/// <c>== null</c> or <see cref="IsAlive"/>, never <c>is null</c>, which bypasses the comparison.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    private string name;

    protected EngineObject(string name)
    {
        this.name = name;
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>The object's name (for components, the name of their scene object).</summary>
    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>A process-wide unique number, stable for the object's lifetime.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (after the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        obj!.RequestDestroy(delay);
    }

    /// <summary>Destroys the object now. Meant for editors, tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    internal virtual void RequestDestroy(float delay)
    {
        var host = Runtime.GameHost.Current;
        if (host is null) DestroyNow();
        else host.Destruction.Enqueue(this, delay);
    }

    /// <summary>Tears the object down; called once, from the deferred destruction or <see cref="DestroyImmediate"/>.</summary>
    internal abstract void DestroyNow();

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
