namespace Engine.Assets;

/// <summary>An object of the same template or scene, by path ("" is the template's root).</summary>
public sealed class ObjectRefValue(string path) : ValueNode
{
    public string Path { get; } = path;
}
