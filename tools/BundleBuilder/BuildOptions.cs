namespace BundleBuilder;

public sealed class BuildOptions
{
    /// <summary>The content folder (one bundle per folder below it; files at its top are not assets).</summary>
    public required string ContentFolder { get; init; }
    /// <summary>Where the built-in resources go (every bundle, no manifest); null skips them.</summary>
    public string? ResourcesFolder { get; init; }
    /// <summary>Where the asset bundles and their manifest go; null skips them.</summary>
    public string? BundlesFolder { get; init; }
    /// <summary>The manifest's file name: the platform folder name.</summary>
    public string Platform { get; init; } = "Windows";
}
