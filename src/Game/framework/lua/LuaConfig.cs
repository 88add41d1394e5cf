using Scripting;

namespace VarekEngine.Lua;

/// <summary>
/// The export list of the program's types for scripts, the callback shapes through which the program calls
/// Lua functions, and how the bridge applies them. The lists are data: a listed type the program does not
/// (yet) have is left out with one log line; every public type stays reachable through <c>CS</c>.
/// </summary>
public static class LuaConfig
{
    /// <summary>Types scripts call: the tweening facility's, the program's own, then the engine's by kind.</summary>
    public static readonly IReadOnlyList<string> LuaCallCSharp =
    [
        // tweening
        // (Tween is also the base of sequence members; its controls are its own methods; the shortcut operations are
        // TransformTweens, MaterialTweens and GraphicTweens.)
        "Engine.Tweening.Ease", "Engine.Tweening.LoopType", "Engine.Tweening.PathType",
        "Engine.Tweening.RotateMode", "Engine.Tweening.ScrambleMode", "Engine.Tweening.TweenType", "Engine.Tweening.UpdateType",
        "Engine.Tweening.LogBehaviour", "Engine.Tweening.Tweens", "Engine.Tweening.VirtualTweens", "Engine.Tweening.EaseFactory",
        "Engine.Tweening.Tween", "Engine.Tweening.Tweener", "Engine.Tweening.Sequence", "Engine.Tweening.TweenParams",
        "Engine.Tweening.Vector3Tweener", "Engine.Tweening.TweenCallback",
        "Engine.Tweening.TweenSettings", "Engine.Tweening.TransformTweens", "Engine.Tweening.MaterialTweens", "Engine.Tweening.GraphicTweens",
        // the program
        "VarekEngine.UI.UiManager", "VarekEngine.Utility", "VarekEngine.NodeExtend", "VarekEngine.SResources",
        "VarekEngine.Timer", "VarekEngine.TimerManager", "VarekEngine.SpriteAnimation", "VarekEngine.LoadType",
        "VarekEngine.SSoundManager", "Com.VarekGame.Hole.JoystickData", "Com.VarekGame.Hole.Joystick", "VarekEngine.SCameraTransparent",
        "VarekEngine.Lua.LuaManager", "VarekEngine.Lua.LuaTool", "VarekEngine.Net.SNetMgr",
        "VarekEngine.Net.SReadPacket", "VarekEngine.Net.SWritePacket", "VarekEngine.Net.SPacket",
        "VarekEngine.Lua.LuaDelegete", "SDKHandler", "GameInfo", "PlayerInfo", "SingleInfo", "SingleMapInfo", "SingleSkinInfo",
        "PlatformNet", "SettingTools", "Skidmarks", "VarekEngine.AtlasTool",
        // the engine, by kind
        "Engine.Rendering.Material", "System.Action`1[[Engine.Rendering.Texture2D, Hole.Engine]]", "Engine.Rendering.SpriteAtlas",
        "Engine.Rendering.MeshPrimitives", "Engine.Runtime.RandomNumbers", "Engine.Platform.PlayerPrefs",
        "Engine.Physics.Rigidbody", "Engine.Physics.RigidbodyConstraints", "Engine.Physics.PhysicsWorld", "Engine.Physics.RaycastHit",
        "Engine.Physics.ContactPoint", "Engine.Scenes.LayerMask", "Engine.UI.EventSystem", "Engine.UI.PointerEventData",
        "Engine.UI.RaycastResult", "Engine.Mathematics.RectUtility", "Engine.Mathematics.Rect", "Engine.Rendering.Camera",
        "Engine.Rendering.Shader", "Engine.Rendering.Sprite", "Engine.Rendering.Mesh", "Engine.Rendering.MeshFilter",
        "Engine.Rendering.MeshRenderer", "Engine.Physics.Collider", "Engine.Physics.BoxCollider", "Engine.Physics.SphereCollider",
        "Engine.Physics.Collision", "Engine.Animation.Animator", "Engine.Devices.Input", "Engine.Devices.Touch",
        "Engine.Rendering.LineRenderer", "Engine.Rendering.SpriteRenderer", "Engine.UI.Canvas", "Engine.UI.RectTransform",
        "System.Numerics.Matrix4x4", "Engine.Runtime.QualitySettings", "Engine.Runtime.Application", "Engine.Runtime.Screen",
        "Engine.Terrain.Terrain", "Engine.Rendering.RenderSettings", "Engine.Rendering.AmbientMode", "Engine.Mathematics.ColorUtility",
        "Engine.Audio.AudioSource",
        // other platform facilities
        "Engine.UI.TextMeshLabel", "Engine.Platform.HapticTypes", "Engine.Platform.VibrationManager",
        "Engine.Terrain.TerrainObject", "Engine.Terrain.TerrainTree", "Engine.Terrain.TerrainDetail",
    ];

    /// <summary>Callback shapes through which the program calls Lua functions.</summary>
    public static readonly IReadOnlyList<Type> CSharpCallLua =
    [
        typeof(Action<Engine.Physics.Collider>),
        typeof(Action<Engine.Physics.Collision>),
        typeof(Action<Engine.Scenes.SceneObject>),
        typeof(Action<string>),
    ];

    /// <summary>Applies the lists to a new environment's bridge: the hidden members, and one log line naming the listed types the program lacks.</summary>
    public static void ApplyTo(ObjectBridge bridge)
    {
        foreach (var entry in ExampleGenConfig.BlackList)
        {
            // An entry naming parameter types hides one overload; those overloads do not exist on this platform.
            if (entry.Count == 2) bridge.HideMember(entry[0], entry[1]);
        }
        var missing = string.Join(", ", Missing());
        if (missing.Length > 0) Log.Info("LuaConfig: not in the program, skipped: " + missing);
    }

    /// <summary>The listed types (of both lists) that no loaded assembly has.</summary>
    public static IEnumerable<string> Missing()
    {
        foreach (var name in LuaCallCSharp)
            if (Type.GetType(name) is null && Find(name) is null) yield return name;
        foreach (var name in ExampleGenConfig.LuaCallCSharp)
            if (Type.GetType(name) is null && Find(name) is null) yield return name;
    }

    private static Type? Find(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(name, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }
}
