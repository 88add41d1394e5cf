/*
 * Gives a physics body one sphere, added by BuildShapes or resized in place by TryResize; both
 * take the radius from ScaledRadius, so they agree.
 */
using System.Numerics;
using Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the largest axis of the scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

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

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        // The centre scales per axis, unlike the radius: (1, 1, 1) under scale (1, 3, 2) moves to
        // (1, 3, 2).
        into.Add(Place(new ColliderSphere(this, ScaledRadius(scale)), center * scale, offset, rotation, Quaternion.Identity));
    }

    internal override bool TryResize(Vector3 scale)
    {
        // Keep this centre expression equal to the one in BuildShapes.
        if (Unwrapped<ColliderSphere>(center * scale) is not { } shape) return false;
        shape.Radius = ScaledRadius(scale);
        return true;
    }

    private float ScaledRadius(Vector3 scale)
    {
        var s = Abs(scale);
        // Signs are dropped: radius 0.5 under scale (1, -3, 2) passes 1.5 to Positive.
        return Positive(MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
