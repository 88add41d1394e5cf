using System.Diagnostics;
using Engine.Runtime;

namespace Bench;

/// <summary>The host's physics with a stopwatch around each step: the ticks and the bytes the steps took since last reset.</summary>
public sealed class TimedPhysics(IPhysicsSimulation inner) : IPhysicsSimulation
{
    public long Ticks;
    public long Allocated;

    public void Step(float deltaTime)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        inner.Step(deltaTime);
        Ticks += Stopwatch.GetTimestamp() - start;
        Allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }
}
