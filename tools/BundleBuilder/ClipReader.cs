/*
 * Turns the parsed tree of a clip file into an AnimationClip. Read takes the clip's own settings
 * and hands each list entry to ReadCurve, which checks its keys and then calls Curve three times,
 * once per axis, with Slope supplying the tangents. Any fault is thrown as a ContentFault with a
 * line and a field such as curves[1].keys[0], so the first one ends the reading of the file.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;

namespace BundleBuilder;

/// <summary>
/// Reads an animation clip (<c>*.anim</c>):
/// <code>
/// loop: true                 # default false
/// length: 1                  # seconds; default the last key's time
/// curves:
///   - path: Body/Arm         # below the animated object; "" or left out: the object itself
///     property: rotation     # position, rotation (euler degrees) or scale, all local
///     interpolation: smooth  # smooth (default), linear or constant
///     keys:
///       - [0, [0, 0, 0]]     # time, value
///       - [0.5, [45, 0, 0]]
/// </code>
/// </summary>
internal static class ClipReader
{
    private static readonly string[] ClipKeys = ["loop", "length", "curves"];
    private static readonly string[] CurveKeys = ["path", "property", "interpolation", "keys"];

    /// <summary>
    /// Length and curves may both be missing; a clip without curves is valid and is returned as it
    /// is.
    /// </summary>
    public static AnimationClip Read(ValueNode yaml, string name)
    {
        var map = Map(yaml, "a clip is a mapping (loop, length, curves)", ClipKeys);
        var clip = new AnimationClip(name);
        if (map.Get("loop") is { } loop) clip.IsLooping = (bool)ObjectReader.Convert(loop, typeof(bool), "loop")!;
        if (map.Get("length") is { } len)
        {
            float length = (float)ObjectReader.Convert(len, typeof(float), "length")!;
            // Written as a negated comparison so that NaN, which fails every comparison, is
            // refused together with negative numbers.
            if (!(length >= 0f) || float.IsInfinity(length)) throw new ContentFault(len.Line, "length", "a length is a number of seconds, 0 or more");
            clip.Length = length;
        }
        if (map.Get("curves") is not { } curves) return clip;
        if (curves is not ListValue list) throw new ContentFault(curves.Line, "curves", "curves are a list");
        for (int i = 0; i < list.Items.Count; i++) ReadCurve(clip, list.Items[i], $"curves[{i}]");
        return clip;
    }

    private static void ReadCurve(AnimationClip clip, ValueNode node, string field)
    {
        var map = Map(node, "a curve is a mapping (path, property, interpolation, keys)", CurveKeys);
        string path = map.Get("path") is { } p && p is not NullValue ? ObjectReader.Text(p, field + ".path") : string.Empty;
        var propertyNode = map.Get("property") ?? throw new ContentFault(map.Line, field + ".property", "a curve names its property (position, rotation or scale)");
        // Picks the channel of the x axis; the other two are reached by adding 1 and 2 to it at
        // the end of this method. That needs X, Y and Z of each property to stay consecutive in
        // ClipChannel.
        var first = ObjectReader.Text(propertyNode, field + ".property") switch
        {
            "position" => ClipChannel.PositionX,
            "rotation" => ClipChannel.RotationX,
            "scale" => ClipChannel.ScaleX,
            var other => throw new ContentFault(propertyNode.Line, field + ".property", $"unknown property '{other}' (position, rotation or scale)"),
        };
        string interpolation = map.Get("interpolation") is { } ip ? ObjectReader.Text(ip, field + ".interpolation") : "smooth";
        if (interpolation is not ("smooth" or "linear" or "constant"))
            throw new ContentFault(map.Get("interpolation")!.Line, field + ".interpolation", $"unknown interpolation '{interpolation}' (smooth, linear or constant)");
        // At least one key is required, whether the list is missing, of another kind or empty.
        if (map.Get("keys") is not ListValue keys || keys.Items.Count == 0)
            throw new ContentFault(map.Line, field + ".keys", "a curve needs a list of keys [time, [x, y, z]]");

        var times = new float[keys.Items.Count];
        var values = new Vector3[keys.Items.Count];
        for (int k = 0; k < times.Length; k++)
        {
            string keyField = $"{field}.keys[{k}]";
            if (keys.Items[k] is not ListValue { Items.Count: 2 } pair) throw new ContentFault(keys.Items[k].Line, keyField, "a key is [time, [x, y, z]]");
            times[k] = (float)ObjectReader.Convert(pair.Items[0], typeof(float), keyField)!;
            values[k] = (Vector3)ObjectReader.Convert(pair.Items[1], typeof(Vector3), keyField)!;
            if (!float.IsFinite(times[k]) || times[k] < 0f) throw new ContentFault(pair.Line, keyField, "a key's time is a number of seconds, 0 or more");
            // The game refuses a clip with a value that is not a number; the build says so first, naming the key.
            if (!float.IsFinite(values[k].X) || !float.IsFinite(values[k].Y) || !float.IsFinite(values[k].Z))
                throw new ContentFault(pair.Line, keyField, "a key's value is three finite numbers");
            // Strictly rising times also keep the divisor in Slope from being zero.
            if (k > 0 && times[k] <= times[k - 1]) throw new ContentFault(pair.Line, keyField, "keys go in rising time order");
        }
        // Splits the vector keys into three scalar curves with shared times, so a rotation is
        // interpolated angle by angle.
        for (int axis = 0; axis < 3; axis++) clip.SetCurve(path, (ClipChannel)((int)first + axis), Curve(times, values, axis, interpolation));
    }

    /// <summary>
    /// Builds the curve of one axis and picks each key's tangents from its neighbours. A lone key
    /// gets flat tangents, except under constant, which does not look at neighbours.
    /// </summary>
    private static AnimationCurve Curve(float[] times, Vector3[] values, int axis, string interpolation)
    {
        int n = times.Length;
        var keys = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float v = values[i][axis];
            float inSlope, outSlope;
            switch (interpolation)
            {
                case "constant":
                    // An infinite slope marks a step: the value holds until the next key.
                    inSlope = outSlope = float.PositiveInfinity;
                    break;
                case "linear":
                    // Each side takes the slope of its own segment, so keys (0, 0) and (0.5, 45)
                    // give 90 both out of the first and into the second. The outer sides have no
                    // segment and stay flat.
                    inSlope = i > 0 ? Slope(times, values, axis, i - 1, i) : 0f;
                    outSlope = i + 1 < n ? Slope(times, values, axis, i, i + 1) : 0f;
                    break;
                default:
                    // Flat at the ends, through the neighbours' slope between them.
                    inSlope = outSlope = i > 0 && i + 1 < n ? Slope(times, values, axis, i - 1, i + 1) : 0f;
                    break;
            }
            keys[i] = new Keyframe(times[i], v, inSlope, outSlope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Change in value per second between keys a and b. For a smooth key between (0, 0) and (1, 60)
    /// this gives 60, whatever the key's own value is.
    /// </summary>
    private static float Slope(float[] times, Vector3[] values, int axis, int a, int b) =>
        (values[b][axis] - values[a][axis]) / (times[b] - times[a]);

    /// <summary>
    /// Refuses unknown keys, so a misspelt optional key is reported instead of silently falling
    /// back to its default.
    /// </summary>
    private static MapValue Map(ValueNode v, string what, string[] keys)
    {
        if (v is not MapValue map) throw new ContentFault(v.Line, "", what);
        foreach (var (k, e) in map.Entries)
            if (!keys.Contains(k)) throw new ContentFault(e.Line, k, $"unknown key (expected {string.Join(", ", keys)})");
        return map;
    }
}
