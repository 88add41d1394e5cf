namespace Engine.Assets;

/// <summary>A component by type name with its field values, in the order written.</summary>
public sealed class ComponentNode(string typeName)
{
    /// <summary>A full type name ("Engine.Physics.Collider") or, when unambiguous, the simple one ("Collider").</summary>
    public string TypeName { get; } = typeName;
    public bool Enabled { get; set; } = true;
    public List<KeyValuePair<string, ValueNode>> Fields { get; } = new();
    public int Line { get; init; }
}
