using System.Runtime.InteropServices;

namespace Engine.Rendering.Desktop;

/// <summary>
/// The system's GL library, for the few OpenGL calls the renderer and the UI need and raylib does not wrap (all core
/// since GL 1.0, so every GL library exports them). When none can be found, each call does nothing and says so.
/// </summary>
internal static unsafe class GlApi
{
    private static readonly IntPtr library;
    private static readonly delegate* unmanaged<void> flush;
    private static readonly delegate* unmanaged<int, void> depthFunc;

    static GlApi()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glFlush", out var f) || !NativeLibrary.TryGetExport(lib, "glDepthFunc", out var d)) continue;
            library = lib;
            flush = (delegate* unmanaged<void>)f;
            depthFunc = (delegate* unmanaged<int, void>)d;
            Available = true;
            return;
        }
    }

    public static bool Available { get; }

    /// <summary>The address of a GL entry point of the library found, or false when there is none.</summary>
    public static bool TryGetExport(string name, out IntPtr address)
    {
        address = IntPtr.Zero;
        return Available && NativeLibrary.TryGetExport(library, name, out address);
    }

    /// <summary>glDepthFunc (raylib keeps GL_LEQUAL and offers no other).</summary>
    public static bool DepthFunc(int function)
    {
        if (!Available) return false;
        depthFunc(function);
        return true;
    }

    /// <summary>glFlush: hands what was drawn so far to the driver, which may go on drawing it while the caller works.</summary>
    public static bool Flush()
    {
        if (!Available) return false;
        flush();
        return true;
    }
}
