using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Turns plain data objects into JSON and back by their public instance fields (the field name is the
/// key). Writing puts every field in declaration order, base class first, without whitespace; an
/// absent text is written as "". Reading fills a new object: keys that name no field are ignored and
/// missing keys leave the field at its default. Supported field types: text, bool, the integer and
/// floating-point types, enums (as numbers), arrays and lists of these, and nested data classes or structs.
/// Malformed JSON is reported to the console and gives null (nothing is thrown); a value of the wrong
/// kind leaves its field at the default and is reported as a warning naming the field.
/// </summary>
public static class JsonUtility
{
    private const int MaxDepth = 32;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = MaxDepth * 2 };

    // ---- writing -------------------------------------------------------------------------

    /// <summary>The JSON of <paramref name="obj"/>; "" for null.</summary>
    public static string ToJson(object? obj)
    {
        if (obj is null) return string.Empty;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            WriteObject(writer, obj, obj.GetType().Name, 0);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteObject(Utf8JsonWriter writer, object obj, string path, int depth)
    {
        writer.WriteStartObject();
        foreach (var field in FieldsOf(obj.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.FieldType, field.GetValue(obj), path + "." + field.Name, depth + 1);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, Type type, object? value, string path, int depth)
    {
        if (type == typeof(string))
        {
            writer.WriteStringValue((string?)value ?? string.Empty);
            return;
        }
        if (type == typeof(bool))
        {
            writer.WriteBooleanValue((bool)value!);
            return;
        }
        if (type.IsEnum)
        {
            writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            double d = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
            if (!double.IsFinite(d))
            {
                Debug.LogWarning($"JsonUtility: {path} is {d}, which JSON cannot hold; written as 0.");
                d = 0;
            }
            if (type == typeof(float)) writer.WriteNumberValue((float)d);
            else writer.WriteNumberValue(d);
            return;
        }
        if (IsInteger(type))
        {
            if (type == typeof(ulong)) writer.WriteNumberValue((ulong)value!);
            else writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (ElementTypeOf(type) is { } element)
        {
            writer.WriteStartArray();
            if (value is IEnumerable items && depth < MaxDepth)
            {
                int i = 0;
                foreach (var item in items) WriteValue(writer, element, item, path + "[" + i++ + "]", depth + 1);
            }
            writer.WriteEndArray();
            return;
        }
        if (IsDataType(type))
        {
            if (depth >= MaxDepth)
            {
                Debug.LogError($"JsonUtility: {path} nests deeper than {MaxDepth} levels (a reference loop?); written as {{}}.");
                writer.WriteStartObject();
                writer.WriteEndObject();
                return;
            }
            WriteObject(writer, value ?? Activator.CreateInstance(type)!, path, depth);
            return;
        }
        writer.WriteNullValue();
    }

    // ---- reading -------------------------------------------------------------------------

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>, or null when the text is not a JSON object.</summary>
    public static T? FromJson<T>(string? json) where T : class, new()
    {
        var target = new T();
        return FromJsonOverwrite(json, target) ? target : null;
    }

    /// <summary>Fills <paramref name="target"/>'s fields from the keys of <paramref name="json"/>; false (and an error) when the text is not a JSON object.</summary>
    public static bool FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var typeName = target.GetType().Name;
        if (string.IsNullOrWhiteSpace(json))
        {
            Debug.LogError($"JsonUtility: no JSON text to read a {typeName} from.");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, ReaderOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"JsonUtility: a {typeName} must be a JSON object, not {doc.RootElement.ValueKind}.");
                return false;
            }
            ReadObject(doc.RootElement, target, typeName);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Debug.LogError($"JsonUtility: malformed JSON for a {typeName}: {e.Message}");
            return false;
        }
    }

    private static void ReadObject(JsonElement element, object target, string path)
    {
        var fields = FieldsOf(target.GetType());
        foreach (var property in element.EnumerateObject())
        {
            if (!TryName(property, out var name)) continue;
            var field = Find(fields, name);
            if (field is null) continue;
            var fieldPath = path + "." + field.Name;
            var current = field.GetValue(target);
            if (TryRead(property.Value, field.FieldType, current, fieldPath, out var value)) field.SetValue(target, value);
            else Debug.LogWarning($"JsonUtility: {fieldPath} cannot hold the JSON {property.Value.ValueKind}; it keeps its default.");
        }
    }

    // An escaped half of a surrogate pair in a key names no text, so it can name no field either.
    private static bool TryName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    private static FieldInfo? Find(FieldInfo[] fields, string name)
    {
        foreach (var f in fields)
            if (f.Name == name) return f;
        return null;
    }

    private static bool TryRead(JsonElement json, Type type, object? current, string path, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (json.ValueKind == JsonValueKind.Null)
            {
                value = string.Empty;
                return true;
            }
            if (json.ValueKind != JsonValueKind.String) return false;
            try
            {
                value = json.GetString();
                return true;
            }
            catch (InvalidOperationException)
            {
                return false; // an escaped half of a surrogate pair names no text
            }
        }
        if (type == typeof(bool))
        {
            if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            value = json.GetBoolean();
            return true;
        }
        if (type.IsEnum)
        {
            if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt64(out var n)) return false;
            value = Enum.ToObject(type, n);
            return true;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out var d)) return false;
            // Out of range comes back as infinity, which writing refuses; keep the default as for integers.
            if (type == typeof(float))
            {
                float f = (float)d;
                if (!float.IsFinite(f)) return false;
                value = f;
            }
            else
            {
                if (!double.IsFinite(d)) return false;
                value = d;
            }
            return true;
        }
        if (IsInteger(type)) return json.ValueKind == JsonValueKind.Number && TryReadInteger(json, type, out value);
        if (ElementTypeOf(type) is { } element)
        {
            if (json.ValueKind == JsonValueKind.Null)
            {
                value = MakeCollection(type, element, new List<object?>());
                return true;
            }
            if (json.ValueKind != JsonValueKind.Array) return false;
            var items = new List<object?>();
            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                var itemPath = path + "[" + i++ + "]";
                // A null entry of a list of records becomes a default record, as a null record field keeps one.
                if (item.ValueKind == JsonValueKind.Null && IsDataType(element)) items.Add(DefaultOf(element));
                else if (TryRead(item, element, null, itemPath, out var v)) items.Add(v);
                else
                {
                    Debug.LogWarning($"JsonUtility: {itemPath} cannot hold the JSON {item.ValueKind}; it gets the default.");
                    items.Add(DefaultOf(element));
                }
            }
            value = MakeCollection(type, element, items);
            return true;
        }
        if (IsDataType(type))
        {
            if (json.ValueKind == JsonValueKind.Null)
            {
                value = current;
                return true;
            }
            if (json.ValueKind != JsonValueKind.Object) return false;
            var nested = current ?? Activator.CreateInstance(type)!;
            ReadObject(json, nested, path);
            value = nested;
            return true;
        }
        return false;
    }

    private static bool TryReadInteger(JsonElement json, Type type, out object? value)
    {
        value = null;
        if (type == typeof(ulong))
        {
            if (!json.TryGetUInt64(out var u)) return false;
            value = u;
            return true;
        }
        long n;
        if (!json.TryGetInt64(out n))
        {
            // 3.0 or 1e2 still name a whole number.
            if (!json.TryGetDouble(out var d) || d != Math.Floor(d) || d < long.MinValue || d >= 9.2233720368547758e18) return false;
            n = (long)d;
        }
        try
        {
            value = Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    // ---- type shapes ---------------------------------------------------------------------

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) ||
        t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    private static Type? ElementTypeOf(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Classes and structs with a parameterless constructor, other than the engine's own objects and delegates.</summary>
    private static bool IsDataType(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition) return false;
        if (t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || typeof(Scenes.EngineObject).IsAssignableFrom(t)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static object? DefaultOf(Type t)
    {
        if (t == typeof(string)) return string.Empty;
        if (t.IsValueType) return Activator.CreateInstance(t);
        return IsDataType(t) ? Activator.CreateInstance(t) : null;
    }

    private static object MakeCollection(Type type, Type element, List<object?> items)
    {
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>Public, writable instance fields in declaration order, base class first.</summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Insert(0, c);
        var result = new List<FieldInfo>();
        foreach (var c in chain)
        {
            var declared = c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute)))
                .OrderBy(f => f.MetadataToken);
            result.AddRange(declared);
        }
        return result.ToArray();
    });
}
