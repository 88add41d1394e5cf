namespace Engine.Runtime;

/// <summary>The running host's clocks. Inside a physics step, DeltaTime is the fixed step.</summary>
public static class Time
{
    private static FrameClock Clock => GameHost.Current?.Clock ?? Idle;
    private static readonly FrameClock Idle = new();

    /// <summary>Game seconds since start (during a physics step, the fixed-step time).</summary>
    public static float GameTime => Clock.InFixedStep ? Clock.FixedTime : Clock.Time;

    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float UnscaledTime => Clock.UnscaledTime;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float FixedTime => Clock.FixedTime;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;

    public static int FrameCount => Clock.FrameCount;
}
