namespace Engine.Platform;

/// <summary>A Java class reached through the bridge.</summary>
public interface IJavaClass
{
    string Name { get; }

    void CallStatic(string method, params object?[] args);

    T CallStatic<T>(string method, params object?[] args);

    T GetStatic<T>(string field);
}
