using Raylib_cs;

namespace Engine.Rendering.Desktop;

/// <summary>One compiled GPU program with the uniform locations the renderer sets.</summary>
internal sealed class GpuProgram : IDisposable
{
    private const int LocMatrixModel = 9;   // raylib: the instance matrix attribute for instanced draws
    private const int LocMapSecond = 16;    // raylib binds material map 1 to this sampler location

    public GpuProgram(ShaderProgram kind, Raylib_cs.Shader shader)
    {
        Kind = kind;
        Shader = shader;
        unsafe
        {
            shader.Locs[LocMatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[LocMapSecond] = Raylib.GetShaderLocation(shader, "shadowMap");
        }
        LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        Ambient = Raylib.GetShaderLocation(shader, "ambient");
        LightVP = Raylib.GetShaderLocation(shader, "lightVP");
        ShadowParams = Raylib.GetShaderLocation(shader, "shadowParams");
        Holes = Raylib.GetShaderLocation(shader, "holes");
        HoleCount = Raylib.GetShaderLocation(shader, "holeCount");
        ReceiveShadows = Raylib.GetShaderLocation(shader, "receiveShadows");
    }

    public ShaderProgram Kind { get; }
    public Raylib_cs.Shader Shader { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int LightVP { get; }
    public int ShadowParams { get; }
    public int Holes { get; }
    public int HoleCount { get; }
    public int ReceiveShadows { get; }

    public bool IsLit => Kind is ShaderProgram.Diffuse or ShaderProgram.DiffuseAlpha or ShaderProgram.Ground;

    public void Dispose() => Raylib.UnloadShader(Shader);

    public static GpuProgram Load(ShaderProgram kind)
    {
        string defines = kind switch
        {
            ShaderProgram.Ground => "#define LIT\n#define GROUND\n",
            ShaderProgram.Diffuse or ShaderProgram.DiffuseAlpha => "#define LIT\n",
            ShaderProgram.Circle => "#define CIRCLE\n",
            ShaderProgram.DepthOnly => "#define DEPTH_ONLY\n",
            _ => string.Empty,
        };
        var vs = "#version 330\n" + defines + VertexSource;
        var fs = "#version 330\n" + defines + "#define MAX_HOLES " + Engine.Rendering.Shader.MaxHoles + "\n" + FragmentSource;
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The GPU program for {kind} did not compile.");
        return new GpuProgram(kind, shader);
    }

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragWorld;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragUV = vertexTexCoord;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = vertexColor;
            fragShadow = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        in vec3 fragWorld;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 shadowParams; // strength, bias, texel size, on
        uniform int receiveShadows;
        uniform vec4 holes[MAX_HOLES];
        uniform int holeCount;
        out vec4 finalColor;

        float lightReaching()
        {
            if (shadowParams.w < 0.5 || receiveShadows == 0) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float t = shadowParams.z;
            float d = p.z - shadowParams.y;
            float lit = 0.0;
            lit += d > texture(shadowMap, p.xy + vec2(-t, -t)).r ? 0.0 : 1.0;
            lit += d > texture(shadowMap, p.xy + vec2( t, -t)).r ? 0.0 : 1.0;
            lit += d > texture(shadowMap, p.xy + vec2(-t,  t)).r ? 0.0 : 1.0;
            lit += d > texture(shadowMap, p.xy + vec2( t,  t)).r ? 0.0 : 1.0;
            return mix(1.0, lit * 0.25, shadowParams.x);
        }

        void main()
        {
        #ifdef DEPTH_ONLY
            finalColor = vec4(1.0);
        #else
        #ifdef GROUND
            for (int i = 0; i < holeCount; i++)
            {
                vec2 d = fragWorld.xz - holes[i].xz;
                if (dot(d, d) < holes[i].w * holes[i].w) discard;
            }
        #endif
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
        #ifdef CIRCLE
            float r = length(fragUV - vec2(0.5));
            float edge = fwidth(r);
            base.a *= 1.0 - smoothstep(0.5 - edge, 0.5, r);
            if (base.a <= 0.0) discard;
        #endif
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 light = ambient + lightColor * ndl * lightReaching();
            finalColor = vec4(base.rgb * light, base.a);
        #else
            finalColor = base;
        #endif
        #endif
        }
        """;
}
