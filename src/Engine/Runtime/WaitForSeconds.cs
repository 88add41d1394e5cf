namespace Engine.Runtime;

/// <summary>Yield from a routine to resume once this many game seconds have passed (at the earliest the next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
