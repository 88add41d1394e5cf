/*
 * Turns physics callbacks into text lines such as "TriggerEnter Crate", naming the other collider,
 * and keeps details of the latest collision enter for tests to check.
 */
using Engine.Physics;
using Engine.Scenes;

namespace TestSupport;

/// <summary>Writes every contact notification its object receives into a shared log.</summary>
public sealed class ContactRecorder : Behaviour
{
    /// <summary>
    /// Holds only this recorder's lines until a test assigns one list to several recorders, which
    /// then interleave in call order.
    /// </summary>
    public List<string> Log = new();
    /// <summary>
    /// Set on enter only; stay and exit leave it unchanged, so it outlasts the contact.
    /// </summary>
    public Collision? LastCollision;
    public System.Numerics.Vector3 EnterVelocity;
    public int EnterContacts;
    public System.Numerics.Vector3 EnterNormal;

    protected override void OnTriggerEnter(Collider other) => Log.Add("TriggerEnter " + other.Name);
    protected override void OnTriggerStay(Collider other) => Log.Add("TriggerStay " + other.Name);
    protected override void OnTriggerExit(Collider other) => Log.Add("TriggerExit " + other.Name);

    protected override void OnCollisionEnter(Collision collision)
    {
        Log.Add("CollisionEnter " + collision.Collider.Name);
        EnterVelocity = collision.RelativeVelocity;
        EnterContacts = collision.ContactCount;
        // With zero contacts there is no index 0 to read, so the normal keeps its earlier value,
        // or zero before any enter.
        if (collision.ContactCount > 0) EnterNormal = collision.GetContact(0).Normal;
        LastCollision = collision;
    }

    protected override void OnCollisionStay(Collision collision) => Log.Add("CollisionStay " + collision.Collider.Name);
    protected override void OnCollisionExit(Collision collision) => Log.Add("CollisionExit " + collision.Collider.Name);
}
