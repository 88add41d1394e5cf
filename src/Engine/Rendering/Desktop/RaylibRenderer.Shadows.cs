using System.Numerics;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Rendering.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    // ---- shadows -------------------------------------------------------------------------

    private void CreateShadowMap()
    {
        shadowFbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(shadowFbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(shadowFbo))
        {
            Debug.LogWarning("Shadows are off: the shadow map's framebuffer is incomplete.");
            shadowFbo = 0;
            return;
        }
        shadowDepth = new Raylib_cs.Texture2D { Id = depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = (PixelFormat)19 };
    }

    /// <summary>
    /// Renders the casters' depth as the sun sees them, over a square around the middle of the shadowed
    /// stretch in front of the main camera (as deep as the quality settings' shadow distance).
    /// </summary>
    private void RenderShadows(RenderWorld world)
    {
        shadowsReady = false;
        packedShadow = null;
        LightSpaceShadowed = false;
        if (LightSpaceShadow.TryGet(out var lightSpace, out var lightSpaceMatrix))
        {
            // The scene draws its own shadow: read that one, and draw no sun map beside it.
            UseLightSpaceShadow(world, lightSpace, lightSpaceMatrix);
            return;
        }
        if (LightSpaceShadow.InUse) return;
        var sun = world.Sun;
        float distance = host.Settings.ShadowDistance;
        var eye = Camera.Main ?? (world.Cameras.Count > 0 ? world.Cameras[^1] : null);
        if (shadowFbo == 0 || sun is null || sun.Shadows == LightShadows.None || distance <= 0f || eye is null) return;
        softShadows = sun.Shadows == LightShadows.Soft && SoftShadowsHere;

        float radius = distance * 0.5f;
        var focus = eye.Transform.Position + eye.Transform.Forward * radius;
        var rotation = sun.Transform.Rotation;
        var forward = Vector3.Normalize(sun.Transform.Forward);
        // Casters up to this far towards the sun from the focus still throw their shadow into it.
        float back = radius + 60f;
        // Keep the world on whole shadow-map texels, so shadow edges do not crawl as the camera moves.
        var view = Camera.ViewMatrix(focus - forward * back, rotation);
        float texel = radius * 2f / ShadowMapSize;
        var origin = Vector3.Transform(Vector3.Zero, view);
        var snap = new Vector3(MathF.Round(origin.X / texel) * texel - origin.X, MathF.Round(origin.Y / texel) * texel - origin.Y, 0f);
        view *= Matrix4x4.CreateTranslation(snap);
        shadowDepthRange = back + radius * 1.5f;
        var projection = Camera.OrthographicMatrix(radius, 1f, 0.1f, shadowDepthRange);
        lightViewProjection = view * projection;

        shadowList.Build(world.Renderers, new Frustum(lightViewProjection), sun.CullingMask, focus, forward, shadowCasters: true, Time.FrameCount);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Begin3D();
        try
        {
            DrawCasters();
        }
        finally
        {
            End3D();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        shadowsReady = true;
    }

    private RenderTexture? packedShadow;

    // A software rasteriser pays for each shadow sample of every lit pixel: soft shadows there only when asked for.
    private bool SoftShadowsHere => !SoftwareRasterizer || host.Settings.SoftShadowsOnSoftwareRenderer;

    /// <summary>Whether the window's GL draws in software (Mesa's llvmpipe, softpipe or swrast).</summary>
    public bool SoftwareRasterizer => softwareRasterizer ??= DisplayProbe.IsSoftwareRenderer();

    private bool? softwareRasterizer;
    private float lightSpaceTexelBias;

    /// <summary>Whether the last frame's lit surfaces read a scene's light-space shadow (and no sun map was drawn).</summary>
    public bool LightSpaceShadowed { get; private set; }

    private void UseLightSpaceShadow(RenderWorld world, RenderTexture texture, in Matrix4x4 worldToClip)
    {
        // Until its camera drew it, the texture holds nothing to read.
        if (texture.BackendHandle is null) return;
        var sun = world.Sun;
        softShadows = sun is { Shadows: LightShadows.Soft } && SoftShadowsHere;
        lightViewProjection = worldToClip;
        // An orthographic light's depth runs over 2 / m33 world units; the bias is set in those.
        float m33 = MathF.Abs(worldToClip.M33);
        shadowDepthRange = m33 > 1e-6f ? MathF.Min(2f / m33, 10000f) : 100f;
        // A coarse map (a whole city on one texture) needs a bias of about a texel's width.
        float m11 = MathF.Abs(worldToClip.M11);
        lightSpaceTexelBias = m11 > 1e-6f ? 1.5f * 2f / m11 / texture.Width : 0f;
        packedShadow = texture;
        shadowsReady = true;
        LightSpaceShadowed = true;
    }

    private void DrawCasters()
    {
        var depthProgram = Program(ShaderProgram.DepthOnly, GpuProgram.Features.None);
        var mvp = Matrix4x4.Transpose(lightViewProjection);
        batcher.Clear();
        var batches = shadowList.Opaque;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var group = batcher.For(depthProgram, b.Mesh, b.Material, false);
            var transforms = b.Transforms;
            for (int k = 0; k < b.Count; k++) group.Add(transforms[k], Vector4.One);
        }
        var groups = batcher.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            DrawGroup(depthProgram, g.Mesh, null, null, false, mvp, g.Instances, g.Count);
        }
    }
}
