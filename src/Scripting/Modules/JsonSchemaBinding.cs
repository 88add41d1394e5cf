using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Json.Schema;
using static Scripting.Modules.LuaNative;

namespace Scripting.Modules;

/// <summary>
/// The native half of rapidjson's SchemaDocument and SchemaValidator: compiles a JSON Schema text into a
/// handle (a userdata that frees it when collected) and checks JSON text against it. Each schema gets a
/// registry of its own, so one script's "$id" never shadows another's, and nothing is ever fetched: a
/// "$ref" to a schema that is not in the document fails to resolve.
/// </summary>
internal static unsafe class JsonSchemaBinding
{
    private static readonly EvaluationOptions Evaluation = new() { OutputFormat = OutputFormat.List };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CompileEntry(IntPtr L)
    {
        try
        {
            var text = ToText(L, 1);
            if (text is null) return Nil(L, "rapidjson.SchemaDocument: the schema is not JSON text");
            JsonSchema schema;
            try
            {
                schema = JsonSchema.FromText(text, new BuildOptions { SchemaRegistry = new SchemaRegistry { Fetch = (_, _) => null } });
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException or NotSupportedException or KeyNotFoundException or UriFormatException)
            {
                return Nil(L, "rapidjson.SchemaDocument: not a usable schema: " + e.Message);
            }
            var box = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
            *box = GCHandle.ToIntPtr(GCHandle.Alloc(schema));
            lua_createtable(L, 0, 1);
            lua_pushcclosure(L, &CollectEntry, 0);
            SetField(L, -2, "__gc");
            lua_setmetatable(L, -2);
            return 1;
        }
        catch (Exception e)
        {
            return Nil(L, "rapidjson.SchemaDocument: " + e.Message);
        }
    }

    /// <summary>(handle, JSON text): true, or false and a message naming the first failed keyword and where.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ValidateEntry(IntPtr L)
    {
        try
        {
            var box = (IntPtr*)lua_touserdata(L, 1);
            if (box == null || *box == IntPtr.Zero || !TryGetString(L, 2, out var text))
                return Invalid(L, "rapidjson.SchemaValidator: no schema or no document");
            var schema = (JsonSchema)GCHandle.FromIntPtr(*box).Target!;
            EvaluationResults results;
            using (var document = JsonDocument.Parse(text.ToArray()))
                results = schema.Evaluate(document.RootElement, Evaluation);
            if (results.IsValid)
            {
                lua_pushboolean(L, 1);
                return 1;
            }
            return Invalid(L, Describe(results));
        }
        catch (Exception e)
        {
            // A "$ref" that names no schema it knows, or a format it cannot check, lands here.
            return Invalid(L, "rapidjson.SchemaValidator: " + e.Message);
        }
    }

    private static string Describe(EvaluationResults results)
    {
        foreach (var unit in (IEnumerable<EvaluationResults>)[results, .. results.Details ?? []])
        {
            if (unit.Errors is not { Count: > 0 } errors) continue;
            foreach (var (keyword, message) in errors)
                return "invalid '" + keyword + "' at '#" + unit.InstanceLocation + "' (schema '#" + unit.EvaluationPath + "'): " + message;
        }
        return "the document does not match the schema";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectEntry(IntPtr L)
    {
        var box = (IntPtr*)lua_touserdata(L, 1);
        if (box != null && *box != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*box).Free();
            *box = IntPtr.Zero;
        }
        return 0;
    }

    private static int Nil(IntPtr L, string message)
    {
        lua_pushnil(L);
        PushText(L, message);
        return 2;
    }

    private static int Invalid(IntPtr L, string message)
    {
        lua_pushboolean(L, 0);
        PushText(L, message);
        return 2;
    }
}
