namespace Engine.Assets;

/// <summary>
/// A field value of a template or scene as written in the content: a scalar text, a list, a mapping,
/// or a reference (to an asset, an object of the same tree, a procedural mesh, a sprite of an atlas).
/// Values are converted to the field's type when the object is made, so one stored form serves every
/// field type. <see cref="Line"/> is the source line, known only while building.
/// </summary>
public abstract class ValueNode
{
    /// <summary>How deep a field value may nest in lists and mappings (the value itself is at depth 0) and still load.</summary>
    public const int MaxNesting = 64;

    public int Line { get; init; }
}
