namespace Engine.Animation;

/// <summary>Where an <see cref="Animator"/> is: its state, and how far into the state's clip (1 per play; a
/// looping clip keeps counting).</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool IsLooping)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}
