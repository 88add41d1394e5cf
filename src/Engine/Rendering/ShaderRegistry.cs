namespace Engine.Rendering;

/// <summary>The shaders known by name: the engine's built-in ones and those the project or a loader registers.</summary>
public static class ShaderRegistry
{
    private static readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    static ShaderRegistry()
    {
        var opaque = Shader.RenderType("Opaque");
        var transparent = Shader.RenderType("Transparent");
        Add(new Shader(Shader.DiffuseName, ShaderProgram.Diffuse, Shader.OpaqueQueue) { Tags = opaque });
        Add(new Shader(Shader.DiffuseAlphaName, ShaderProgram.DiffuseAlpha, Shader.TransparentQueue) { Tags = transparent });
        Add(new Shader("Standard", ShaderProgram.Diffuse, Shader.OpaqueQueue) { Tags = opaque });
        Add(new Shader("Legacy Shaders/Diffuse", ShaderProgram.Diffuse, Shader.OpaqueQueue) { Tags = opaque });
        Add(new Shader("Unlit/Color", ShaderProgram.Unlit, Shader.OpaqueQueue) { Tags = opaque });
        Add(new Shader("Unlit/Texture", ShaderProgram.Unlit, Shader.OpaqueQueue) { Tags = opaque });
        Add(new Shader("Unlit/Transparent", ShaderProgram.UnlitAlpha, Shader.TransparentQueue) { Tags = transparent });
        Add(new Shader("Hidden/Depth", ShaderProgram.DepthOnly, Shader.OpaqueQueue) { Tags = opaque });
        Add(new Shader(Shader.PackedDepthName, ShaderProgram.PackedDepth, Shader.OpaqueQueue) { Tags = opaque });
    }

    private static void Add(Shader s) => Shaders[s.Name] = s;

    private static int version;

    /// <summary>Changes with every registration, so cached look-ups know to look again.</summary>
    public static int Version => Volatile.Read(ref version);

    public static Shader? Find(string name)
    {
        lock (Gate) return name is not null && Shaders.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Makes <paramref name="name"/> draw with <paramref name="program"/>; an existing name is replaced.</summary>
    public static Shader Register(string name, ShaderProgram program, int renderQueue)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A shader needs a name.", nameof(name));
        var s = new Shader(name, program, renderQueue);
        lock (Gate) Shaders[name] = s;
        Interlocked.Increment(ref version);
        return s;
    }

    /// <summary>Registers <paramref name="shader"/> under its name; an existing name is replaced.</summary>
    public static Shader Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (string.IsNullOrEmpty(shader.Name)) throw new ArgumentException("A shader needs a name.", nameof(shader));
        lock (Gate) Shaders[shader.Name] = shader;
        Interlocked.Increment(ref version);
        return shader;
    }

    /// <summary>The shader a material is drawn with: its own, or "Mobile/Diffuse" for an unknown name.</summary>
    public static Shader Resolve(string? name) => (name is null ? null : Find(name)) ?? Shader.Diffuse;

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (Gate) return Shaders.Keys.ToArray();
        }
    }
}
