namespace Engine.Assets;

/// <summary>A procedural mesh by name ("Cube", "Cylinder" …), made by <see cref="Rendering.MeshPrimitives"/>.</summary>
public sealed class PrimitiveValue(string name) : ValueNode
{
    public string Name { get; } = name;
}
