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
        using var display = DisplayProbe.Hold(out error);
        if (display is null) return false;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        InitWindowOrExit(options);
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be created (no OpenGL 3.3 context?)";
            return false;
        }
        RedirectLibraryScreenshots();
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        window = new DesktopWindow(options);
        open = window;
        error = string.Empty;
        return true;
    }

    /// <summary>The exit code of a program whose window could not be made inside the windowing library.</summary>
    public const int WindowFailedExitCode = 3;

    // The display can go between the probe and the library's own connection (a busy or closing X server), or
    // have no OpenGL (an X server without GLX). The library then goes on without a window or context and
    // crashes; its log tells first, so the program leaves there with the reason instead of a segmentation fault.
    private static unsafe void InitWindowOrExit(WindowOptions options)
    {
        Raylib.SetTraceLogCallback(&OnLibraryLog);
        try
        {
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            Raylib.SetTraceLogCallback(&OnLibraryLogAfterOpen);
        }
    }

    // The library's own F12 key saves "screenshotNNN.png" into the folder that was current when the window opened,
    // besides the game's own screenshot key, so every press left a stray file wherever the player started the game.
    // That folder is the text of the library's last working-directory query; the query is made once from an empty
    // folder, which is removed at once, so the library's capture has nowhere to go and only the game's is kept.
    private static string? libraryShotFolder;

    private static unsafe void RedirectLibraryScreenshots()
    {
        string current;
        DirectoryInfo sink;
        try
        {
            current = Directory.GetCurrentDirectory();
            sink = Directory.CreateTempSubdirectory("hole-window-");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        try
        {
            Directory.SetCurrentDirectory(sink.FullName);
            Raylib.GetWorkingDirectory();
            libraryShotFolder = sink.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        finally
        {
            try
            {
                Directory.SetCurrentDirectory(current);
                sink.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    // Once the window is open: the library's warnings, but not its complaint that the stray capture found no folder.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void OnLibraryLogAfterOpen(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning) return;
        var text = Logging.GetLogMessage(new IntPtr(format), new IntPtr(args));
        if (libraryShotFolder is { } folder && text.Contains(folder, StringComparison.Ordinal)) return;
        Console.Error.WriteLine(TerminalText.Escape(text));
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void OnLibraryLog(int level, sbyte* format, sbyte* args)
    {
        var text = Logging.GetLogMessage(new IntPtr(format), new IntPtr(args));
        if (level >= (int)TraceLogLevel.Warning) Console.Error.WriteLine(TerminalText.Escape(text));
        if (text.Contains("Failed to initialize", StringComparison.Ordinal) || IsFatalWindowError(text))
        {
            Console.Error.WriteLine(TerminalText.Escape("cannot open the window: the windowing library could not start (" + text.Trim() + ")"));
            Console.Error.Flush();
            Environment.Exit(WindowFailedExitCode);
        }
    }

    // The windowing library's errors that leave no window to draw in: no platform (display), no OpenGL, no
    // OpenGL of the version asked, no pixel format, out of memory. Others (a missing cursor shape) are not fatal.
    private static bool IsFatalWindowError(string text)
    {
        const string tag = "GLFW: Error: ";
        int at = text.IndexOf(tag, StringComparison.Ordinal);
        if (at < 0) return false;
        int start = at + tag.Length, end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return int.TryParse(text.AsSpan(start, end - start), out int code) && code is 65541 or 65542 or 65543 or 65545 or 65550;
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
