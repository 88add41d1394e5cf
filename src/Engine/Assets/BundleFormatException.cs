namespace Engine.Assets;

/// <summary>A bundle file that is truncated, corrupt or of another format version.</summary>
public sealed class BundleFormatException(string message) : Exception(message)
{
}
