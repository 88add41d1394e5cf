namespace Engine.Assets;

/// <summary>A value or component of a template or scene that does not fit its target.</summary>
public sealed class ContentException(string message, int line = 0) : Exception(message)
{
    /// <summary>The source line, when known.</summary>
    public int Line { get; } = line;
}
