using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using VarekEngine;

/// <summary>
/// A light camera that gives the city its shadow: it looks along <see cref="lightTrans"/> at
/// <see cref="obj"/>, draws the scene's depth with <see cref="GetDepth"/> (matched by "RenderType") into
/// <see cref="depthMap"/>, and publishes the map, its matrix and the light direction as shader globals,
/// which the lit city shaders read in place of the engine's own sun shadow. The camera draws once a
/// frame, first of all cameras, so the map is ready before the scene cameras read it.
/// </summary>
public class DepthTextureCamera : BaseBehaviour
{
    public const string ShadowMatrixGlobal = "_OrvaShadowMatrix";
    public const string ShadowTextureGlobal = "_OrvaShadowTexture";
    public const string LightDirectionGlobal = "_LightDirection";
    public const int MapSize = 2048;

    public Transform? lightTrans;
    public Transform? obj;
    public Shader? GetDepth;
    public RenderTexture? depthMap;

    /// <summary>The resting city is drawn into the map once and kept; what moves is drawn over it each frame (see
    /// <see cref="Camera.KeepsStillDraws"/>). The map is the same either way.</summary>
    public bool keepStill = true;

    private Camera? _camera;

    protected override void OnFirstTick()
    {
        _camera = SceneObject.GetComponent<Camera>();
        if (_camera == null)
        {
            Log.Error("DepthTextureCamera: no camera");
            return;
        }
        _camera.DepthTextureMode = DepthTextureMode.Depth;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Color.White;
        GetDepth ??= Shader.Find(GameShaders.DepthShaderName);
        _camera.SetReplacementShader(GetDepth, Shader.RenderTypeTag);
        depthMap = new RenderTexture(MapSize, MapSize, 0, RenderTextureFormat.ARGB32, "ShadowDepth") { FilterMode = FilterMode.Point };
        _camera.TargetTexture = depthMap;
        _camera.KeepsStillDraws = keepStill;
        // Drawn before the cameras that read the map.
        if (_camera.Depth > -100f) _camera.Depth = -100f;
        Shader.EnableKeyword("_NORMALMAP_ON");
        Shader.EnableKeyword("_NOISETEX_ON");
        Shader.EnableKeyword("_REFLECTTEX_ON");
        Shader.EnableKeyword("_ORVA_HEROSHOW_SHADOW_ON");
        LightSpaceShadow.Use(ShadowMatrixGlobal, ShadowTextureGlobal);
        Publish();
    }

    protected override void OnTick()
    {
        if (_camera != null) _camera.KeepsStillDraws = keepStill;
        Publish();
    }

    private void Publish()
    {
        if (_camera == null || depthMap == null) return;
        var t = _camera.Transform;
        if (lightTrans != null) t.Rotation = lightTrans.Rotation;
        if (obj != null) t.Position = obj.Position - t.Forward * (_camera.FarClipPlane * 0.5f);
        // The frame's camera loop draws the map next (this camera first); a second draw here would
        // double the frame's shadow cost.
        var gpuProjection = GL.GetGPUProjectionMatrix(_camera.ProjectionMatrix, false);
        Shader.SetGlobalMatrix(ShadowMatrixGlobal, _camera.WorldToCameraMatrix * gpuProjection);
        Shader.SetGlobalTexture(ShadowTextureGlobal, depthMap);
        var f = t.Forward;
        Shader.SetGlobalVector(LightDirectionGlobal, new Vector4(-f.X, -f.Y, -f.Z, 0f));
    }

    protected override void OnDestroyed()
    {
        // The city's shadow leaves with its camera; the engine's sun shadow takes over again.
        if (Shader.Globals is { } g && ReferenceEquals(g.GetRenderTexture(ShadowTextureGlobal), depthMap))
        {
            Shader.SetGlobalTexture(ShadowTextureGlobal, (RenderTexture?)null);
            LightSpaceShadow.Stop();
        }
        if (depthMap != null) EngineObject.Destroy(depthMap);
    }
}
