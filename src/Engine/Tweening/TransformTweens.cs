using System.Numerics;
using Engine.Scenes;
using B = Engine.Tweening.Vector3Tweener.Binding;

namespace Engine.Tweening;

/// <summary>
/// Shortcut tweens of a transform, each targeting the transform (so <see cref="Tweens.Kill"/> of the
/// transform stops them, and destroying its object ends them quietly). Durations in seconds.
/// </summary>
public static class TransformTweens
{
    private static Vector3Tweener Vector(Transform t, B binding, Vector3 end, float duration, AxisConstraint axes = AxisConstraint.None)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = TweenSystem.Current.SpawnVector();
        tw.Setup(t, binding, end, Math.Max(0f, duration), axes);
        return tw;
    }

    /// <summary>Moves to the world position <paramref name="end"/>.</summary>
    public static Vector3Tweener TweenMove(this Transform t, Vector3 end, float duration) => Vector(t, B.Position, end, duration);

    public static Vector3Tweener TweenMoveX(this Transform t, float end, float duration) => Vector(t, B.Position, new Vector3(end, 0f, 0f), duration, AxisConstraint.X);

    public static Vector3Tweener TweenMoveY(this Transform t, float end, float duration) => Vector(t, B.Position, new Vector3(0f, end, 0f), duration, AxisConstraint.Y);

    public static Vector3Tweener TweenMoveZ(this Transform t, float end, float duration) => Vector(t, B.Position, new Vector3(0f, 0f, end), duration, AxisConstraint.Z);

    /// <summary>Moves to the local position <paramref name="end"/>.</summary>
    public static Vector3Tweener TweenLocalMove(this Transform t, Vector3 end, float duration) => Vector(t, B.LocalPosition, end, duration);

    public static Vector3Tweener TweenLocalMoveX(this Transform t, float end, float duration) => Vector(t, B.LocalPosition, new Vector3(end, 0f, 0f), duration, AxisConstraint.X);

    public static Vector3Tweener TweenLocalMoveY(this Transform t, float end, float duration) => Vector(t, B.LocalPosition, new Vector3(0f, end, 0f), duration, AxisConstraint.Y);

    public static Vector3Tweener TweenLocalMoveZ(this Transform t, float end, float duration) => Vector(t, B.LocalPosition, new Vector3(0f, 0f, end), duration, AxisConstraint.Z);

    /// <summary>Scales (the local scale) to <paramref name="end"/>.</summary>
    public static Vector3Tweener TweenScale(this Transform t, Vector3 end, float duration) => Vector(t, B.LocalScale, end, duration);

    /// <summary>Scales every axis to <paramref name="end"/>.</summary>
    public static Vector3Tweener TweenScale(this Transform t, float end, float duration) => Vector(t, B.LocalScale, new Vector3(end), duration);

    public static Vector3Tweener TweenScaleX(this Transform t, float end, float duration) => Vector(t, B.LocalScale, new Vector3(end, 0f, 0f), duration, AxisConstraint.X);

    public static Vector3Tweener TweenScaleY(this Transform t, float end, float duration) => Vector(t, B.LocalScale, new Vector3(0f, end, 0f), duration, AxisConstraint.Y);

    public static Vector3Tweener TweenScaleZ(this Transform t, float end, float duration) => Vector(t, B.LocalScale, new Vector3(0f, 0f, end), duration, AxisConstraint.Z);

    /// <summary>Turns the world rotation to the euler angles <paramref name="end"/> (degrees).</summary>
    public static RotationTweener TweenRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, local: false, end, duration, mode);

    public static RotationTweener TweenLocalRotate(this Transform t, Vector3 end, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, local: true, end, duration, mode);

    /// <summary>Turns the world rotation the shortest way to <paramref name="end"/>.</summary>
    public static RotationTweener TweenRotateQuaternion(this Transform t, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = TweenSystem.Current.SpawnRotation();
        tw.Setup(t, localSpace: false, end, Math.Max(0f, duration));
        return tw;
    }

    public static RotationTweener TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = TweenSystem.Current.SpawnRotation();
        tw.Setup(t, localSpace: true, end, Math.Max(0f, duration));
        return tw;
    }

    /// <summary>Turns to face the world point <paramref name="worldPoint"/> (as seen when the tween starts).</summary>
    public static RotationTweener TweenLookAt(this Transform t, Vector3 worldPoint, float duration, Vector3? up = null)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = TweenSystem.Current.SpawnRotation();
        tw.SetupLookAt(t, worldPoint, up ?? Vector3.UnitY, Math.Max(0f, duration));
        return tw;
    }

    private static RotationTweener Rotation(Transform t, bool local, Vector3 end, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(t);
        var tw = TweenSystem.Current.SpawnRotation();
        tw.Setup(t, local, end, Math.Max(0f, duration), mode);
        return tw;
    }

    /// <summary>Moves through the world points <paramref name="points"/> in turn, starting where it stands.</summary>
    public static PathTweener TweenPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear, bool closed = false) =>
        Path(t, local: false, points, duration, type, closed);

    public static PathTweener TweenLocalPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear, bool closed = false) =>
        Path(t, local: true, points, duration, type, closed);

    private static PathTweener Path(Transform t, bool local, Vector3[] points, float duration, PathType type, bool closed)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(points);
        var tw = TweenSystem.Current.SpawnPath();
        tw.Setup(t, local, points, Math.Max(0f, duration), type, closed);
        return tw;
    }

    /// <summary>Knocks the local position by <paramref name="punch"/> and lets it spring back <paramref name="vibrato"/>
    /// times; <paramref name="elasticity"/> (0 … 1) is how far it swings past the start.</summary>
    public static Vector3Tweener TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(t, B.LocalPosition, Vector3Tweener.Vibration.Punch, punch, duration, vibrato, elasticity, fadeOut: true);

    public static Vector3Tweener TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibrate(t, B.LocalScale, Vector3Tweener.Vibration.Punch, punch, duration, vibrato, elasticity, fadeOut: true);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on each axis, changing direction
    /// <paramref name="vibrato"/> times, and comes back to the start.</summary>
    public static Vector3Tweener TweenShakePosition(this Transform t, Vector3 strength, float duration, int vibrato = 10, bool fadeOut = true) =>
        Vibrate(t, B.LocalPosition, Vector3Tweener.Vibration.Shake, strength, duration, vibrato, 0f, fadeOut);

    public static Vector3Tweener TweenShakeScale(this Transform t, Vector3 strength, float duration, int vibrato = 10, bool fadeOut = true) =>
        Vibrate(t, B.LocalScale, Vector3Tweener.Vibration.Shake, strength, duration, vibrato, 0f, fadeOut);

    private static Vector3Tweener Vibrate(Transform t, B binding, Vector3Tweener.Vibration kind, Vector3 size, float duration, int vibrato, float elasticity, bool fadeOut)
    {
        var tw = Vector(t, binding, size, duration);
        tw.SetVibration(kind, vibrato, elasticity, fadeOut);
        tw.Ease = Ease.Linear;
        return tw;
    }

    /// <summary>Kills the tweens that target this transform (with <paramref name="complete"/>, at their end values); returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Jumps the tweens that target this transform to their end; returns how many.</summary>
    public static int CompleteTweens(this Transform t) => Tweens.Complete(t);
}
