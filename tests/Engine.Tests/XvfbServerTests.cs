using TestSupport;

namespace Engine.Tests;

public sealed class XvfbServerTests
{
    private static string Lock(int n) => $"/tmp/.X{n}-lock";

    private static string Socket(int n) => $"/tmp/.X11-unix/X{n}";

    [SkippableFact]
    public void A_dead_servers_lock_does_not_block_its_display_and_a_stopped_server_leaves_none()
    {
        Skip.If(XvfbServer.FindExecutable() is null, "Xvfb is not installed");
        // The first display a server may take: none runs there (a lock naming a live process, or a socket without a lock).
        int n = 90 + Environment.ProcessId % 50;
        while (File.Exists(Lock(n)) ? Directory.Exists("/proc/" + File.ReadAllText(Lock(n)).Trim()) : File.Exists(Socket(n))) n++;
        int dead = 99999;
        while (Directory.Exists("/proc/" + dead)) dead++;
        // What a server killed outright leaves behind: its lock, naming a process that is gone.
        if (!File.Exists(Lock(n))) File.WriteAllText(Lock(n), $"{dead,10}\n");
        try
        {
            using (var xvfb = XvfbServer.Start(out var reason))
            {
                Assert.True(xvfb is not null, reason);
                Assert.Equal(":" + n, xvfb.Display);
            }
            Assert.False(File.Exists(Lock(n)));
            Assert.False(File.Exists(Socket(n)));
        }
        finally
        {
            if (File.Exists(Lock(n)) && File.ReadAllText(Lock(n)).Trim() == dead.ToString(System.Globalization.CultureInfo.InvariantCulture)) File.Delete(Lock(n));
        }
    }
}
