using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Tests.Game.Render;

[Collection(HostCollection.Name)]
public sealed class DepthTextureCameraTests : MatchTest
{
    [Fact]
    public void The_city_light_camera_publishes_its_depth_map_matrix_and_light_direction_while_the_city_stands()
    {
        Manager.GameStart("testcity", "Me", 0);
        Assert.True(Host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 7, 10));
        Host.Step();
        var shadow = SceneObject.Find("ShadowCamera")!.GetComponent<DepthTextureCamera>()!;
        var camera = shadow.GetComponent<Camera>()!;
        var map = shadow.depthMap!;
        Assert.Equal((2048, 2048, 0, RenderTextureFormat.ARGB32), (map.Width, map.Height, map.DepthBits, map.Format));
        Assert.Same(map, camera.TargetTexture);
        Assert.Equal((CameraClearFlags.SolidColor, Color.White), (camera.ClearFlags, camera.BackgroundColor));
        Assert.Equal((GameShaders.DepthShaderName, "RenderType"), (camera.ReplacementShader?.Name, camera.ReplacementTag));
        Assert.All(new[] { "_NORMALMAP_ON", "_NOISETEX_ON", "_REFLECTTEX_ON", "_ORVA_HEROSHOW_SHADOW_ON" }, k => Assert.True(Shader.IsKeywordEnabled(k), k));

        // Looking along the sun at the city's middle from half its far plane away.
        var sun = SceneObject.Find("Sun")!.Transform;
        Assert.True(Quaternion.Dot(sun.Rotation, camera.Transform.Rotation) > 0.9999f);
        var city = SceneObject.Find("City")!.Transform.Position;
        Assert.True(Vector3.Distance(city - camera.Transform.Forward * (camera.FarClipPlane * 0.5f), camera.Transform.Position) < 1e-3f);
        Assert.Equal(camera.WorldToCameraMatrix * GL.GetGPUProjectionMatrix(camera.ProjectionMatrix, false), Shader.GetGlobalMatrix(DepthTextureCamera.ShadowMatrixGlobal));
        Assert.Same(map, Shader.Globals!.GetRenderTexture(DepthTextureCamera.ShadowTextureGlobal));
        var f = camera.Transform.Forward;
        Assert.Equal(new Vector4(-f.X, -f.Y, -f.Z, 0f), Shader.GetGlobalVector(DepthTextureCamera.LightDirectionGlobal));
        Assert.True(LightSpaceShadow.TryGet(out var used, out _) && ReferenceEquals(used, map));

        // The city's middle lands in the middle of the map.
        var clip = Vector4.Transform(new Vector4(city, 1f), Shader.GetGlobalMatrix(DepthTextureCamera.ShadowMatrixGlobal));
        Assert.True(MathF.Abs(clip.X / clip.W) < 1e-3f && MathF.Abs(clip.Y / clip.W) < 1e-3f);

        // Back to the menu, the city is loaded again as the backdrop: the old map goes, the new city's takes over.
        Manager.GoBackMenu();
        Host.Step(3);
        Assert.True(map.IsDestroyed);
        Assert.True(LightSpaceShadow.TryGet(out var next, out _) && !ReferenceEquals(next, map));
        // A city without its light camera falls back to the engine's own sun shadow.
        EngineObject.Destroy(SceneObject.Find("ShadowCamera"));
        Host.Step();
        Assert.False(LightSpaceShadow.InUse);
    }
}
