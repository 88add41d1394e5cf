using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;

/// <summary>
/// The project's settings, data in the content file ProjectSettings.json (built into the built-in
/// resource "Settings/ProjectSettings"): the names of the project layers, which layers touch, the tags,
/// gravity, the fixed step, the quality defaults, the name of the scene "game"'s entry object and the hot update server's address. The program applies them to its host at boot,
/// before the first scene loads, and registers the game's shaders; tests apply them the same way.
///
/// The collision matrix lists, for some layers, the only layers each of them touches; a layer not listed
/// touches every layer, and a pair touches when neither side's list leaves the other out. So the order
/// of the entries never matters.
/// </summary>
public static class ProjectSettings
{
    public const string ResourcePath = "Settings/ProjectSettings";

    private static string[] tags = [];

    /// <summary>
    /// The hot update server's base address (scheme, host and port, "http://host:8080"); empty turns updating off.
    /// The desktop program may put another in its place after the settings are applied.
    /// </summary>
    public static string UpdateUrl { get; set; } = string.Empty;

    /// <summary>
    /// True when the last attempt to apply the settings failed (missing or malformed): the layers and the collision
    /// matrix are then not the game's, and a match on them would only pretend to be played.
    /// </summary>
    public static bool Damaged { get; private set; }

    /// <summary>The tags the project declares (as last applied).</summary>
    public static IReadOnlyList<string> Tags => tags;

    /// <summary>Instructions one call from the program into the scripts may run ("scripts.instructionBudget").</summary>
    public static long ScriptInstructionBudget { get; private set; } = Scripting.LuaEnv.DefaultInstructionBudget;

    /// <summary>Bytes the scripts' Lua state may hold ("scripts.memoryLimitMB").</summary>
    public static long ScriptMemoryLimit { get; private set; } = Scripting.LuaEnv.DefaultMemoryLimit;

    /// <summary>Applies the settings of the built-in resources to <paramref name="host"/>; false, logged, when they are missing or malformed.</summary>
    public static bool Apply(GameHost host)
    {
        GameShaders.Register();
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            Debug.LogError("project settings missing: " + ResourcePath);
            Damaged = true;
            return false;
        }
        return Apply(host, asset.Text);
    }

    /// <summary>
    /// Applies the settings written as <paramref name="json"/> to <paramref name="host"/>. A malformed text
    /// applies nothing and logs the field at fault; false then.
    /// </summary>
    public static bool Apply(GameHost host, string json)
    {
        ArgumentNullException.ThrowIfNull(host);
        GameShaders.Register();
        Parsed parsed;
        try
        {
            using var doc = JsonDocument.Parse(json ?? string.Empty, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            parsed = Parse(doc.RootElement);
        }
        catch (JsonException e)
        {
            Debug.LogError("project settings: not JSON: " + e.Message);
            Damaged = true;
            return false;
        }
        catch (FormatException e)
        {
            Debug.LogError("project settings: " + e.Message);
            Damaged = true;
            return false;
        }

        for (int layer = Layers.FirstProjectLayer; layer < Layers.Count; layer++) Layers.SetName(host, layer, parsed.Names[layer]);

        var physics = PhysicsSettings.For(host);
        physics.ResetLayerCollisions();
        for (int a = 0; a < Layers.Count; a++)
            for (int b = a; b < Layers.Count; b++)
            {
                bool touch = (parsed.Only[a] is not { } la || (la & (1 << b)) != 0) && (parsed.Only[b] is not { } lb || (lb & (1 << a)) != 0);
                if (!touch) physics.IgnoreLayerCollision(a, b);
            }
        if (parsed.Gravity is { } g)
        {
            physics.Gravity = g;
            if (host.FindService<PhysicsWorld>() is { } world) world.Gravity = g;
        }
        if (parsed.FixedStep is { } step) host.Clock.FixedDeltaTime = step;
        if (parsed.ShadowDistance is { } sd) host.Settings.ShadowDistance = Math.Max(0f, sd);
        if (parsed.SoftShadowsOnSoftwareRenderer is { } soft) host.Settings.SoftShadowsOnSoftwareRenderer = soft;
        if (parsed.VSyncCount is { } vs) host.Settings.VSyncCount = Math.Clamp(vs, 0, 4);
        if (parsed.TargetFrameRate is { } fr) host.Settings.TargetFrameRate = fr;
        tags = parsed.Tags;
        if (parsed.InstructionBudget is { } budget) ScriptInstructionBudget = budget;
        if (parsed.MemoryLimitMB is { } mb) ScriptMemoryLimit = mb << 20;
        GameScenes.EntryObjectName = parsed.HostObject ?? GameScenes.DefaultEntryObjectName;
        UpdateUrl = parsed.UpdateUrl;
        Damaged = false;
        return true;
    }

    /// <summary>Forgets the applied settings kept here, as in a fresh process.</summary>
    public static void Reset()
    {
        tags = [];
        Damaged = false;
        UpdateUrl = string.Empty;
        GameScenes.EntryObjectName = GameScenes.DefaultEntryObjectName;
        ScriptInstructionBudget = Scripting.LuaEnv.DefaultInstructionBudget;
        ScriptMemoryLimit = Scripting.LuaEnv.DefaultMemoryLimit;
    }

    private sealed class Parsed
    {
        public readonly string[] Names = new string[Layers.Count];
        public readonly int?[] Only = new int?[Layers.Count];
        public string[] Tags = [];
        public Vector3? Gravity;
        public float? FixedStep;
        public float? ShadowDistance;
        public bool? SoftShadowsOnSoftwareRenderer;
        public int? VSyncCount;
        public int? TargetFrameRate;
        public string UpdateUrl = string.Empty;
        public long? InstructionBudget;
        public long? MemoryLimitMB;
        public string? HostObject;
    }

    private static Parsed Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the settings are not an object");
        var p = new Parsed();
        for (int i = 0; i < Layers.Count; i++) p.Names[i] = Layers.FirstProjectLayer <= i ? string.Empty : LayerMask.LayerToName(i);
        if (root.TryGetProperty("layers", out var layers))
        {
            if (layers.ValueKind != JsonValueKind.Object) throw new FormatException("layers: not an object");
            foreach (var entry in layers.EnumerateObject())
            {
                if (!int.TryParse(entry.Name, out int layer) || layer < Layers.FirstProjectLayer || layer >= Layers.Count)
                    throw new FormatException($"layers.{entry.Name}: a project layer is from {Layers.FirstProjectLayer} to {Layers.Count - 1}");
                if (entry.Value.ValueKind != JsonValueKind.String) throw new FormatException($"layers.{entry.Name}: not a text");
                p.Names[layer] = entry.Value.GetString()!;
            }
        }
        if (root.TryGetProperty("collisionMatrix", out var matrix))
        {
            if (matrix.ValueKind != JsonValueKind.Object) throw new FormatException("collisionMatrix: not an object");
            foreach (var entry in matrix.EnumerateObject())
            {
                var field = "collisionMatrix." + entry.Name;
                int layer = LayerOf(p, entry.Name, field);
                if (entry.Value.ValueKind != JsonValueKind.Array) throw new FormatException(field + ": not a list of layers");
                int mask = 0;
                foreach (var other in entry.Value.EnumerateArray())
                {
                    if (other.ValueKind != JsonValueKind.String) throw new FormatException(field + ": a layer is named by text");
                    mask |= 1 << LayerOf(p, other.GetString()!, field);
                }
                p.Only[layer] = mask;
            }
        }
        if (root.TryGetProperty("tags", out var tagList))
        {
            if (tagList.ValueKind != JsonValueKind.Array) throw new FormatException("tags: not a list");
            var list = new List<string>();
            foreach (var t in tagList.EnumerateArray())
            {
                if (t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString())) throw new FormatException("tags: a tag is a non-empty text");
                list.Add(t.GetString()!);
            }
            p.Tags = list.ToArray();
        }
        if (root.TryGetProperty("gravity", out var gravity))
        {
            if (gravity.ValueKind != JsonValueKind.Array || gravity.GetArrayLength() != 3) throw new FormatException("gravity: not [x, y, z]");
            p.Gravity = new Vector3(Number(gravity[0], "gravity"), Number(gravity[1], "gravity"), Number(gravity[2], "gravity"));
        }
        if (root.TryGetProperty("fixedTimestep", out var step))
        {
            float s = Number(step, "fixedTimestep");
            if (s <= 0f) throw new FormatException("fixedTimestep: not above 0");
            p.FixedStep = s;
        }
        if (root.TryGetProperty("updateUrl", out var update))
        {
            if (update.ValueKind != JsonValueKind.String) throw new FormatException("updateUrl: not a text");
            var url = update.GetString()!.Trim().TrimEnd('/');
            if (url.Length > 0 && (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)))
                throw new FormatException("updateUrl: not an http or https address");
            p.UpdateUrl = url;
        }
        if (root.TryGetProperty("quality", out var quality))
        {
            if (quality.ValueKind != JsonValueKind.Object) throw new FormatException("quality: not an object");
            if (quality.TryGetProperty("shadowDistance", out var sd)) p.ShadowDistance = Number(sd, "quality.shadowDistance");
            if (quality.TryGetProperty("softShadowsOnSoftwareRenderer", out var soft))
                p.SoftShadowsOnSoftwareRenderer = soft.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("quality.softShadowsOnSoftwareRenderer: not true or false"),
                };
            if (quality.TryGetProperty("vSyncCount", out var vs)) p.VSyncCount = Whole(vs, "quality.vSyncCount");
            if (quality.TryGetProperty("targetFrameRate", out var fr)) p.TargetFrameRate = Whole(fr, "quality.targetFrameRate");
        }
        if (root.TryGetProperty("scripts", out var scripts))
        {
            if (scripts.ValueKind != JsonValueKind.Object) throw new FormatException("scripts: not an object");
            if (scripts.TryGetProperty("instructionBudget", out var ib)) p.InstructionBudget = Positive(ib, "scripts.instructionBudget", long.MaxValue);
            if (scripts.TryGetProperty("memoryLimitMB", out var ml)) p.MemoryLimitMB = Positive(ml, "scripts.memoryLimitMB", 1L << 20);
        }
        if (root.TryGetProperty("scenes", out var scenes))
        {
            if (scenes.ValueKind != JsonValueKind.Object) throw new FormatException("scenes: not an object");
            if (scenes.TryGetProperty("game", out var game))
            {
                if (game.ValueKind != JsonValueKind.Object) throw new FormatException("scenes.game: not an object");
                if (game.TryGetProperty("hostObject", out var host))
                {
                    if (host.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(host.GetString()) || host.GetString()!.Contains('/'))
                        throw new FormatException("scenes.game.hostObject: not an object name");
                    p.HostObject = host.GetString();
                }
            }
        }
        return p;
    }

    private static long Positive(JsonElement e, string field, long max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v) || v <= 0 || v > max) throw new FormatException(field + ": not a whole number above 0");
        return v;
    }

    private static int LayerOf(Parsed p, string name, string field)
    {
        int i = Array.IndexOf(p.Names, name);
        if (i < 0 || name.Length == 0) throw new FormatException($"{field}: no layer is called \"{name}\"");
        return i;
    }

    private static float Number(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) throw new FormatException(field + ": not a number");
        return f;
    }

    private static int Whole(JsonElement e, string field)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) throw new FormatException(field + ": not a whole number");
        return i;
    }
}
