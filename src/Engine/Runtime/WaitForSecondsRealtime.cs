namespace Engine.Runtime;

/// <summary>Yield from a routine to resume once this many real seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
