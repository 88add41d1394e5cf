namespace Engine.Tweening;

/// <summary>A custom ease: maps the time into the tween (0 … <paramref name="duration"/>) to progress, 0 at the
/// start and 1 at the end (values outside overshoot). Called every update of a tween that uses it.</summary>
public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);
