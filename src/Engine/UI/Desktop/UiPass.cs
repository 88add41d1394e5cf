/*
 * Replays the UI's draw lists through raylib's low-level layer. The entry points for overlay,
 * camera and world-space canvases each have the UI system fill one shared canvas list, then build
 * each canvas in turn into one shared draw list and hand it to Draw. Both lists are refilled on
 * each use, so their contents hold only until the next call. Draw walks the commands in order,
 * flushing raylib's batch before a clip or stencil change, and puts the matrices and render state
 * back when it ends.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Desktop;
using Raylib_cs;

namespace Engine.UI.Desktop;

/// <summary>
/// Draws canvases with raylib: each canvas's draw list is fed to raylib's batch as textured triangles (raylib
/// joins consecutive triangles of one texture into one draw), with the scissor for rectangle masks and the stencil
/// for stencil masks set between draws. Screen-space canvases are drawn with a pixel projection (origin lower
/// left); world-space ones with the camera's, depth-tested but not writing depth.
/// </summary>
internal sealed class UiPass
{
    private const int DrawModeQuads = 0x0007;
    /// <summary>
    /// Vertices sent per Begin/End pair. It must stay a multiple of four, or a quad would be split
    /// between two chunks.
    /// </summary>
    private const int Chunk = 4000;

    private readonly GpuResources resources;
    private readonly UiDrawList list = new();
    private readonly List<Canvas> canvases = new();

    public UiPass(GpuResources resources) => this.resources = resources;

    /// <summary>Draw commands issued in the current frame.</summary>
    public int Draws { get; set; }

    public void DrawOverlays(UiSystem ui, int width, int height)
    {
        ui.GetOverlayCanvases(canvases);
        DrawScreen(ui, width, height);
    }

    public void DrawCameraCanvases(UiSystem ui, Camera camera, int width, int height)
    {
        ui.GetCameraCanvases(camera, canvases);
        DrawScreen(ui, width, height);
    }

    private void DrawScreen(UiSystem ui, int width, int height)
    {
        if (canvases.Count == 0) return;
        // Maps pixels straight to clip space: at width 800, x = 400 lands at 0. The wide z range
        // keeps elements with a depth offset from being cut off.
        var projection = Matrix4x4.CreateOrthographicOffCenter(0f, width, 0f, height, -10000f, 10000f);
        for (int i = 0; i < canvases.Count; i++)
        {
            list.Clear();
            ui.Build(canvases[i], null, list);
            Draw(list, projection, height, depthTest: false);
        }
    }

    /// <summary>Whether the camera draws any world-space canvas.</summary>
    public bool HasWorldCanvases(UiSystem ui, Camera camera)
    {
        ui.GetWorldCanvases(camera, canvases);
        return canvases.Count > 0;
    }

    /// <summary>The world-space canvases a camera sees, inside its 3D pass.</summary>
    public void DrawWorldCanvases(UiSystem ui, Camera camera, in Matrix4x4 viewProjection, int targetHeight)
    {
        // Queried again even after HasWorldCanvases, since the shared list may have been refilled
        // for other canvases in between.
        ui.GetWorldCanvases(camera, canvases);
        for (int i = 0; i < canvases.Count; i++)
        {
            list.Clear();
            ui.Build(canvases[i], camera, list);
            Draw(list, viewProjection, targetHeight, depthTest: true);
        }
    }

    private void Draw(UiDrawList draws, Matrix4x4 projection, int screenHeight, bool depthTest)
    {
        var commands = draws.Commands;
        if (commands.Count == 0) return;
        // Batched vertices are drawn with the matrices in force when they are flushed, so earlier
        // geometry has to go out before these change.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // System.Numerics keeps translation in the last row, raylib in the last column, hence the
        // transpose.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        if (depthTest)
        {
            // Nearer scene geometry hides the UI, while overlapping elements in one plane still
            // layer in command order because none of them writes depth.
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
        }
        else Rlgl.DisableDepthTest();
        bool anyStencil = false;
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Stencil.UsesStencil) { anyStencil = true; break; }
        // Cleared once per draw list, so one canvas's mask values never reach the next.
        if (anyStencil) StencilApi.ClearBuffer();

        var vertices = draws.Vertices;
        // These locals mirror the GPU state and assume entry with no scissor, no stencil and all
        // colour channels on, which is also what the finally block restores.
        bool clipped = false;
        Rect clip = default;
        var stencil = StencilState.None;
        var colorMask = ColorWriteMask.All;
        try
        {
            for (int c = 0; c < commands.Count; c++)
            {
                var cmd = commands[c];
                if (cmd.Clipped != clipped || (cmd.Clipped && cmd.Clip != clip))
                {
                    // Vertices already batched belong to the previous clip and must be drawn under
                    // it.
                    Rlgl.DrawRenderBatchActive();
                    if (cmd.Clipped)
                    {
                        Rlgl.EnableScissorTest();
                        var r = cmd.Clip;
                        // This scissor call counts y from the bottom, like the pixel projection,
                        // so no flip is needed.
                        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                    }
                    else Rlgl.DisableScissorTest();
                    clipped = cmd.Clipped;
                    clip = cmd.Clip;
                }
                if (cmd.Stencil != stencil)
                {
                    Rlgl.DrawRenderBatchActive();
                    StencilApi.Apply(cmd.Stencil);
                    var m = cmd.Stencil.ColorMask;
                    if (m != colorMask)
                    {
                        Rlgl.ColorMask((m & ColorWriteMask.Red) != 0, (m & ColorWriteMask.Green) != 0, (m & ColorWriteMask.Blue) != 0, (m & ColorWriteMask.Alpha) != 0);
                        colorMask = m;
                    }
                    stencil = cmd.Stencil;
                }
                // A destroyed render texture falls back to the command's ordinary texture.
                uint texture = cmd.RenderTexture is { IsDestroyed: false } rt ? resources.GetRenderTexture(rt).Texture.Id : resources.GetTexture(cmd.Texture).Id;
                Draws++;
                int end = cmd.First + cmd.Count;
                for (int start = cmd.First; start < end; start += Chunk)
                {
                    // A command of 10000 vertices goes out as 4000, 4000 and 2000.
                    int n = Math.Min(Chunk, end - start);
                    // Makes room for the whole chunk before Begin, drawing what is batched if n
                    // more vertices would not fit.
                    Rlgl.CheckRenderBatchLimit(n);
                    // Texture first, then Begin: raylib's batch joins quads of one texture into one draw.
                    Rlgl.SetTexture(texture);
                    Rlgl.Begin(DrawModeQuads);
                    // raylib keeps the current colour for the vertices that follow: most quads are one colour.
                    var color = vertices[start].Color;
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    for (int v = start; v < start + n; v++)
                    {
                        ref readonly var vx = ref vertices[v];
                        if (vx.Color != color)
                        {
                            color = vx.Color;
                            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                        }
                        Rlgl.TexCoord2f(vx.Uv.X, vx.Uv.Y);
                        Rlgl.Vertex3f(vx.Position.X, vx.Position.Y, vx.Position.Z);
                    }
                    Rlgl.End();
                }
            }
        }
        finally
        {
            // Comes first so the last vertices are still drawn with this pass's clip, stencil and
            // matrices; being in finally, the restore also runs when a command throws.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            if (clipped) Rlgl.DisableScissorTest();
            if (anyStencil) StencilApi.Reset();
            if (colorMask != ColorWriteMask.All) Rlgl.ColorMask(true, true, true, true);
            if (depthTest) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
    }
}
