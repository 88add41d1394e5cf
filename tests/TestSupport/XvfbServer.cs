using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A private virtual X server for one test: started on a free display number, stopped on dispose. Its screen is
/// larger than any window a test opens (<see cref="ScreenWidth"/> x <see cref="ScreenHeight"/>), since pixels of a
/// window beyond the screen are not kept and read back as nothing.
/// </summary>
public sealed partial class XvfbServer : IDisposable
{
    private readonly Process process;

    private XvfbServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    public const int ScreenWidth = 2048, ScreenHeight = 2048;

    public static string? FindExecutable()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Starts Xvfb, or returns null with the reason when it is missing or does not come up.</summary>
    public static XvfbServer? Start(out string reason) => Start(out reason, []);

    /// <summary>Starts Xvfb with further server arguments (<c>-extension GLX</c> takes OpenGL away).</summary>
    public static XvfbServer? Start(out string reason, params string[] serverArguments)
    {
        var exe = FindExecutable();
        if (exe is null)
        {
            reason = "Xvfb is not installed (scripts/setup-machine.sh installs it)";
            return null;
        }
        // Servers of crashed runs can leave their locks behind (only a clean stop removes them); the range leaves room.
        for (int n = 90 + Environment.ProcessId % 50; n < 1000; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // -noreset: a server resets itself whenever its last client leaves and refuses connections meanwhile, so
            // a window opened just as another program (or the display probe) lets go would fail to find the display.
            var info = new ProcessStartInfo(exe, [$":{n}", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp", "-noreset", .. serverArguments])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var watch = Stopwatch.StartNew();
            // Another run may start a server on the same number at the same moment; the display is ours only
            // when the lock file names our process.
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !(File.Exists(socket) && LockedBy(n) != 0)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists(socket) && LockedBy(n) == p.Id)
            {
                reason = string.Empty;
                return new XvfbServer(p, ":" + n);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        reason = "Xvfb did not start on any free display";
        return null;
    }

    private static int LockedBy(int display)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out var pid) ? pid : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // Asked to stop, the server removes its lock and socket itself; killed outright it leaves both, and
                // every later run would take that display as busy.
                if (Kill(process.Id, SignalTerminate) != 0 || !process.WaitForExit(5000)) process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private const int SignalTerminate = 15;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
