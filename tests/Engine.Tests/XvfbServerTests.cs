/*
 * Starts and disposes a private X server, then checks that the files claiming its display number
 * are gone.
 */
using TestSupport;

namespace Engine.Tests;

public sealed class XvfbServerTests
{
    [SkippableFact]
    public void A_stopped_server_leaves_neither_its_lock_nor_its_socket_behind()
    {
        Skip.If(XvfbServer.FindExecutable() is null, "Xvfb is not installed");
        string display;
        using (var xvfb = XvfbServer.Start(out var reason))
        {
            Assert.True(xvfb is not null, reason);
            // Drops the leading colon, as the file names carry the number alone: ":99" gives "99"
            // and /tmp/.X99-lock.
            display = xvfb.Display[1..];
            Assert.True(File.Exists($"/tmp/.X{display}-lock"));
        }
        // Left there, the lock would keep the display number from every later run.
        Assert.False(File.Exists($"/tmp/.X{display}-lock"));
        Assert.False(File.Exists($"/tmp/.X11-unix/X{display}"));
    }
}
