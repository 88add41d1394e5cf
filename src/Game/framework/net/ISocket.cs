namespace VarekEngine.Net;

/// <summary>Marks the framework's packet clients.</summary>
public interface ISocket
{
}
