using System.Numerics;
using Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> centred at <see cref="Center"/>, in the object's own axes and scale.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>The full extent of the box along each local axis, before the transform's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        into.Add(Place(new ColliderBox(this, Extent(scale)), center * scale, offset, rotation, Quaternion.Identity));
    }

    internal override bool TryResize(Vector3 scale)
    {
        if (Unwrapped<ColliderBox>(center * scale) is not { } shape) return false;
        shape.Size = Extent(scale);
        return true;
    }

    private JVector Extent(Vector3 scale)
    {
        var extent = Abs(size * scale);
        return new JVector(Positive(extent.X), Positive(extent.Y), Positive(extent.Z));
    }
}
