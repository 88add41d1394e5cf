namespace Engine.Runtime;

/// <summary>
/// A host without a window: every frame lasts exactly <see cref="FrameTime"/> of both game and real
/// time, and random numbers come from a fixed seed, so a run repeats exactly. Tests build a scene,
/// call <see cref="Step"/> and look at the result.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(float frameTime = 1f / 60f, int seed = 12345) : base(seed)
    {
        if (!(frameTime > 0f))
        {
            // The base constructor already made this the running host; let the next one start.
            Dispose();
            throw new ArgumentOutOfRangeException(nameof(frameTime), "A frame must last some time.");
        }
        FrameTime = frameTime;
        Console.EchoToStandardError = false;
    }

    public float FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        if (!(seconds > 0f)) return;
        // Game time follows frames no longer than the maximum frame time.
        float perFrame = MathF.Min(FrameTime, Clock.MaximumDeltaTime) * Clock.TimeScale;
        if (!(perFrame > 0f))
            throw new InvalidOperationException("Game time does not advance (time scale or maximum frame time is 0); step frames with Step instead.");
        int frames = (int)MathF.Ceiling(seconds / perFrame - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(FrameTime);
        }
        return condition();
    }
}
