namespace Engine.Physics;

/// <summary>What a collision notification tells: the other collider and the contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
}
