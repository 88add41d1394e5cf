/*
 * Holds a scene as a tree of mutable objects and prints it as indented YAML-style text. Callers
 * grow the tree with Add and With, set the optional fields directly, then call Write on a node,
 * which recurses through its children. Unset fields are left out of the text. Num and Vec fix the
 * number format, which MeshBuilder shares through Vec.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace CityGenerator;

/// <summary>One object of a generated scene, written in the content's scene format.</summary>
public sealed class SceneNode(string name)
{
    public string Name = name;
    public string? Prefab;
    public Vector3? Position;
    public float Yaw;
    /// <summary>Full euler angles, for the few objects that need more than a turn about y.</summary>
    public Vector3? Euler;
    public Vector3? Scale;
    public int? Layer;
    /// <summary>Components as (type, fields written as "Name: value").</summary>
    public readonly List<(string Type, string[] Fields)> Components = new();
    public readonly List<SceneNode> Children = new();

    /// <summary>
    /// Returns the child, so chained calls go one level deeper, whereas With returns this node and
    /// stays on it.
    /// </summary>
    public SceneNode Add(SceneNode child)
    {
        Children.Add(child);
        return child;
    }

    public SceneNode Add(string name, Vector3? position = null) => Add(new SceneNode(name) { Position = position });

    public SceneNode With(string type, params string[] fields)
    {
        Components.Add((type, fields));
        return this;
    }

    /// <summary>All objects below this one that come from a template, this one included.</summary>
    public IEnumerable<SceneNode> Instances()
    {
        if (Prefab is not null) yield return this;
        foreach (var c in Children)
            foreach (var i in c.Instances()) yield return i;
    }

    /// <summary>
    /// Puts the dash at indent and the node's other keys two columns further in, so they line up
    /// with "name".
    /// </summary>
    public void Write(StringBuilder sb, int indent)
    {
        var pad = new string(' ', indent);
        sb.Append(pad).Append("- name: ").Append(Quote(Name)).Append('\n');
        var inner = pad + "  ";
        if (Prefab is not null) sb.Append(inner).Append("prefab: ").Append(Prefab).Append('\n');
        if (Layer is { } layer) sb.Append(inner).Append("layer: ").Append(layer.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // A zero position is omitted just like a null one.
        if (Position is { } p && p != Vector3.Zero) sb.Append(inner).Append("position: ").Append(Vec(p)).Append('\n');
        // Euler wins over Yaw when both are set.
        if (Euler is { } e) sb.Append(inner).Append("rotation: ").Append(Vec(e)).Append('\n');
        else if (Yaw != 0f) sb.Append(inner).Append("rotation: [0, ").Append(Num(Yaw)).Append(", 0]\n");
        if (Scale is { } s) sb.Append(inner).Append("scale: ").Append(Vec(s)).Append('\n');
        if (Components.Count > 0)
        {
            sb.Append(inner).Append("components:\n");
            foreach (var (type, fields) in Components)
            {
                sb.Append(inner).Append("  - type: ").Append(type).Append('\n');
                foreach (var f in fields) sb.Append(inner).Append("    ").Append(f).Append('\n');
            }
        }
        if (Children.Count > 0)
        {
            sb.Append(inner).Append("children:\n");
            // Four more columns place each child's dash two past the "children:" key.
            foreach (var c in Children) c.Write(sb, indent + 4);
        }
    }

    /// <summary>
    /// Quotes names YAML could misread: 3001 becomes '3001' and stays text, while city1 is left
    /// bare.
    /// </summary>
    private static string Quote(string s) => s.Length > 0 && (char.IsDigit(s[0]) || s.Contains(' ') || s.Contains(':')) ? "'" + s + "'" : s;

    public static string Num(float v)
    {
        var r = MathF.Round(v, 3);
        // Rounding -0.0004 gives negative zero, which equals 0f and is replaced here by plain
        // zero.
        if (r == 0f) r = 0f; // no "-0"
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    public static string Vec(Vector3 v) => "[" + Num(v.X) + ", " + Num(v.Y) + ", " + Num(v.Z) + "]";
}
