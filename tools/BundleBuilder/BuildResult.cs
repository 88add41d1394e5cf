/*
 * Gathers a build's faults and bundle names; no faults means success.
 */
namespace BundleBuilder;

public sealed class BuildResult
{
    public List<ContentError> Errors { get; } = new();
    public List<string> Bundles { get; } = new();
    public bool Succeeded => Errors.Count == 0;
}
