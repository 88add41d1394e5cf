using System.Numerics;
using System.Text;

namespace CityGenerator;

/// <summary>Flat quads on the ground gathered into one mesh (one draw for all the roads, say), written as a .mesh asset.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<int> triangles = new();

    public int QuadCount => vertices.Count / 4;

    /// <summary>An axis-aligned rectangle [x0, x1] × [z0, z1] at height <paramref name="y"/>, facing up.</summary>
    public void Rect(float x0, float z0, float x1, float z1, float y)
    {
        if (x1 <= x0 || z1 <= z0) return;
        int i = vertices.Count;
        vertices.Add(new Vector3(x0, y, z0));
        vertices.Add(new Vector3(x0, y, z1));
        vertices.Add(new Vector3(x1, y, z1));
        vertices.Add(new Vector3(x1, y, z0));
        triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>A box [x0, x1] × [0, <paramref name="height"/>] × [z0, z1] standing on the ground: its top and four sides.</summary>
    public void Box(float x0, float z0, float x1, float z1, float height)
    {
        if (x1 <= x0 || z1 <= z0 || !(height > 0f)) return;
        Rect(x0, z0, x1, z1, height);
        Vector3 a = new(x0, 0f, z0), b = new(x1, 0f, z0), c = new(x1, 0f, z1), d = new(x0, 0f, z1), up = new(0f, height, 0f);
        // Each side wound so that it faces out.
        Quad(a, a + up, b + up, b);
        Quad(b, b + up, c + up, c);
        Quad(c, c + up, d + up, d);
        Quad(d, d + up, a + up, a);
    }

    private void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        int i = vertices.Count;
        vertices.Add(p0);
        vertices.Add(p1);
        vertices.Add(p2);
        vertices.Add(p3);
        triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    public string ToYaml(string comment)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(comment).Append('\n');
        sb.Append("vertices: [");
        for (int i = 0; i < vertices.Count; i++)
        {
            if (i > 0) sb.Append(i % 4 == 0 ? ",\n  " : ", ");
            sb.Append(SceneNode.Vec(vertices[i]));
        }
        sb.Append("]\ntriangles: [");
        for (int i = 0; i < triangles.Count; i++)
        {
            if (i > 0) sb.Append(i % 24 == 0 ? ",\n  " : ", ");
            sb.Append(triangles[i]);
        }
        sb.Append("]\n");
        return sb.ToString();
    }
}
