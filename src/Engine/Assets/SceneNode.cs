namespace Engine.Assets;

/// <summary>A scene as stored: its root objects.</summary>
public sealed class SceneNode
{
    public List<ObjectNode> Roots { get; } = new();
}
