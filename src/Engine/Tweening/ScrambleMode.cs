namespace Engine.Tweening;

/// <summary>Which characters a text tween shows in place of the letters it has not reached yet.</summary>
public enum ScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    /// <summary>Characters given with the tween.</summary>
    Custom,
}
