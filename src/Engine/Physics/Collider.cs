using Engine.Scenes;

namespace Engine.Physics;

/// <summary>The shape an object has for the physics. A collider without a rigid body is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps instead of pushing other bodies.</summary>
    public bool IsTrigger { get; set; }
}
