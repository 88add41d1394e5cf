using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The built-in procedural meshes, in the engine's usual sizes: "Cube" (1 × 1 × 1, also "Box"), "Plane"
/// (10 × 10 on the xz plane, facing up), "Quad" (1 × 1, facing −z), "Cylinder" (radius 0.5, height 2),
/// "Sphere" (radius 0.5), "Capsule" (radius 0.5, height 2), "Cone" (base radius 0.5, height 1) and "Tube"
/// (an open cylinder of radius 0.5 and height 1 whose walls face inward: the inside of a pit). All are
/// centred on the origin. <see cref="Get"/> hands out one shared instance per name (do not modify it);
/// <see cref="Create"/> makes a fresh copy to edit.
/// </summary>
public static class MeshPrimitives
{
    private const int Segments = 24;
    private static readonly Dictionary<string, Mesh> Shared = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock SharedLock = new();

    /// <summary>The names <see cref="Get"/> and <see cref="Create"/> know.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Cube", "Box", "Plane", "Quad", "Cylinder", "Sphere", "Capsule", "Cone", "Tube"];

    /// <summary>The shared mesh called <paramref name="name"/> (case-insensitive), or null for an unknown name.</summary>
    public static Mesh? Get(string name)
    {
        lock (SharedLock)
        {
            if (Shared.TryGetValue(name, out var mesh) && !mesh.IsDestroyed) return mesh;
            var made = Create(name);
            if (made is not null) Shared[name] = made;
            return made;
        }
    }

    /// <summary>A new mesh of the primitive called <paramref name="name"/>, or null for an unknown name.</summary>
    public static Mesh? Create(string name) => name.ToLowerInvariant() switch
    {
        "cube" or "box" => Box(Vector3.One),
        "plane" => Plane(10f, 10f, 10),
        "quad" => Quad(),
        "cylinder" => Cylinder(0.5f, 2f),
        "sphere" => Sphere(0.5f),
        "capsule" => Capsule(0.5f, 2f),
        "cone" => Cone(0.5f, 1f),
        "tube" => Tube(0.5f, 1f),
        _ => null,
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // (u, v) run left to right and bottom to top as seen from outside the face.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, -n);
            var centre = n * h;
            var ru = right * h;
            var uu = up * h;
            int v0 = b.Add(centre - ru - uu, n, new Vector2(0, 0));
            int v1 = b.Add(centre + ru - uu, n, new Vector2(1, 0));
            int v2 = b.Add(centre + ru + uu, n, new Vector2(1, 1));
            int v3 = b.Add(centre - ru + uu, n, new Vector2(0, 1));
            b.Quad(v0, v1, v2, v3, n);
        }
        return b.Build("Cube");
    }

    public static Mesh Plane(float width, float length, int divisions)
    {
        divisions = Math.Max(1, divisions);
        var b = new MeshBuilder();
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float u = x / (float)divisions, v = z / (float)divisions;
                b.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * length), Vector3.UnitY, new Vector2(u, v));
            }
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int v0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int v1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int v2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int v3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(v0, v1, v2, v3, n);
        return b.Build("Quad");
    }

    public static Mesh Cylinder(float radius, float height, int segments = Segments)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        Wall(b, radius, radius, -h, h, segments, inward: false);
        Cap(b, radius, h, up: true, segments);
        Cap(b, radius, -h, up: false, segments);
        return b.Build("Cylinder");
    }

    /// <summary>An open cylinder without caps whose walls face the axis, to line a pit.</summary>
    public static Mesh Tube(float radius, float height, int segments = Segments)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        Wall(b, radius, radius, -h, h, segments, inward: true);
        return b.Build("Tube");
    }

    public static Mesh Cone(float radius, float height, int segments = Segments)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        float slope = radius / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = Angle(i, segments), a1 = Angle(i + 1, segments), am = (a0 + a1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(MathF.Sin(a0), slope, MathF.Cos(a0)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Sin(a1), slope, MathF.Cos(a1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Sin(am), slope, MathF.Cos(am)));
            int p0 = b.Add(Ring(a0, radius, -h), n0, new Vector2(i / (float)segments, 0));
            int p1 = b.Add(Ring(a1, radius, -h), n1, new Vector2((i + 1) / (float)segments, 0));
            int tip = b.Add(new Vector3(0, h, 0), nm, new Vector2((i + 0.5f) / segments, 1));
            b.Triangle(p0, p1, tip, nm);
        }
        Cap(b, radius, -h, up: false, segments);
        return b.Build("Cone");
    }

    public static Mesh Sphere(float radius, int rings = 16, int segments = Segments)
    {
        var b = new MeshBuilder();
        AddLatLong(b, radius, Vector3.Zero, 0f, MathF.PI, rings, segments, 0f, 1f);
        return b.Build("Sphere");
    }

    public static Mesh Capsule(float radius, float height, int segments = Segments)
    {
        var b = new MeshBuilder();
        float half = MathF.Max(height * 0.5f - radius, 0f);
        int rings = 8;
        // Top hemisphere, the straight wall, then the bottom hemisphere, each with its own seam of vertices.
        AddLatLong(b, radius, new Vector3(0, half, 0), 0f, MathF.PI * 0.5f, rings, segments, 0.75f, 1f);
        if (half > 0f) Wall(b, radius, radius, -half, half, segments, inward: false);
        AddLatLong(b, radius, new Vector3(0, -half, 0), MathF.PI * 0.5f, MathF.PI, rings, segments, 0f, 0.25f);
        return b.Build("Capsule");
    }

    private static float Angle(int i, int segments) => i * MathF.Tau / segments;

    private static Vector3 Ring(float angle, float radius, float y) => new(MathF.Sin(angle) * radius, y, MathF.Cos(angle) * radius);

    private static void Wall(MeshBuilder b, float r0, float r1, float y0, float y1, int segments, bool inward)
    {
        int start = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = Angle(i, segments);
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            if (inward) n = -n;
            float u = i / (float)segments;
            b.Add(Ring(a, r0, y0), n, new Vector2(u, 0));
            b.Add(Ring(a, r1, y1), n, new Vector2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int s = start + i * 2;
            float am = Angle(i, segments) + MathF.PI / segments;
            var n = new Vector3(MathF.Sin(am), 0, MathF.Cos(am));
            b.Quad(s, s + 2, s + 3, s + 1, inward ? -n : n);
        }
    }

    private static void Cap(MeshBuilder b, float radius, float y, bool up, int segments)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int start = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = Angle(i, segments);
            b.Add(Ring(a, radius, y), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Triangle(centre, start + i, start + i + 1, n);
    }

    /// <summary>A band of a sphere between the polar angles <paramref name="theta0"/> and <paramref name="theta1"/> (0 at the top).</summary>
    private static void AddLatLong(MeshBuilder b, float radius, Vector3 centre, float theta0, float theta1, int rings, int segments, float v0, float v1)
    {
        int start = b.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float t = r / (float)rings;
            float theta = theta0 + (theta1 - theta0) * t;
            for (int i = 0; i <= segments; i++)
            {
                float a = Angle(i, segments);
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(a), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(a));
                b.Add(centre + n * radius, n, new Vector2(i / (float)segments, v1 + (v0 - v1) * t));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * row + i;
                float theta = theta0 + (theta1 - theta0) * (r + 0.5f) / rings;
                float am = Angle(i, segments) + MathF.PI / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(am), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(am));
                // Rows that collapse onto a pole give one real triangle and one empty one; the empty one is harmless.
                b.Quad(a, a + 1, a + row + 1, a + row, n);
            }
    }
}
