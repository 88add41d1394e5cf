/*
 * Starts the game from the command line, either in a window or as a plain loop of steps without
 * one. Main judges the arguments and sets the script folder, then hands over to RunHeadless or
 * RunWindowed. Both apply the project settings and register the scenes before loading the game
 * scene. The exit code tells a calling script what happened: 0 for success, 2 for bad arguments, 3
 * for no window, 4 for no renderer and 5 for a missing screenshot.
 */
using Engine.Audio;
using Engine.Devices;
using Engine.Devices.Desktop;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Engine.Runtime;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // --check-args ARGS: judge the arguments only (for the launcher, before it starts anything for a window).
        bool checkOnly = args.Length > 0 && args[0] == "--check-args";
        var options = DesktopOptions.Parse(checkOnly ? args[1..] : args, out var error);
        // Good arguments end a check silently, even with --help among them; bad ones fall through
        // to the error, the usage text and code 2.
        if (checkOnly && options is not null) return 0;
        if (options is null || options.ShowHelp)
        {
            if (error is not null) Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return options is null ? 2 : 0;
        }
        // Set before a host exists or a scene loads. The full path keeps its meaning if the
        // current directory changes later.
        if (options.Scripts is not null) VarekEngine.Lua.LuaManager.EditorScriptsFolder = Path.GetFullPath(options.Scripts);
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    private static int RunHeadless(DesktopOptions options)
    {
        if (options.Screenshot is not null) Console.Error.WriteLine("hole: --screenshot needs the window; ignored with --headless");
        using var host = new HeadlessHost();
        host.Console.EchoToStandardError = true;
        ProjectSettings.Apply(host);
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(GameScenes.Game);
        int frames = options.Frames ?? 60;
        // A quit request is looked at before each step, so it ends the run early, still with code
        // 0. With --frames 0 the scene is loaded but never stepped.
        for (int i = 0; i < frames && !host.Settings.QuitRequested; i++) host.Step();
        return 0;
    }

    private static int RunWindowed(DesktopOptions options)
    {
        var windowOptions = new WindowOptions { Title = "Hole", Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen };
        if (!DesktopWindow.TryOpen(windowOptions, out var window, out var error))
        {
            Console.Error.WriteLine("hole: cannot open the window: " + error);
            return 3;
        }
        using (window)
        using (var host = new RealtimeHost(Environment.TickCount))
        {
            host.Console.EchoToStandardError = true;
            RaylibRenderer renderer;
            try
            {
                renderer = new RaylibRenderer(host, window!);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine("hole: cannot draw in the window: " + e.Message);
                return 4;
            }
            // Disposes the renderer before the host and the window it was built on, because using
            // scopes close in reverse order.
            using var drawing = renderer;
            host.Renderer = renderer;
            RaylibInputSource.Attach(host);
            AudioSystem.OpenDevice(host);
            var hotkeys = new DesktopHotkeys(host, renderer);
            host.FrameEnded += hotkeys.Check;
            ProjectSettings.Apply(host);
            GameScenes.Register(host.Scenes);
            host.Scenes.LoadNow(GameScenes.Game);

            int frame = 0;
            var started = DateTime.UtcNow;
            // Returning false ends the run. With --frames 3 the calls for frames 0 and 1 just go
            // on, the call for frame 2 also asks for the screenshot, and the fourth call stops.
            // Without --frames this callback never ends the run.
            host.Run(() =>
            {
                if (options.Frames is { } n)
                {
                    if (frame >= n) return false;
                    if (frame == n - 1 && options.Screenshot is not null) ScreenCapture.CaptureScreenshot(options.Screenshot);
                }
                frame++;
                return true;
            });
            host.Renderer = null;
            // A check that asked for the picture must not pass when none was saved.
            if (options.Screenshot is not null && !SavedSince(options.Screenshot, started))
            {
                Console.Error.WriteLine("hole: the screenshot was not saved to " + options.Screenshot);
                return 5;
            }
        }
        return 0;
    }

    /// <summary>
    /// The time test keeps a picture left at the same path by an earlier run from counting: a start
    /// at 12:00:10 accepts files written from 12:00:08 on.
    /// </summary>
    private static bool SavedSince(string path, DateTime startedUtc)
    {
        var file = new FileInfo(path);
        // Allow for file systems that keep modification times coarsely.
        return file.Exists && file.LastWriteTimeUtc >= startedUtc.AddSeconds(-2);
    }
}
