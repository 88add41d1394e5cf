/*
 * Gives the physics one cylinder sized from the serialized fields and the transform's scale:
 * setters ask the world for a rebuild, while TryResize edits the built shape, both sizing it
 * through Dimensions.
 */
using System.Numerics;
using Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>An upright (local y) cylinder of <see cref="Height"/> and <see cref="Radius"/> around <see cref="Center"/>.</summary>
public sealed class CylinderCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var (h, r) = Dimensions(scale);
        into.Add(Place(new ColliderCylinder(this, h, r), center * scale, offset, rotation, Quaternion.Identity));
    }

    internal override bool TryResize(Vector3 scale)
    {
        // A cylinder turned or set off its body's origin was wrapped by Place, so it is refused
        // here and must be built anew.
        if (Unwrapped<ColliderCylinder>(center * scale) is not { } shape) return false;
        (shape.Height, shape.Radius) = Dimensions(scale);
        return true;
    }

    private (float Height, float Radius) Dimensions(Vector3 scale)
    {
        var s = Abs(scale);
        // The larger of x and z scales the radius, so the section stays round: 0.5 at scale (2, 1,
        // 3) gives 1.5. Positive lifts a zero size to 1e-4.
        return (Positive(MathF.Abs(height) * s.Y), Positive(MathF.Abs(radius) * MathF.Max(s.X, s.Z)));
    }
}
