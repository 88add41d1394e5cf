namespace Engine.Platform;

/// <summary>A Java object reached through the bridge. Arguments map as text → String, bool → boolean,
/// int → int, byte[] → byte[], a bridge object → itself, a <see cref="JavaProxy"/> → a Java object implementing its interface.</summary>
public interface IJavaObject
{
    void Call(string method, params object?[] args);

    T Call<T>(string method, params object?[] args);

    T Get<T>(string field);
}
