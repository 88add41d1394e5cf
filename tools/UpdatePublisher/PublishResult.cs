namespace UpdatePublisher;

/// <summary>What one publish wrote: the version label and, by served path, each file's counter.</summary>
public sealed class PublishResult
{
    public required string Version { get; init; }

    /// <summary>Served path below the platform root ("LuaFile/luafiles.ld") → its counter.</summary>
    public required IReadOnlyDictionary<string, int> Counters { get; init; }

    /// <summary>Served paths whose bytes changed (or are new) since the last publish.</summary>
    public required IReadOnlyList<string> Changed { get; init; }
}
