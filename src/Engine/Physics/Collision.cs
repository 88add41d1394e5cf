using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// What a collision notification tells one of the two objects: the other collider, the contact points
/// and how fast the other came at it. The engine reuses one record per touching pair and side, so keep
/// the values, not the record, beyond the notification.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts = new ContactPoint[4];

    public Collision(Collider collider) => Collider = collider;

    // For the engine's reused records, which are filled before each notification.
    internal Collision() => Collider = null!;

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>This object's collider that is touched.</summary>
    public Collider? ThisCollider { get; internal set; }

    /// <summary>The other object's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Scenes.Transform Transform => Collider.Transform;

    public Scenes.SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The velocity of the other body relative to this one, taken at the start of the physics step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount { get; private set; }

    /// <summary>The contact <paramref name="index"/> (0 to <see cref="ContactCount"/> - 1).</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return contacts[index];
    }

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] Contacts => contacts.AsSpan(0, ContactCount).ToArray();

    internal void ClearContacts() => ContactCount = 0;

    internal void AddContact(in ContactPoint point)
    {
        if (ContactCount < contacts.Length) contacts[ContactCount++] = point;
    }
}
