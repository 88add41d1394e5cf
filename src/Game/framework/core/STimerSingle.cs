namespace VarekEngine;

/// <summary>A singleton with no behaviour of its own.</summary>
public sealed class STimerSingle : BehaviourSingleton<STimerSingle>
{
}
