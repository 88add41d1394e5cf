using Raylib_cs;

namespace Engine.Rendering.Desktop;

/// <summary>One compiled GPU program with the uniform locations the renderer sets.</summary>
internal sealed class GpuProgram : IDisposable
{
    /// <summary>Optional parts of a program, compiled in only where needed: a software rasteriser pays for every one.</summary>
    [Flags]
    public enum Features
    {
        None = 0,
        Texture = 1,
        Shadows = 2,
        VertexColors = 4,
        /// <summary>Shadows with softened edges (four samples of the shadow map instead of one).</summary>
        SoftShadows = 8,
        /// <summary>The shadow texture holds depth packed into colour (a light-space shadow) rather than a depth format.</summary>
        PackedShadows = 16,
        /// <summary>Lit by a baked lightmap read through the second texture coordinates.</summary>
        Lightmap = 32,
        /// <summary>The light-space shadow comes in two maps over one view: what moves, and the kept still casters (the nearer wins).</summary>
        KeptShadows = 64,
    }

    public GpuProgram(ShaderProgram kind, Features features, Raylib_cs.Shader shader)
    {
        Kind = kind;
        FeatureSet = features;
        Shader = shader;
        InstanceTransform = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        InstanceColor = Raylib.GetShaderLocationAttrib(shader, "instanceColor");
        Mvp = Raylib.GetShaderLocation(shader, "mvp");
        Texture0 = Raylib.GetShaderLocation(shader, "texture0");
        ShadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
        KeptShadowMap = Raylib.GetShaderLocation(shader, "keptShadowMap");
        LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(shader, "ambient");
        LightVP = Raylib.GetShaderLocation(shader, "lightVP");
        ShadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
        Cutouts = Raylib.GetShaderLocation(shader, "cutouts");
        CutoutCount = Raylib.GetShaderLocation(shader, "cutoutCount");
        ReceiveShadows = Raylib.GetShaderLocation(shader, "receiveShadows");
        Lightmap = Raylib.GetShaderLocation(shader, "lightmap");
        LightmapST = Raylib.GetShaderLocation(shader, "lightmapST");
    }

    public ShaderProgram Kind { get; }
    public Features FeatureSet { get; }
    public Raylib_cs.Shader Shader { get; }
    public int InstanceTransform { get; }
    public int InstanceColor { get; }
    public int Mvp { get; }
    public int Texture0 { get; }
    public int ShadowMap { get; }
    public int KeptShadowMap { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int LightVP { get; }
    public int ShadowParams { get; }
    public int Cutouts { get; }
    public int CutoutCount { get; }
    public int ReceiveShadows { get; }
    public int Lightmap { get; }
    public int LightmapST { get; }

    public bool IsLit => Kind is ShaderProgram.Diffuse or ShaderProgram.DiffuseAlpha or ShaderProgram.DiffuseCutout;

    public void Dispose() => Raylib.UnloadShader(Shader);

    public static GpuProgram Load(ShaderProgram kind, Features features)
    {
        string defines = kind switch
        {
            ShaderProgram.DiffuseCutout => "#define LIT\n#define CUTOUT\n",
            ShaderProgram.Diffuse or ShaderProgram.DiffuseAlpha => "#define LIT\n",
            ShaderProgram.Circle => "#define CIRCLE\n",
            ShaderProgram.DepthOnly => "#define DEPTH_ONLY\n",
            ShaderProgram.PackedDepth => "#define PACKED_DEPTH\n",
            _ => string.Empty,
        };
        if ((features & Features.Texture) != 0) defines += "#define TEXTURED\n";
        if ((features & Features.Shadows) != 0) defines += "#define SHADOWS\n";
        if ((features & Features.VertexColors) != 0) defines += "#define VERTEX_COLORS\n";
        if ((features & Features.SoftShadows) != 0) defines += "#define SOFT_SHADOWS\n";
        if ((features & Features.PackedShadows) != 0) defines += "#define PACKED_SHADOWS\n";
        if ((features & Features.KeptShadows) != 0) defines += "#define KEPT_SHADOWS\n";
        if ((features & Features.Lightmap) != 0) defines += "#define LIGHTMAP\n";
        var vs = "#version 330\n" + defines + VertexSource;
        var fs = "#version 330\n" + defines + "#define MAX_CUTOUTS " + Rendering.Shader.MaxCutouts + "\n" + FragmentSource;
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The GPU program for {kind} ({features}) did not compile.");
        return new GpuProgram(kind, features, shader);
    }

    // Fixed attribute locations: the mesh's at raylib's defaults (0 to 3), the instance data above all of
    // raylib's, so an instanced draw never repoints a mesh attribute of the shared vertex array.
    private const string VertexSource = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        #ifdef LIGHTMAP
        layout(location = 5) in vec2 vertexTexCoord2;
        uniform vec4 lightmapST;
        out vec2 fragLightmapUV;
        #endif
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        flat out vec4 fragTint;
        #ifdef CUTOUT
        out vec2 fragGround;
        #endif
        #if defined(TEXTURED) || defined(CIRCLE)
        out vec2 fragUV;
        #endif
        #ifdef LIT
        out vec3 fragNormal;
        #endif
        #ifdef VERTEX_COLORS
        out vec4 fragColor;
        #endif
        #ifdef SHADOWS
        out vec4 fragShadow;
        #endif
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragTint = instanceColor;
        #ifdef CUTOUT
            fragGround = world.xz;
        #endif
        #if defined(TEXTURED) || defined(CIRCLE)
            fragUV = vertexTexCoord;
        #endif
        #ifdef LIT
            fragNormal = mat3(instanceTransform) * vertexNormal;
        #endif
        #ifdef VERTEX_COLORS
            fragColor = vertexColor;
        #endif
        #ifdef SHADOWS
            fragShadow = lightVP * world;
        #endif
        #ifdef LIGHTMAP
            fragLightmapUV = vertexTexCoord2 * lightmapST.xy + lightmapST.zw;
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        flat in vec4 fragTint;
        #ifdef CUTOUT
        in vec2 fragGround;
        #endif
        #if defined(TEXTURED) || defined(CIRCLE)
        in vec2 fragUV;
        #endif
        #ifdef LIT
        in vec3 fragNormal;
        #endif
        #ifdef VERTEX_COLORS
        in vec4 fragColor;
        #endif
        #ifdef SHADOWS
        in vec4 fragShadow;
        #endif
        #ifdef LIGHTMAP
        in vec2 fragLightmapUV;
        uniform sampler2D lightmap;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        #ifdef KEPT_SHADOWS
        uniform sampler2D keptShadowMap;
        #endif
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 shadowParams; // strength, bias, texel size, on
        uniform int receiveShadows;
        uniform vec4 cutouts[MAX_CUTOUTS];
        uniform int cutoutCount;
        out vec4 finalColor;

        #ifdef SHADOWS
        float shadowDepth(vec2 uv)
        {
        #if defined(KEPT_SHADOWS)
            const vec3 unpack = vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0);
            return min(dot(texture(shadowMap, uv).rgb, unpack), dot(texture(keptShadowMap, uv).rgb, unpack));
        #elif defined(PACKED_SHADOWS)
            return dot(texture(shadowMap, uv).rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0));
        #else
            return texture(shadowMap, uv).r;
        #endif
        }
        float lightReaching(float ndl)
        {
            if (receiveShadows == 0) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float t = shadowParams.z;
            // Surfaces at a slant to the light change depth fast across a texel: bias them more.
            float slope = sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.2);
            float d = p.z - shadowParams.y * (1.0 + slope);
        #ifdef SOFT_SHADOWS
            float lit = 0.0;
            lit += d > shadowDepth(p.xy + vec2(-t, -t)) ? 0.0 : 1.0;
            lit += d > shadowDepth(p.xy + vec2( t, -t)) ? 0.0 : 1.0;
            lit += d > shadowDepth(p.xy + vec2(-t,  t)) ? 0.0 : 1.0;
            lit += d > shadowDepth(p.xy + vec2( t,  t)) ? 0.0 : 1.0;
            return mix(1.0, lit * 0.25, shadowParams.x);
        #else
            return d > shadowDepth(p.xy) ? 1.0 - shadowParams.x : 1.0;
        #endif
        }
        #else
        float lightReaching(float ndl) { return 1.0; }
        #endif

        void main()
        {
        #ifdef DEPTH_ONLY
            finalColor = vec4(1.0);
        #elif defined(PACKED_DEPTH)
            // 24 bits of window depth over red, green and blue; a white clear reads as the far plane.
            vec3 enc = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0));
            enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(enc, 1.0);
        #else
        #ifdef CUTOUT
            for (int i = 0; i < cutoutCount; i++)
            {
                vec2 d = fragGround - cutouts[i].xz;
                if (dot(d, d) < cutouts[i].w * cutouts[i].w) discard;
            }
        #endif
            vec4 base = fragTint;
        #ifdef TEXTURED
            base *= texture(texture0, fragUV);
        #endif
        #ifdef VERTEX_COLORS
            base *= fragColor;
        #endif
        #ifdef CIRCLE
            float r = length(fragUV - vec2(0.5));
            float edge = fwidth(r);
            base.a *= 1.0 - smoothstep(0.5 - edge, 0.5, r);
            if (base.a <= 0.0) discard;
        #endif
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
        #ifdef LIGHTMAP
            // Baked light: the sun, its shadows and the sky's light are in the map already.
            vec3 light = texture(lightmap, fragLightmapUV).rgb;
        #else
            vec3 light = ambient + lightColor * ndl * lightReaching(ndl);
        #endif
            finalColor = vec4(base.rgb * light, base.a);
        #else
            finalColor = base;
        #endif
        #endif
        }
        """;
}
