namespace VarekEngine;

/// <summary>Whether an <see cref="EffectAnimation"/> plays its frames once or over and over.</summary>
public enum AnimationType
{
    Once = 0,
    Loop = 1,
}
