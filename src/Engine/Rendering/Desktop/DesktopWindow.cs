using Engine.Runtime;
using Raylib_cs;

namespace Engine.Rendering.Desktop;

/// <summary>
/// The one native window (raylib over GLFW and OpenGL 3.3). It keeps the host's screen size and
/// orientation in step with the window and asks the host to quit when the window is closed.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? open;
    private bool closed;

    private DesktopWindow(WindowOptions options) => Options = options;

    public WindowOptions Options { get; }

    public static DesktopWindow? Current => open;

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the window; false with a reason when there is no display or the window cannot be made.</summary>
    public static bool TryOpen(WindowOptions options, out DesktopWindow? window, out string error)
    {
        window = null;
        if (open is not null)
        {
            error = "a window is already open";
            return false;
        }
        if (options.Width <= 0 || options.Height <= 0)
        {
            error = $"the window size must be positive, not {options.Width}x{options.Height}";
            return false;
        }
        if (!DisplayProbe.CanOpenWindow(out error)) return false;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be created (no OpenGL 3.3 context?)";
            return false;
        }
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        window = new DesktopWindow(options);
        open = window;
        error = string.Empty;
        return true;
    }

    /// <summary>Copies the window's size and orientation into the host's screen settings.</summary>
    public void SyncScreen(HostSettings settings)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return; // minimised
        settings.SetScreenSize(w, h);
        var orientation = w > h ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        if (settings.Orientation != ScreenOrientation.AutoRotation && settings.Orientation != orientation) settings.Orientation = orientation;
    }

    public bool CloseRequested => !closed && Raylib.WindowShouldClose();

    public string Title
    {
        set => Raylib.SetWindowTitle(value);
    }

    public void ToggleFullscreen() => Raylib.ToggleFullscreen();

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Raylib.CloseWindow();
        if (ReferenceEquals(open, this)) open = null;
    }
}
