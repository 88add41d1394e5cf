/*
 * Holds a stored list's items in order; ValueConverter reads them into arrays, lists, vectors and
 * colours.
 */
namespace Engine.Assets;

public sealed class ListValue(IReadOnlyList<ValueNode> items) : ValueNode
{
    public IReadOnlyList<ValueNode> Items { get; } = items;
}
