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

/// <summary>A Java class reached through the bridge.</summary>
public interface IJavaClass
{
    string Name { get; }

    void CallStatic(string method, params object?[] args);

    T CallStatic<T>(string method, params object?[] args);

    T GetStatic<T>(string field);
}

/// <summary>A Java object reached through the bridge. Arguments map as text → String, bool → boolean,
/// int → int, byte[] → byte[], a bridge object → itself, a <see cref="JavaProxy"/> → a Java object implementing its interface.</summary>
public interface IJavaObject
{
    void Call(string method, params object?[] args);

    T Call<T>(string method, params object?[] args);

    T Get<T>(string field);
}
