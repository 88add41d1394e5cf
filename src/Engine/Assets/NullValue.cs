/*
 * Marks a value stored as empty; ValueConverter gives null for it, or faults when the type cannot
 * hold null.
 */
namespace Engine.Assets;

public sealed class NullValue : ValueNode
{
    public static readonly NullValue Instance = new();
}
