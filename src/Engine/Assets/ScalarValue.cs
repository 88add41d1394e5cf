/*
 * Holds a single stored value as unparsed text; ValueConverter parses it according to the target
 * type.
 */
namespace Engine.Assets;

public sealed class ScalarValue(string text) : ValueNode
{
    public string Text { get; } = text;
}
