using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>Ports on the loopback interface for tests that need one fixed before anything listens on it.</summary>
public static class LoopbackPort
{
    /// <summary>A port nothing listens on at the moment of asking (the system's next free one).</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
