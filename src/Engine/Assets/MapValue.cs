/*
 * Keeps a stored mapping as an ordered list of pairs, so repeated keys stay visible to code that
 * walks Entries.
 */
namespace Engine.Assets;

public sealed class MapValue(IReadOnlyList<KeyValuePair<string, ValueNode>> entries) : ValueNode
{
    public IReadOnlyList<KeyValuePair<string, ValueNode>> Entries { get; } = entries;

    /// <summary>
    /// Scans in order, so the first of several matching keys wins; null means the key is absent.
    /// </summary>
    public ValueNode? Get(string key)
    {
        foreach (var e in Entries)
            if (string.Equals(e.Key, key, StringComparison.OrdinalIgnoreCase)) return e.Value;
        return null;
    }
}
