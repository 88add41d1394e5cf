namespace VarekEngine;

/// <summary>The settings of a <see cref="Timer"/>'s delayed call.</summary>
public sealed class TimerItem
{
    /// <summary>Seconds of game time until the call.</summary>
    public float DelayTime;

    public Action? FinishCallBack;
}
