using Engine.Runtime;

namespace TestSupport;

/// <summary>
/// Base of test classes that run the engine on a fresh headless host per test (xunit makes one
/// instance per test), disposed after it.
/// </summary>
public abstract class HostTest : IDisposable
{
#pragma warning disable IDE1006 // the tests have always called it host
    protected readonly HeadlessHost host;
#pragma warning restore IDE1006

    protected HostTest(float frameTime = 1f / 60f, int seed = 12345)
    {
        host = new HeadlessHost(frameTime, seed);
    }

    public virtual void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
