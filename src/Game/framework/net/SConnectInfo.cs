namespace VarekEngine.Net;

/// <summary>Where a packet client connects to, and whether it is connected.</summary>
public class SConnectInfo
{
    private int connected;

    public string Ip { get; set; } = string.Empty;

    public int Port { get; set; }

    /// <summary>Written by the connect and receive completions on pool threads, read by the frame routine: atomic.</summary>
    public bool IsConnect
    {
        get => Volatile.Read(ref connected) != 0;
        set => Volatile.Write(ref connected, value ? 1 : 0);
    }
}
