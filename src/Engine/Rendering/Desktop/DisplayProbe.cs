using System.Runtime.InteropServices;

namespace Engine.Rendering.Desktop;

/// <summary>
/// Checks, before any window is made, that a display can be opened, so a machine without one gets a
/// clear message instead of a crash inside the native windowing library.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);

    private const int GlRenderer = 0x1F01;

    /// <summary>
    /// Whether the current GL context draws in software (Mesa's llvmpipe, softpipe, swrast: a virtual display without a
    /// GPU). Asked with the window open; a system without that library counts as a GPU.
    /// </summary>
    public static bool IsSoftwareRenderer()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        try
        {
            var name = Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? string.Empty;
            return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        bool can = TryConnect(out var connection, out reason);
        if (connection != IntPtr.Zero) XCloseDisplay(connection);
        return can;
    }

    /// <summary>
    /// Like <see cref="CanOpenWindow"/>, but keeps the probe's connection open until the returned hold is
    /// disposed. An X server whose last client leaves resets itself and refuses connections for a moment; held
    /// open across the window's creation, the probe's connection keeps the windowing library's from landing there.
    /// </summary>
    public static IDisposable? Hold(out string reason) => TryConnect(out var connection, out reason) ? new Connection(connection) : null;

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr handle = handle;

        public void Dispose()
        {
            if (handle != IntPtr.Zero) XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    private static bool TryConnect(out IntPtr connection, out string reason)
    {
        reason = string.Empty;
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (start an X server, or run under Xvfb, or use --headless)";
            return false;
        }
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                reason = $"cannot open the X display \"{display}\" (is the X server running and may this user connect?)";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "cannot load libX11.so.6 to open the display: " + e.Message;
            return false;
        }
    }
}
