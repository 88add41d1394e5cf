namespace Engine.Tweening;

/// <summary>
/// The shape of a tween's progress from its start value to its end value. "In" curves start slowly,
/// "Out" curves end slowly, "InOut" do both. <see cref="Custom"/> means a curve or function set on the tween.
/// </summary>
public enum Ease
{
    /// <summary>Use <see cref="TweenSystem.DefaultEase"/>.</summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Flashes between start and end; the tween's period is the number of flashes, its overshoot how
    /// the flashes fade (0 none).</summary>
    Flash, InFlash, OutFlash, InOutFlash,
    /// <summary>An <see cref="Engine.Animation.AnimationCurve"/> or an <see cref="EaseFunction"/> set on the tween.</summary>
    Custom,
}
