/*
 * Turns a transform towards euler angles, a quaternion or a point to look at. A setup method
 * stores the goal; CaptureStart or SwapToFrom then reads the transform and calls Prepare, which
 * fills the fields the mode needs. ApplyValue relies on those fields, interpolating between two
 * quaternions in Fast mode and scaling changeEuler in the others. The setup methods only switch
 * endIsQuaternion and lookAt on, so Reset has to clear them before an instance is set up for
 * another kind of goal.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>
/// A tween of a transform's rotation or local rotation to euler angles (degrees) or a quaternion, reached
/// as its <see cref="RotateMode"/> says.
/// </summary>
public sealed class RotationTweener : Tweener
{
    private Transform? transform;
    private bool local;
    private RotateMode mode;
    private Vector3 endEuler, startEuler, changeEuler;
    private Quaternion startRotation, endRotation;
    private bool endIsQuaternion;
    private bool lookAt;
    private Vector3 lookPoint, lookUp;

    internal RotationTweener() { }

    public RotateMode Mode => mode;

    public Quaternion StartValue => startRotation;
    public Quaternion EndValue => endRotation;

    internal void Setup(Transform t, bool localSpace, Vector3 euler, float duration, RotateMode rotateMode)
    {
        transform = t;
        Target = t;
        local = localSpace;
        endEuler = euler;
        mode = rotateMode;
        Duration = duration;
    }

    internal void Setup(Transform t, bool localSpace, Quaternion rotation, float duration)
    {
        transform = t;
        Target = t;
        local = localSpace;
        endRotation = Quaternion.Normalize(rotation);
        endIsQuaternion = true;
        mode = RotateMode.Fast;
        Duration = duration;
    }

    internal void SetupLookAt(Transform t, Vector3 worldPoint, Vector3 up, float duration)
    {
        transform = t;
        Target = t;
        // The local flag is left false, as Reset leaves it, so the look rotation is read and
        // written in world space, like the positions it is worked out from.
        lookAt = true;
        lookPoint = worldPoint;
        lookUp = up;
        mode = RotateMode.Fast;
        Duration = duration;
    }

    private Quaternion Get() => local ? transform!.LocalRotation : transform!.Rotation;

    private void Set(Quaternion q)
    {
        if (local) transform!.LocalRotation = q;
        else transform!.Rotation = q;
    }

    internal override bool CaptureStart()
    {
        startRotation = Get();
        Prepare(relative: IsRelative);
        return true;
    }

    private void Prepare(bool relative)
    {
        if (lookAt)
        {
            var dir = lookPoint - transform!.Position;
            // Within about 1e-6 units of the point there is no usable direction, so the tween
            // holds its start rotation.
            endRotation = dir.LengthSquared() < 1e-12f ? startRotation : Transform.LookRotation(dir, lookUp);
            return;
        }
        switch (mode)
        {
            case RotateMode.Fast:
                if (!endIsQuaternion) endRotation = EulerAngles.ToQuaternion(endEuler);
                // Multiplying on the right applies the offset about the object's own axes.
                if (relative) endRotation = Quaternion.Normalize(startRotation * endRotation);
                break;
            case RotateMode.FastBeyond360:
                startEuler = EulerAngles.FromQuaternion(startRotation);
                // Small negative start angles read as 359.x; bring them near the target so 0 → 360 is one turn.
                changeEuler = relative ? endEuler : endEuler - Unwrapped(startEuler);
                startEuler = Unwrapped(startEuler);
                endRotation = EulerAngles.ToQuaternion(startEuler + changeEuler);
                break;
            default:
                changeEuler = endEuler;
                // Added reads changeEuler, so that must be set first.
                endRotation = Added(1f);
                break;
        }
    }

    private static Vector3 Unwrapped(Vector3 e) => new(Fold(e.X), Fold(e.Y), Fold(e.Z));

    /// <summary>
    /// Maps 350 to -10, so a turn to 90 covers 100 degrees instead of -260.
    /// </summary>
    private static float Fold(float a) => a > 180f ? a - 360f : a;

    /// <summary>
    /// Scales the angles before converting them, so a 360-degree turn passes through 180 at k 0.5,
    /// and k may go beyond 1 for incremental loops.
    /// </summary>
    private Quaternion Added(float k)
    {
        var delta = EulerAngles.ToQuaternion(changeEuler * k);
        bool world = mode == RotateMode.WorldAxisAdd;
        // A world-space delta goes before the start rotation, a local one after it; for the local rotation
        // of a child the "world" axes are its parent's.
        return Quaternion.Normalize(world ? delta * startRotation : startRotation * delta);
    }

    internal override bool SwapToFrom(bool relative)
    {
        // Refuses before touching any state; only Fast goals without a look-at point can be
        // swapped.
        if (lookAt || mode != RotateMode.Fast) return false;
        var current = Get();
        startRotation = current;
        // Prepare works out the given rotation as an end, measured from the current one if
        // relative; the swap then makes it the start.
        Prepare(relative);
        (startRotation, endRotation) = (endRotation, current);
        return true;
    }

    internal override void ApplyValue(float eased, int increments)
    {
        // Exact ends use the stored rotations, so the tween lands on them without rounding from
        // the interpolation.
        if (increments == 0 && eased == 1f)
        {
            Set(endRotation);
            return;
        }
        if (increments == 0 && eased == 0f)
        {
            Set(startRotation);
            return;
        }
        float k = increments + eased;
        switch (mode)
        {
            case RotateMode.FastBeyond360:
                Set(EulerAngles.ToQuaternion(startEuler + changeEuler * k));
                break;
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
                Set(Added(k));
                break;
            default:
                // Slerp serves the first loop; at increments 1 and eased 0.5, k is 1.5 and the
                // turn must carry on past the end.
                Set(increments == 0 ? Quaternion.Slerp(startRotation, endRotation, eased) : SlerpLoops(k));
                break;
        }
    }

    /// <summary>Incremental loops of a shortest-way rotation: the change applied <paramref name="k"/> times
    /// (a fraction for the loop under way), as one turn about the change's axis.</summary>
    private Quaternion SlerpLoops(float k)
    {
        // This change times the start gives the end, so the result below also multiplies on the
        // left.
        var change = Quaternion.Normalize(endRotation * Quaternion.Inverse(startRotation));
        // A quaternion and its negation are the same rotation; a non-negative W picks the turn of
        // at most 180 degrees.
        if (change.W < 0f) change = Quaternion.Negate(change);
        float sinHalf = MathF.Sqrt(change.X * change.X + change.Y * change.Y + change.Z * change.Z);
        // With almost no change there is no axis to divide out.
        if (sinHalf < 1e-7f) return startRotation;
        float angle = 2f * MathF.Atan2(sinHalf, change.W);
        var axis = new Vector3(change.X, change.Y, change.Z) / sinHalf;
        // A 90-degree change at k 2.5 turns 225 degrees from the start.
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * k) * startRotation);
    }

    internal override void Reset()
    {
        base.Reset();
        transform = null;
        local = false;
        mode = RotateMode.Fast;
        endEuler = startEuler = changeEuler = Vector3.Zero;
        startRotation = endRotation = Quaternion.Identity;
        endIsQuaternion = false;
        lookAt = false;
    }
}
