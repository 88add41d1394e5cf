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
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (start an X server, or run under Xvfb, or use --headless)";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"cannot open the X display \"{display}\" (is the X server running and may this user connect?)";
                return false;
            }
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "cannot load libX11.so.6 to open the display: " + e.Message;
            return false;
        }
    }
}
