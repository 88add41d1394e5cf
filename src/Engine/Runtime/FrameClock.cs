namespace Engine.Runtime;

/// <summary>The host's clocks: scaled game time, unscaled frame time and real time since start.</summary>
public sealed class FrameClock
{
    private float fixedDeltaTime = 0.02f;

    /// <summary>The physics step, in game seconds; a value that is not positive is ignored (the frame would never
    /// catch up with its fixed steps).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set { if (value > 0f && float.IsFinite(value)) fixedDeltaTime = value; }
    }

    /// <summary>The longest frame that game time follows; a slower frame is counted as this long so fixed steps cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float timeScale = 1f;

    /// <summary>How fast game time runs against real time (0 pauses it).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float Time { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedTime { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    // Sums are kept in double so long runs do not drift; the float views are what game code sees.
    private double time, unscaledTime, fixedTime;
    internal double FixedAccumulator;

    /// <summary>Game time as summed, before rounding to float; what due times are measured on.</summary>
    internal double ExactTime => time;

    /// <summary>
    /// How much earlier than its time a scheduled call or a wait counts as due. Frame times such as
    /// 0.02 are not exact in float (0.02f is a little less), so n frames can add up to a hair under n
    /// times the frame time; without this slack a call due after five such frames would wait for a sixth.
    /// Far below any real frame time.
    /// </summary>
    internal const double DueTolerance = 1e-4;

    internal void BeginFrame(double realDelta)
    {
        // A bogus duration (NaN from a broken timer, say) would poison every clock for good.
        if (!(realDelta > 0d) || !double.IsFinite(realDelta)) realDelta = 0d;
        RealtimeSinceStartup += realDelta;
        UnscaledDeltaTime = (float)realDelta;
        unscaledTime += realDelta;
        UnscaledTime = (float)unscaledTime;
        DeltaTime = Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * timeScale;
        time += DeltaTime;
        Time = (float)time;
        FrameCount++;
        FixedAccumulator += DeltaTime;
    }

    internal void AdvanceFixed()
    {
        fixedTime += FixedDeltaTime;
        FixedTime = (float)fixedTime;
        FixedAccumulator -= FixedDeltaTime;
    }
}
