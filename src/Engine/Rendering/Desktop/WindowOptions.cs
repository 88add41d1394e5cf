namespace Engine.Rendering.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Engine";
    public int Width { get; init; } = 720;
    public int Height { get; init; } = 1280;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Multisampled edges; costly on a software renderer.</summary>
    public bool Antialiasing { get; init; }
    /// <summary>Keep the window hidden (checks and benchmarks that only read pixels back).</summary>
    public bool Hidden { get; init; }
}
