/*
 * Converts stored nodes to typed values, driven by both the node's kind and the wanted type.
 * Convert first settles references and empty values, handing lookups to the IContentContext, then
 * picks a parser by type. Arrays, lists and data classes call Convert again for their parts, with
 * ConvertData finding members through MemberBinder. The helpers share Fault, which attaches the
 * line of the node at fault.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Converts a stored <see cref="ValueNode"/> to a field's type: texts, booleans, numbers, enums (by name
/// or number), vectors and quaternions (lists, or mappings x/y/z/w; a quaternion of three numbers is
/// euler degrees), colours ("#RRGGBB[AA]" or lists), rectangles, arrays and lists, [Serializable] data
/// classes (mappings), and engine objects by reference. Faults throw a <see cref="ContentException"/>.
/// </summary>
public static class ValueConverter
{
    /// <summary>
    /// The optional lateSet is passed on only for an atlas sprite that is the whole value; elements
    /// and data-class members are converted without it.
    /// </summary>
    public static object? Convert(ValueNode node, Type type, IContentContext context, Action<object?>? lateSet = null)
    {
        // A nullable type is handled as its underlying type, so int? parses like int; a boxed int
        // can be stored in an int? member.
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null)
        {
            if (node is NullValue) return null;
            type = under;
        }

        // Reference nodes and empty values end in this switch. Only scalars, lists and mappings
        // reach the tests by type below, which is why those can report a missing reference.
        switch (node)
        {
            case AssetRefValue a:
                RequireObjectType(type, node, "an asset reference");
                return context.ResolveAsset(a, type);
            case ObjectRefValue o:
                // Checks the type before any lookup, so the fault carries this node's line;
                // whether the object has the wanted component is left to the context.
                if (!typeof(SceneObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && !type.IsAssignableFrom(typeof(SceneObject)))
                    throw Fault(node, $"an object reference cannot go into a {type.Name}");
                return context.ResolveObject(o, type);
            case PrimitiveValue p:
                if (!type.IsAssignableFrom(typeof(Mesh))) throw Fault(node, $"a primitive mesh cannot go into a {type.Name}");
                return context.ResolvePrimitive(p);
            case AtlasSpriteValue s:
                if (!type.IsAssignableFrom(typeof(Sprite))) throw Fault(node, $"an atlas sprite cannot go into a {type.Name}");
                return context.ResolveAtlasSprite(s, lateSet is null ? null : sprite => lateSet(sprite));
            case NullValue:
                if (type.IsValueType) throw Fault(node, $"a {type.Name} cannot be empty");
                return null;
        }

        if (type == typeof(string)) return Scalar(node, type);
        // Asset references into an object field were already answered above; of the remaining
        // nodes only a scalar fits, and its text is stored unparsed.
        if (type == typeof(object)) return node is ScalarValue sv ? sv.Text : throw Fault(node, "only a text fits a field of type object");
        if (type == typeof(bool)) return ParseBool(Scalar(node, type), node);
        if (type.IsEnum) return ParseEnum(Scalar(node, type), type, node);
        if (type.IsPrimitive || type == typeof(decimal)) return ParseNumber(Scalar(node, type), type, node);
        if (type == typeof(Vector2)) { var f = Floats(node, 2, 2, "x", "y"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(node, 3, 3, "x", "y", "z"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(node, 4, 4, "x", "y", "z", "w"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(node, 3, 4, "x", "y", "z", "w");
            // The count decides the meaning: [0, 90, 0] is read as euler degrees, while [0, 0, 0,
            // 2] is a quaternion normalised to (0, 0, 0, 1). A mapping without w counts as three
            // numbers, too.
            return f.Length == 3 ? EulerAngles.ToQuaternion(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Mathematics.Color)) return ParseColor(node);
        if (type == typeof(Color32))
        {
            var c = ParseColor(node);
            // Components are given as fractions of 1 here as well, then scaled to bytes; a list of
            // 0 to 255 values would saturate.
            return new Color32(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        }
        if (type == typeof(Rect)) { var f = Floats(node, 4, 4, "x", "y", "width", "height"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = Items(node, type);
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            // Each element is converted to the element type on its own, so nested arrays and data
            // classes work, and a fault in one element fails the whole array.
            for (int i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, context), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(node, type);
            var element = type.GetGenericArguments()[0];
            // The argument selects the list's capacity constructor; the list starts empty and is
            // filled below.
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items) list.Add(Convert(item, element, context));
            return list;
        }
        // Must come before the data-class test, so that text or a mapping written for an engine
        // object asks for a reference instead of building a new object.
        if (typeof(EngineObject).IsAssignableFrom(type)) throw Fault(node, $"a {type.Name} needs a reference ({{asset: …}}, {{object: …}})");
        // The attribute must be on the type itself, since inherited ones are not counted.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
            return ConvertData(node, type, context);
        throw Fault(node, $"fields of type {type.Name} cannot be written in content");
    }

    /// <summary>
    /// Members the mapping does not name keep the values the constructor gave them. Entries are
    /// applied in order, so a repeated key overwrites the earlier value.
    /// </summary>
    private static object ConvertData(ValueNode node, Type type, IContentContext context)
    {
        if (node is not MapValue map) throw Fault(node, $"a {type.Name} is written as a mapping of its fields");
        // Structs are exempt because Activator can create them without a declared constructor.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) throw Fault(node, $"{type.Name} has no constructor without arguments");
        // Kept as object so that a struct stays in one box: the reflective setters change that
        // box, and unboxing it to set a member would change only a copy.
        var value = Activator.CreateInstance(type)!;
        foreach (var (key, v) in map.Entries)
        {
            MemberBinding binding;
            try
            {
                binding = MemberBinder.Bind(type, key);
            }
            catch (ContentException e)
            {
                // Thrown again through Fault so that the error carries the line of the entry's
                // value.
                throw Fault(v, e.Message);
            }
            binding.Set(value, Convert(v, binding.Type, context));
        }
        return value;
    }

    /// <summary>
    /// Checks only that the field could hold some engine object; whether the loaded asset has the
    /// exact type is for the context's ResolveAsset to decide.
    /// </summary>
    private static void RequireObjectType(Type type, ValueNode node, string what)
    {
        if (!typeof(EngineObject).IsAssignableFrom(type) && type != typeof(object))
            throw Fault(node, $"{what} cannot go into a {type.Name}");
    }

    private static string Scalar(ValueNode node, Type type) =>
        node is ScalarValue s ? s.Text : throw Fault(node, $"a {type.Name} is written as a single value");

    private static IReadOnlyList<ValueNode> Items(ValueNode node, Type type) =>
        node is ListValue l ? l.Items : throw Fault(node, $"a {type.Name} is written as a list");

    private static bool ParseBool(string text, ValueNode node)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true": case "yes": case "on": case "1": return true;
            case "false": case "no": case "off": case "0": return false;
            default: throw Fault(node, $"'{text}' is not a boolean (true or false)");
        }
    }

    private static object ParseEnum(string text, Type type, ValueNode node)
    {
        // TryParse accepts numbers that no member has, so IsDefined rejects 7 for an enum of 0 to
        // 2. Flags enums skip that test, because a combination such as "A, B" need not be a
        // defined value.
        if (Enum.TryParse(type, text.Trim(), ignoreCase: true, out var value) && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute))))
            return value!;
        throw Fault(node, $"'{text}' is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// Parses with the invariant culture, so "1.5" reads the same on every machine. Format,
    /// overflow and cast failures all become one fault at the node.
    /// </summary>
    private static object ParseNumber(string text, Type type, ValueNode node)
    {
        try
        {
            var s = text.Trim();
            if (type == typeof(float)) return float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(double)) return double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(decimal)) return decimal.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
            // A char is the character itself, so "7" gives the digit and not code 7; text of any
            // other length faults.
            if (type == typeof(char)) return s.Length == 1 ? s[0] : throw new FormatException();
            // Integers are read as long and then narrowed with a range check: "300" for a byte
            // overflows and faults instead of wrapping, and "1.5" for an int fails to parse.
            return System.Convert.ChangeType(long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw Fault(node, $"'{text}' is not a {type.Name}");
        }
    }

    /// <summary>
    /// Reads min to max numbers; names gives the mapping keys in result order and needs at least
    /// max entries. The length of the result tells the caller whether an optional last component
    /// was present.
    /// </summary>
    private static float[] Floats(ValueNode node, int min, int max, params string[] names)
    {
        var result = new List<float>();
        switch (node)
        {
            case ListValue l:
                if (l.Items.Count < min || l.Items.Count > max)
                    throw Fault(node, min == max ? $"expected {min} numbers, got {l.Items.Count}" : $"expected {min} to {max} numbers, got {l.Items.Count}");
                foreach (var item in l.Items) result.Add((float)ParseNumber(Scalar(item, typeof(float)), typeof(float), item));
                break;
            case MapValue m:
                // Unknown keys are refused first, since the loop below asks only for expected
                // names and would pass over a misspelt one.
                foreach (var (k, _) in m.Entries)
                    if (!names.Contains(k, StringComparer.OrdinalIgnoreCase)) throw Fault(node, $"unknown component '{k}' (expected {string.Join(", ", names)})");
                for (int i = 0; i < max; i++)
                {
                    var v = m.Get(names[i]);
                    if (v is null)
                    {
                        // A missing required component counts as 0, so {y: 2} for a Vector3 gives
                        // (0, 2, 0). A missing optional one is left out, which keeps positions
                        // aligned only because callers allow at most one, at the end.
                        if (i < min) result.Add(0f);
                        continue;
                    }
                    result.Add((float)ParseNumber(Scalar(v, typeof(float)), typeof(float), v));
                }
                break;
            default:
                throw Fault(node, $"expected a list of {min} numbers");
        }
        return result.ToArray();
    }

    /// <summary>
    /// Accepts hex text, with or without the leading #, or three to four numbers that are used as
    /// they are, without clamping.
    /// </summary>
    private static Mathematics.Color ParseColor(ValueNode node)
    {
        if (node is ScalarValue s)
        {
            var hex = s.Text.Trim().TrimStart('#');
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Six digits get an opaque alpha appended, so both forms unpack alike: FF8000
                // becomes FF8000FF, giving red 1, green 128/255, blue 0 and alpha 1.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                return new Mathematics.Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw Fault(node, $"'{s.Text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var f = Floats(node, 3, 4, "r", "g", "b", "a");
        return new Mathematics.Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Only builds the exception; callers throw it, which lets it stand in conditional expressions.
    /// </summary>
    private static ContentException Fault(ValueNode node, string message) => new(message, node.Line);
}
