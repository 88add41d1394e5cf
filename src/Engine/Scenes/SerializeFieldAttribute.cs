namespace Engine.Scenes;

/// <summary>Marks a non-public field to be copied when an object tree is cloned.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
