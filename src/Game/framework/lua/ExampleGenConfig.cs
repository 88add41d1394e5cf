/// <summary>
/// The export list of engine and language basics for scripts, the further callback shapes through which the
/// program calls Lua, and the members the bridge hides (editor-only, obsolete, or absent on the phones).
/// Data for the bridge; see <see cref="VarekEngine.Lua.LuaConfig.ApplyTo"/>.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>
    /// Entries are text, not typeof, so the program still builds when a type is absent.
    /// LuaConfig.Missing tries each name with Type.GetType, then asks each loaded non-dynamic
    /// assembly in turn, and yields the name if both fail. Write the full reflection name in exact
    /// case: a generic needs its arity after the backtick and its arguments in brackets, so
    /// "System.Action`2[System.String,System.Boolean]" stands for Action&lt;string, bool&gt;.
    /// Missing does not remove duplicates: "Engine.Devices.Input" is also in
    /// LuaConfig.LuaCallCSharp, so if no assembly had it, the log line would name it twice.
    /// </summary>
    public static readonly IReadOnlyList<string> LuaCallCSharp =
    [
        "Engine.Scenes.EngineObject", "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4",
        "System.Numerics.Quaternion", "Engine.Mathematics.Color", "Engine.Mathematics.Ray", "Engine.Mathematics.Ray2D",
        "Engine.Mathematics.Bounds", "Engine.Runtime.Time", "Engine.Scenes.SceneObject", "Engine.Scenes.Component",
        "Engine.Scenes.Behaviour", "Engine.Scenes.Transform", "Engine.Assets.Resources", "Engine.Assets.TextAsset",
        "Engine.Animation.Keyframe", "Engine.Animation.AnimationCurve", "Engine.Animation.AnimationClip",
        "Engine.Rendering.ParticleSystem", "Engine.Rendering.ParticleSystemMain", "Engine.Rendering.Gradient",
        "Engine.Rendering.MinMaxCurve", "Engine.Rendering.SkinnedMeshRenderer", "Engine.Rendering.TrailRenderer",
        "Engine.Rendering.Renderer", "Engine.Web.WebRequest", "Engine.Rendering.Light", "System.MathF",
        "System.Collections.Generic.List`1[System.Int32]", "Engine.Runtime.Debug", "Engine.Devices.Input",
        "System.Action`1[System.String]", "System.Action`1[System.Boolean]", "System.Action`1[System.Single]", "System.Action",
        "System.Action`2[System.String,System.Boolean]",
    ];

    /// <summary>
    /// Entries here are typeof expressions, so a renamed or removed type breaks the build instead
    /// of being reported at run time. Each closed shape needs its own entry: Action&lt;float&gt;
    /// and Action&lt;double&gt; are unrelated delegate types, and one cannot stand in for the
    /// other. IEnumerator is an interface, so code that walks this list must not assume that each
    /// entry is a delegate. Action&lt;string&gt; is also in LuaConfig.CSharpCallLua, so a reader
    /// that merges the two lists has to accept the same type twice.
    /// </summary>
    public static readonly IReadOnlyList<Type> CSharpCallLua =
    [
        typeof(Action),
        typeof(Action<string>),
        typeof(Action<string, bool>),
        typeof(Action<bool>),
        typeof(Action<double>),
        typeof(Action<float>),
        typeof(Action<Engine.Rendering.Texture2D>),
        typeof(Func<double, double, double>),
        typeof(System.Collections.IEnumerator),
    ];

    /// <summary>Type and member, then the parameter types when only one overload is meant.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> BlackList =
    [
        ["Engine.Web.WebRequest", "movie"],
        ["Engine.Web.WebRequest", "GetMovieTexture"],
        ["Engine.Rendering.Texture2D", "alphaIsTransparency"],
        ["Engine.Security", "GetChainOfTrustValue"],
        ["Engine.UI.CanvasRenderer", "onRequestRebuild"],
        ["Engine.Rendering.Light", "areaSize"],
        ["Engine.Rendering.Light", "lightmapBakeType"],
        ["Engine.Rendering.Light", "shadowRadius"],
        ["Engine.Rendering.Light", "shadowAngle"],
        ["Engine.Animation.AnimatorOverrideController", "PerformOverrideClipListCleanup"],
        ["Engine.Runtime.Application", "ExternalEval"],
        ["Engine.Scenes.SceneObject", "networkView"],
        ["Engine.Scenes.Component", "networkView"],
        ["System.IO.FileInfo", "GetAccessControl"],
        ["System.IO.FileInfo", "SetAccessControl"],
        ["System.IO.DirectoryInfo", "GetAccessControl"],
        ["System.IO.DirectoryInfo", "SetAccessControl"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.Directory", "CreateDirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["Engine.Scenes.Behaviour", "runInEditMode"],
        ["Engine.Devices.Input", "IsJoystickPreconfigured"],
        ["Engine.Runtime.QualitySettings", "streamingMipmapsRenderersPerFrame"],
        ["Engine.Terrain.Terrain", "bakeLightProbesForTrees"],
    ];
}
