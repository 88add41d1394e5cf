using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// The mesh a graphic is building: vertices and triangles by index. Graphics fill it in
/// <see cref="Graphic.OnPopulateMesh"/> and mesh modifiers rework it in <see cref="IMeshModifier.ModifyMesh"/>
/// whenever the graphic's mesh is rebuilt; the lists are kept and reused between rebuilds.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UiVertex> vertices = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;

    public int CurrentIndexCount => indices.Count;

    public IReadOnlyList<UiVertex> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => vertices.Add(new UiVertex(position, color, uv));

    public void AddVert(in UiVertex v) => vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>Adds a quad of four vertices given round its edge (two triangles).</summary>
    public void AddQuad(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        int start = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/> with texture coordinates from
    /// <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        AddQuad(new UiVertex(new Vector3(min.X, min.Y, 0f), color, uvMin),
            new UiVertex(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y)),
            new UiVertex(new Vector3(max.X, max.Y, 0f), color, uvMax),
            new UiVertex(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y)));
    }

    public UiVertex GetVert(int index) => vertices[index];

    public void SetVert(int index, in UiVertex v) => vertices[index] = v;

    /// <summary>Appends the mesh as a plain list of triangle corners (three vertices per triangle) to <paramref name="stream"/>.</summary>
    public void GetTriangleStream(List<UiVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < indices.Count; i++) stream.Add(vertices[indices[i]]);
    }

    /// <summary>Adds triangles given as a plain list of corners (three per triangle).</summary>
    public void AddTriangleStream(List<UiVertex> stream)
    {
        int start = vertices.Count;
        for (int i = 0; i < stream.Count; i++)
        {
            vertices.Add(stream[i]);
            indices.Add(start + i);
        }
    }
}
