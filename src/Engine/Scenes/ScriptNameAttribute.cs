namespace Engine.Scenes;

/// <summary>
/// Another name by which scripts reach a member, for names C# cannot give it: a label's text cannot be a
/// property called like its class (<c>Text.Text</c>), so it is <c>Content</c>, and scripts still write
/// <c>label.text</c>. The member keeps its own name too.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Method, AllowMultiple = true)]
public sealed class ScriptNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
