using Engine.Audio;
using Engine.Devices;
using Engine.Devices.Desktop;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Com.VarekGame.Hole;
using Engine.Runtime;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Before anything else: a seeded session repeats in another process only with the same hash seed.
        Engine.Runtime.StableHashing.Apply();
        // --check-args ARGS: judge the arguments only (for the launcher, before it starts anything for a window).
        bool checkOnly = args.Length > 0 && args[0] == "--check-args";
        var options = DesktopOptions.Parse(checkOnly ? args[1..] : args, out var error);
        if (checkOnly && options is not null) return 0;
        if (options is null || options.ShowHelp)
        {
            if (error is not null) Console.Error.WriteLine(TerminalText.Escape(error));
            Console.Error.WriteLine(DesktopOptions.Usage);
            return options is null ? 2 : 0;
        }
        if (options.Scripts is not null) VarekEngine.Lua.LuaManager.EditorScriptsFolder = Path.GetFullPath(options.Scripts);
        LaunchOptions.Autoplay = options.Autoplay;
        LaunchOptions.Matches = options.Matches ?? (options.Autoplay ? 1 : 0);
        LaunchOptions.Language = options.Lang ?? LaunchOptions.SystemLanguage();
        LaunchOptions.LanguageGiven = options.Lang is not null;
        LaunchOptions.MatchSeconds = options.MatchSeconds ?? 0f;
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    /// <summary>Puts the desktop host in place of the build's own, with the session of --session or the default one.</summary>
    private static DesktopSDK UseDesktopHost(DesktopOptions options, bool landscape)
    {
        string? session = null;
        if (options.Session is not null)
        {
            session = SessionFile.Read(options.Session, out var error);
            if (session is null) Console.Error.WriteLine(TerminalText.Escape("hole: cannot read the session record " + options.Session + ": " + error + "; the default session is used"));
        }
        // The desktop's room lists the player under the name typed in the menu last time, else the user's.
        var name = Environment.UserName;
        if (string.IsNullOrWhiteSpace(name) || name == "root") name = "Player";
        name = Engine.Platform.PlayerPrefs.GetString("PlayerName", name);
        var sdk = new DesktopSDK(session, landscape, name) { NoAds = options.NoAds, ReportUrl = options.ReportUrl };
        // Under autoplay nobody reads the result: the program closes soon after it is handed over.
        if (options.Autoplay) sdk.ResultSeconds = 1f;
        SDKHandler.SdkFactory = () => sdk;
        // The process id tells apart members started by one user under one name.
        if (options.Room is not null) sdk.JoinRoom(options.Room, options.RoomPort, name + " (" + Environment.ProcessId + ")");
        return sdk;
    }

    private static int RunHeadless(DesktopOptions options)
    {
        if (options.Screenshot is not null) Console.Error.WriteLine("hole: --screenshot needs the window; ignored with --headless");
        int seed = options.Seed ?? 12345;
        using var host = new HeadlessHost(seed: seed);
        host.Console.EchoToStandardError = true;
        using var room = UseDesktopHost(options, landscape: false).Room;
        using var summary = new MatchSummary(Console.Out, seed);
        host.FrameEnded += summary.FrameEnded;
        if (options.Autoplay) Autopilot.Install(host);
        ProjectSettings.Apply(host);
        if (options.UpdateUrl is not null) ProjectSettings.UpdateUrl = options.UpdateUrl;
        GameScenes.Register(host.Scenes);
        host.Scenes.LoadNow(GameScenes.Game);
        long frames = HeadlessFrames(options);
        // A member of a room is a live peer: its frames keep the pace of a window's, so the others' packets
        // arrive over the same span of time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long i = 0; i < frames && !host.Settings.QuitRequested; i++)
        {
            host.Step();
            if (room is null) continue;
            var ahead = TimeSpan.FromSeconds((i + 1) * (double)host.FrameTime) - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
        }
        if (options.Autoplay && options.Frames is null && options.Seconds is null && !host.Settings.QuitRequested)
        {
            Console.Error.WriteLine("hole: the autoplayed session did not end within " + frames + " frames");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// How many frames a headless run may take: what --frames or --seconds says, else for autoplay room for four
    /// minutes of game time a match (counted in 64 bits: a long session's budget does not fit 32), else 60.
    /// </summary>
    public static long HeadlessFrames(DesktopOptions options)
    {
        if (options.Seconds is { } seconds) return (long)Math.Ceiling(seconds * 60.0);
        if (options.Frames is { } frames) return frames;
        if (!options.Autoplay) return 60;
        long matches = options.Matches ?? 1;
        return matches * 4 * 60 * 60 + 3600;
    }

    private static int RunWindowed(DesktopOptions options)
    {
        var windowOptions = new WindowOptions { Title = WindowTitle, Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen };
        if (!DesktopWindow.TryOpen(windowOptions, out var window, out var error))
        {
            Console.Error.WriteLine(TerminalText.Escape("hole: cannot open the window: " + error));
            return 3;
        }
        int seed = options.Seed ?? Environment.TickCount;
        using (window)
        using (var host = new RealtimeHost(seed))
        {
            host.Console.EchoToStandardError = true;
            WindowIcon.Apply();
            using var room = UseDesktopHost(options, landscape: options.Width > options.Height).Room;
            using var summary = new MatchSummary(Console.Out, seed);
            host.FrameEnded += summary.FrameEnded;
            RaylibRenderer renderer;
            try
            {
                renderer = new RaylibRenderer(host, window!);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(TerminalText.Escape("hole: cannot draw in the window: " + e.Message));
                return 4;
            }
            using var drawing = renderer;
            host.Renderer = renderer;
            RaylibInputSource.Attach(host);
            AudioSystem.OpenDevice(host);
            var hotkeys = new DesktopHotkeys(host, renderer);
            host.FrameEnded += hotkeys.Check;
            if (options.Autoplay) Autopilot.Install(host);
            ProjectSettings.Apply(host);
            if (options.UpdateUrl is not null) ProjectSettings.UpdateUrl = options.UpdateUrl;
            GameScenes.Register(host.Scenes);
            host.Scenes.LoadNow(GameScenes.Game);

            int frame = 0;
            var started = DateTime.UtcNow;
            bool lastFrame = false;
            var shotTimes = new List<float>(options.ShotTimes);
            shotTimes.Sort();
            host.Run(() =>
            {
                if (lastFrame) return false;
                if (options.Frames is { } n)
                {
                    if (frame >= n) return false;
                    lastFrame = frame == n - 1;
                }
                else if (options.Seconds is { } s)
                {
                    // Game time (unscaled): a slow start of the window does not eat into what the run shows.
                    lastFrame = Time.UnscaledTime >= s;
                }
                if (options.Screenshot is not null && shotTimes.Count > 0 && Time.UnscaledTime >= shotTimes[0])
                {
                    var at = shotTimes[0].ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
                    shotTimes.RemoveAt(0);
                    ScreenCapture.CaptureScreenshot(WithSuffix(options.Screenshot, at));
                    if (options.Report is not null) ScreenReport.Write(WithSuffix(options.Report, at));
                }
                if (lastFrame && options.Screenshot is not null)
                {
                    ScreenCapture.CaptureScreenshot(options.Screenshot);
                    if (options.Report is not null) ScreenReport.Write(options.Report);
                }
                frame++;
                return true;
            });
            host.Renderer = null;
            // A check that asked for the picture must not pass when none was saved.
            if (options.Screenshot is not null && !SavedSince(options.Screenshot, started))
            {
                Console.Error.WriteLine(TerminalText.Escape("hole: the screenshot was not saved to " + options.Screenshot));
                return 5;
            }
        }
        return 0;
    }

    public const string WindowTitle = "Hole City";

    /// <summary>"shot.png" with "2.5" is "shot-2.5.png".</summary>
    internal static string WithSuffix(string path, string suffix) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + suffix + Path.GetExtension(path));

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
