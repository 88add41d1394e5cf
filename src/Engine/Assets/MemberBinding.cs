namespace Engine.Assets;

/// <summary>A settable member of a component or data class that content may name.</summary>
public sealed class MemberBinding(string name, Type type, Action<object, object?> set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Action<object, object?> Set { get; } = set;
}
