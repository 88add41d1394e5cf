namespace UpdatePublisher;

public sealed class PublishOptions
{
    /// <summary>The platform folder the files are laid out under ("Windows" on the desktop).</summary>
    public string Platform { get; init; } = "Windows";

    /// <summary>Files larger than this many bytes are served as gzip ".zip" packages.</summary>
    public long GzipAbove { get; init; } = 256 * 1000;

    /// <summary>The version label; null raises the last number of the previous label when anything changed.</summary>
    public string? Version { get; init; }
}
