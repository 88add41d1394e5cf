/*
 * Draws the frame's immediate-mode labels and images in the order they were recorded, so later
 * items cover earlier ones. The scissor is carried from item to item and changed only where the
 * clip differs, then switched off at the end. The frame-rate text is cached between calls.
 */
using System.Numerics;
using Engine.Mathematics;
using Raylib_cs;

namespace Engine.Rendering.Desktop;

public sealed unsafe partial class RaylibRenderer
{
    // ---- the immediate-mode overlay ----------------------------------------------------------

    private void DrawOverlay(GuiFrame gui)
    {
        int screenHeight = Raylib.GetScreenHeight();
        Rect? scissor = null;
        foreach (var item in gui.Order)
        {
            var clip = item.Clip;
            if (clip != scissor)
            {
                // Batched quads are drawn with the scissor in force at the flush, so those queued
                // under the old clip must go out first.
                Rlgl.DrawRenderBatchActive();
                if (clip is { } c)
                {
                    // On a screen 720 high, a clip at Y 100 of height 50 gets a scissor starting
                    // at 720 - 150 = 570.
                    Rlgl.EnableScissorTest();
                    // GUI rectangles count from the top; the GPU's scissor from the bottom.
                    Rlgl.Scissor((int)c.X, screenHeight - (int)(c.Y + c.Height), (int)c.Width, (int)c.Height);
                }
                else Rlgl.DisableScissorTest();
                scissor = clip;
            }
            if (item.IsLabel) text.Draw(gui.Labels[item.Index]);
            else DrawImage(gui.Textures[item.Index]);
        }
        // A clip left on by the last item would cut whatever is drawn next.
        if (scissor is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    private void DrawImage(in GuiTexture image)
    {
        Raylib_cs.Texture2D gpu;
        // A render texture wins over an ordinary texture.
        if (image.RenderTexture is { } rt) gpu = resources.GetRenderTexture(rt).Texture;
        else gpu = resources.GetTexture(image.Texture);
        var uv = image.Uv;
        // Rows are stored bottom first; a negative source height has raylib draw the top row at the top.
        var source = new Rectangle(uv.X * gpu.Width, uv.Y * gpu.Height, uv.Width * gpu.Width, -uv.Height * gpu.Height);
        var p = image.Position;
        var c = image.Color.ToColor32();
        Raylib.DrawTexturePro(gpu, source, new Rectangle(p.X, p.Y, p.Width, p.Height), Vector2.Zero, 0f, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Starts at -1 so that even a first reading of 0 builds the text.
    /// </summary>
    private int shownFps = -1;
    private string shownFpsText = string.Empty;

    private string FrameRateText()
    {
        int fps = FramesPerSecond();
        // A new string is allocated only when the number changes.
        if (fps != shownFps)
        {
            shownFps = fps;
            shownFpsText = "FPS: " + fps;
        }
        return shownFpsText;
    }
}
