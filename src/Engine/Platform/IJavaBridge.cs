namespace Engine.Platform;

/// <summary>
/// The engine's bridge to the Java side of an Android player: look up a Java class, then call static
/// methods on it or read its static fields. An Android host offers one as a host service
/// (<c>GameHost.FindService&lt;IJavaBridge&gt;()</c>); other platforms have none. Java exceptions
/// surface as exceptions of the call.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The Java class of that fully qualified name (dots between the package parts).</summary>
    IJavaClass FindClass(string className);
}
