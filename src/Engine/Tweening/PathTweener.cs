using System.Numerics;
using Engine.Scenes;

namespace Engine.Tweening;

/// <summary>
/// A tween of a transform's position (or local position) along points: from where it stands through each
/// point in turn, by straight lines or a Catmull-Rom curve, at an even speed along the whole path (the ease
/// shapes the progress along it). A closed path returns to the start. Optionally the transform turns to
/// face the way it goes.
/// </summary>
public sealed class PathTweener : Tweener
{
    private const int CurveSamples = 16;

    private Transform? transform;
    private bool local;
    private Vector3[] waypoints = Array.Empty<Vector3>();
    private int waypointCount;
    private PathType pathType;
    private bool closed;
    private bool orient;
    private Vector3 up = Vector3.UnitY;

    // The path as a polyline of samples with their running lengths; built once at the start.
    private Vector3[] samples = Array.Empty<Vector3>();
    private float[] lengths = Array.Empty<float>();
    private int sampleCount;

    internal PathTweener() { }

    public PathType PathType => pathType;
    public bool IsClosed => closed;

    /// <summary>The length of the path (known once the tween has started).</summary>
    public float PathLength => sampleCount > 0 ? lengths[sampleCount - 1] : 0f;

    internal void Setup(Transform t, bool localSpace, ReadOnlySpan<Vector3> points, float duration, PathType type, bool closePath)
    {
        transform = t;
        Target = t;
        local = localSpace;
        if (waypoints.Length < points.Length + 2) waypoints = new Vector3[points.Length + 2];
        points.CopyTo(waypoints.AsSpan(1));
        waypointCount = points.Length + 1;
        pathType = type;
        closed = closePath;
        Duration = duration;
    }

    /// <summary>Turns the transform to face along the path while it moves.</summary>
    public PathTweener SetOrientToPath(bool orientToPath = true, Vector3? upAxis = null)
    {
        orient = orientToPath;
        up = upAxis ?? Vector3.UnitY;
        return this;
    }

    /// <summary>The point <paramref name="fraction"/> of the way along the path (0 … 1).</summary>
    public Vector3 PointAt(float fraction)
    {
        if (sampleCount == 0) return waypointCount > 0 ? waypoints[0] : Vector3.Zero;
        float total = lengths[sampleCount - 1];
        float d = Math.Clamp(fraction, 0f, 1f) * total;
        int lo = 0, hi = sampleCount - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float f = span > 0f ? (d - lengths[lo]) / span : 0f;
        return Vector3.Lerp(samples[lo], samples[hi], f);
    }

    private Vector3 Get() => local ? transform!.LocalPosition : transform!.Position;

    internal override bool CaptureStart()
    {
        waypoints[0] = Get();
        if (IsRelative)
            for (int i = 1; i < waypointCount; i++) waypoints[i] += waypoints[0];
        Build();
        return true;
    }

    internal override bool SwapToFrom(bool relative) => false;

    private void Build()
    {
        int points = waypointCount;
        if (closed) waypoints[points++] = waypoints[0];
        int spans = Math.Max(points - 1, 0);
        int per = pathType == PathType.CatmullRom ? CurveSamples : 1;
        int needed = spans * per + 1;
        if (samples.Length < needed)
        {
            samples = new Vector3[needed];
            lengths = new float[needed];
        }
        samples[0] = waypoints[0];
        lengths[0] = 0f;
        int n = 1;
        for (int s = 0; s < spans; s++)
        {
            for (int k = 1; k <= per; k++)
            {
                var p = per == 1 ? waypoints[s + 1] : CatmullRom(points, s, k / (float)per);
                samples[n] = p;
                lengths[n] = lengths[n - 1] + Vector3.Distance(samples[n - 1], p);
                n++;
            }
        }
        sampleCount = n;
    }

    private Vector3 CatmullRom(int points, int span, float t)
    {
        if (t >= 1f) return waypoints[span + 1];
        var p1 = waypoints[span];
        var p2 = waypoints[span + 1];
        // Beyond the ends a closed path wraps round; an open one repeats its end points.
        var p0 = span > 0 ? waypoints[span - 1] : closed && points > 2 ? waypoints[points - 2] : p1;
        var p3 = span + 2 < points ? waypoints[span + 2] : closed && points > 2 ? waypoints[1] : p2;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    internal override void ApplyValue(float eased, int increments)
    {
        Vector3 p = eased >= 1f && sampleCount > 0 ? samples[sampleCount - 1] : PointAt(eased);
        if (local) transform!.LocalPosition = p;
        else transform!.Position = p;
        if (!orient || sampleCount < 2) return;
        var ahead = PointAt(MathF.Min(eased + 0.01f, 1f)) - p;
        if (ahead.LengthSquared() < 1e-10f) ahead = p - PointAt(MathF.Max(eased - 0.01f, 0f));
        if (ahead.LengthSquared() < 1e-10f) return;
        var look = Transform.LookRotation(ahead, up);
        // Local points give a direction in the parent's axes, which is what the local rotation is measured in.
        if (local) transform!.LocalRotation = look;
        else transform!.Rotation = look;
    }

    internal override void Reset()
    {
        base.Reset();
        transform = null;
        local = false;
        waypointCount = 0;
        sampleCount = 0;
        closed = false;
        orient = false;
        up = Vector3.UnitY;
        pathType = PathType.Linear;
    }
}
