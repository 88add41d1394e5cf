namespace Engine.Tweening;

/// <summary>A callback (or an empty interval) as a tween: it has no value, only its time and its completion.
/// Sequences hold their callbacks as these; a delayed call is one waiting its delay.</summary>
internal sealed class CallbackTween : Tween
{
    public override TweenType TweenType => TweenType.Callback;

    internal override void ApplyAt(int loopIndex, double inLoop, bool fire) { }
}
