using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshPrimitivesTests
{
    [Theory]
    [InlineData("Cube", 1f, 1f, 1f, false)]
    [InlineData("box", 1f, 1f, 1f, false)]
    [InlineData("Plane", 10f, 0f, 10f, false)]
    [InlineData("Cylinder", 1f, 2f, 1f, false)]
    [InlineData("Sphere", 1f, 1f, 1f, false)]
    [InlineData("Capsule", 1f, 2f, 1f, false)]
    [InlineData("Cone", 1f, 1f, 1f, false)]
    [InlineData("Tube", 1f, 1f, 1f, true)]
    public void Primitives_have_their_size_and_face_the_right_way(string name, float sx, float sy, float sz, bool inward)
    {
        var mesh = MeshPrimitives.Create(name)!;
        Assert.Equal(new Vector3(sx, sy, sz), mesh.Bounds.Size, new Vector3Comparer(0.01f));
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new Vector3Comparer(0.01f));
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uv.Length);

        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int faced = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // collapsed at a pole
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Flat pieces (the plane) face up; the others face away from (or, for the tube, towards) the axis or centre.
            var away = name == "Plane" ? Vector3.UnitY : centroid;
            if (inward) away = -new Vector3(centroid.X, 0, centroid.Z);
            Assert.True(Vector3.Dot(face, away) > 0f, $"{name}: triangle {i / 3} faces the wrong way");
            // The stored normals agree with the winding.
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0f, $"{name}: normal of triangle {i / 3} disagrees");
            faced++;
        }
        Assert.True(faced > 0);
    }

    [Fact]
    public void Get_shares_one_mesh_per_name_and_rejects_unknown_names()
    {
        Assert.Same(MeshPrimitives.Get("Cube"), MeshPrimitives.Get("cube"));
        Assert.NotSame(MeshPrimitives.Get("Cube"), MeshPrimitives.Create("Cube"));
        Assert.Null(MeshPrimitives.Get("Teapot"));
        foreach (var name in MeshPrimitives.Names) Assert.NotNull(MeshPrimitives.Get(name));

        // Someone destroyed the shared one: later users get a live mesh, not one that draws nothing.
        var first = MeshPrimitives.Get("Capsule")!;
        Engine.Scenes.EngineObject.Destroy(first);
        var next = MeshPrimitives.Get("Capsule");
        Assert.NotNull(next);
        Assert.False(next.IsDestroyed);
        Assert.Same(next, MeshPrimitives.Get("capsule"));
    }

    [Fact]
    public void Box_texture_coordinates_run_left_to_right_seen_from_outside()
    {
        var box = MeshPrimitives.Create("Cube")!;
        // The face towards -z is seen by a camera looking along +z: u grows with x there.
        for (int i = 0; i < box.VertexCount; i++)
        {
            if (box.Normals[i] != -Vector3.UnitZ) continue;
            Assert.Equal(box.Vertices[i].X > 0 ? 1f : 0f, box.Uv[i].X);
            Assert.Equal(box.Vertices[i].Y > 0 ? 1f : 0f, box.Uv[i].Y);
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
