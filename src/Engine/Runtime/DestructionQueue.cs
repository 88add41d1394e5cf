using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>Objects waiting to be destroyed at the end of a frame (now, or after a delay in game seconds).</summary>
internal sealed class DestructionQueue
{
    private readonly List<(EngineObject Target, float Due)> pending = new();
    private readonly FrameClock clock;

    public DestructionQueue(FrameClock clock) => this.clock = clock;

    public int Count => pending.Count;

    public void Enqueue(EngineObject target, float delay)
    {
        pending.Add((target, delay > 0f ? clock.Time + delay : float.NegativeInfinity));
    }

    /// <summary>Destroys every due object, including those that OnDestroy handlers queue meanwhile.</summary>
    public void Process()
    {
        float now = clock.Time;
        for (int i = 0; i < pending.Count; i++)
        {
            var (target, due) = pending[i];
            if (due > now) continue;
            pending[i] = (null!, float.PositiveInfinity);
            if (target is null || target.IsDestroyed) continue;
            try
            {
                target.DestroyNow();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        pending.RemoveAll(static p => p.Target is null);
    }

    public void Clear() => pending.Clear();
}
