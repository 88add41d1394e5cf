namespace Engine.Tweening;

/// <summary>A tween notification (start, update, loop, completion, kill …); runs on the main thread, inside the
/// tween update of the frame loop or inside the control call that caused it.</summary>
public delegate void TweenCallback();
