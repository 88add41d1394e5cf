using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A shape in the physics world that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>Room added around the shape's box while the broad phase files it (see <see cref="BoxReach"/>).</summary>
    ref BoxReach Reach { get; }
}

/// <summary>
/// Room around a shape's box, given only while the broad phase files the shape after it was placed: the
/// box it keeps for the shape then reaches ahead along the motion, so the next few steps of a body that
/// follows its transform fall inside it and need no new filing. Zero at every other time.
/// </summary>
internal struct BoxReach
{
    public JVector Ahead;
    public float Around;

    public readonly void Apply(ref JBoundingBox box)
    {
        if (Around == 0f && Ahead == JVector.Zero) return;
        if (Ahead.X < 0f) box.Min.X += Ahead.X; else box.Max.X += Ahead.X;
        if (Ahead.Y < 0f) box.Min.Y += Ahead.Y; else box.Max.Y += Ahead.Y;
        if (Ahead.Z < 0f) box.Min.Z += Ahead.Z; else box.Max.Z += Ahead.Z;
        box.Min -= new JVector(Around);
        box.Max += new JVector(Around);
    }
}

// A collider centred on its body's origin gets a plain shape; only an offset or turned one pays for
// the transformed wrapper, whose support mapping costs more in every contact test.

/// <summary>A convex shape placed in its body's frame (the collider's centre and, for a child collider, its offset).</summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;

    private BoxReach reach;

    public ref BoxReach Reach => ref reach;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        reach.Apply(ref box);
    }
}

internal sealed class ColliderBox(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;

    private BoxReach reach;

    public ref BoxReach Reach => ref reach;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        reach.Apply(ref box);
    }
}

internal sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;

    private BoxReach reach;

    public ref BoxReach Reach => ref reach;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        reach.Apply(ref box);
    }
}

internal sealed class ColliderCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;

    private BoxReach reach;

    public ref BoxReach Reach => ref reach;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        reach.Apply(ref box);
    }
}

internal sealed class ColliderCylinder(Collider collider, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Collider { get; } = collider;

    private BoxReach reach;

    public ref BoxReach Reach => ref reach;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        reach.Apply(ref box);
    }
}

/// <summary>One triangle of a mesh collider, its vertices already in the body's frame.</summary>
internal sealed class ColliderTriangle(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;

    private BoxReach reach;

    public ref BoxReach Reach => ref reach;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        reach.Apply(ref box);
    }

    // How far outside its edges (in barycentric terms) a ray still counts as meeting the triangle.
    private const float EdgeSlack = 1e-6f;

    /// <summary>
    /// Meets the front face with its edges included. The library's own test leaves the edges out, so a ray
    /// through the edge two triangles share (the diagonal of every quad, a grid line of a ground mesh)
    /// met neither of them and passed through the mesh.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var triangle = Mesh.Indices[Index];
        var front = triangle.Normal;
        if (JVector.Dot(direction, front) >= 0f) return false;
        var a = Mesh.Vertices[triangle.IndexA];
        var e1 = Mesh.Vertices[triangle.IndexB] - a;
        var e2 = Mesh.Vertices[triangle.IndexC] - a;
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack) return false;
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = front;
        lambda = t;
        return true;
    }
}

/// <summary>
/// One solid piece of a convex mesh collider: the hull of its points, already in the body's frame. One
/// shape in the broad phase however many triangles the piece has, and its points move in place when the
/// collider's scale changes.
/// </summary>
internal sealed class ColliderHull : RigidBodyShape, IColliderShape
{
    public ColliderHull(Collider collider, JVector[] points)
    {
        Collider = collider;
        Points = points;
    }

    public Collider Collider { get; }

    /// <summary>The hull's points in the body's frame.</summary>
    internal readonly JVector[] Points;

    private BoxReach reach;

    public ref BoxReach Reach => ref reach;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var points = Points;
        int best = 0;
        float most = JVector.Dot(points[0], direction);
        for (int i = 1; i < points.Length; i++)
        {
            float d = JVector.Dot(points[i], direction);
            if (d > most) { most = d; best = i; }
        }
        result = points[best];
    }

    public override void GetCenter(out JVector point)
    {
        var sum = JVector.Zero;
        for (int i = 0; i < Points.Length; i++) sum += Points[i];
        point = sum * (1f / Points.Length);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var first = JVector.Transform(Points[0], orientation);
        JVector min = first, max = first;
        for (int i = 1; i < Points.Length; i++)
        {
            var p = JVector.Transform(Points[i], orientation);
            min = JVector.Min(min, p);
            max = JVector.Max(max, p);
        }
        box = new JBoundingBox(min + position, max + position);
        reach.Apply(ref box);
    }
}
