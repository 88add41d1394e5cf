using System.Numerics;

namespace Engine.Assets;

/// <summary>One scene object of a template or scene as stored: its settings, components and children.</summary>
public sealed class ObjectNode
{
    /// <summary>How deep children may nest (a root is at depth 0) in a template or scene that loads.</summary>
    public const int MaxNesting = 256;

    public string Name { get; set; } = "New Object";
    public string Tag { get; set; } = Scenes.SceneObject.DefaultTag;
    public int Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>In scenes: the template this object is an instance of (its settings and parts are added on top).</summary>
    public AssetRefValue? Prefab { get; set; }
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();
    public int Line { get; init; }

    public int CountObjects()
    {
        int n = 1;
        foreach (var c in Children) n += c.CountObjects();
        return n;
    }
}
