using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    /// <summary>The city ground: a static slab whose top is at y = 0.</summary>
    public static SceneObject Ground(int layer = Layers.Default)
    {
        var ground = new SceneObject("Ground") { Layer = layer };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        return ground;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default,
        bool rigidbody = false, bool kinematic = false, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        if (rigidbody)
        {
            var rb = obj.AddComponent<Rigidbody>();
            rb.IsKinematic = kinematic;
        }
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    /// <summary>
    /// A mesh of <paramref name="segments"/> upright walls standing on a circle of <paramref name="radius"/>
    /// from <paramref name="bottom"/> to <paramref name="top"/>, their faces turned inwards: an open pit.
    /// </summary>
    public static Mesh PitWalls(float radius, float bottom, float top, int segments = 12)
    {
        var vertices = new Vector3[segments * 2];
        for (int i = 0; i < segments; i++)
        {
            float angle = i * MathF.Tau / segments;
            var rim = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            vertices[2 * i] = rim with { Y = bottom };
            vertices[2 * i + 1] = rim with { Y = top };
        }
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int a = 2 * i, b = a + 1, c = 2 * ((i + 1) % segments), d = c + 1;
            triangles.AddRange([a, c, b, c, d, b]);
        }
        return new Mesh("Pit") { Vertices = vertices, Triangles = triangles.ToArray() };
    }
}
