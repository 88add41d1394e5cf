namespace EffectBuilder;

/// <summary>
/// Draws the frames of the game's own effects into a content folder: Effects/LevelUp (a golden ring
/// bursting outwards with sparkles, 12 frames of 256 pixels) and Effects/Swallow (a puff of dust
/// spreading and fading, 8 frames of 128 pixels). Frames are named 1, 2 … and the last one has faded
/// out, so an animation played once leaves nothing behind. Pure arithmetic: the same files every run.
/// </summary>
public static class EffectFrames
{
    public const int LevelUpFrames = 12;
    public const int SwallowFrames = 8;

    /// <summary>Writes both effects and returns the files written, relative to the content folder.</summary>
    public static IReadOnlyList<string> DrawAll(string contentFolder)
    {
        var written = new List<string>();
        for (int i = 0; i < LevelUpFrames; i++)
            written.Add(Save(contentFolder, "Effects/LevelUp", i + 1, LevelUp(i / (float)(LevelUpFrames - 1))));
        for (int i = 0; i < SwallowFrames; i++)
            written.Add(Save(contentFolder, "Effects/Swallow", i + 1, Swallow(i / (float)(SwallowFrames - 1))));
        return written;
    }

    /// <summary>The ring at time <paramref name="t"/> in [0, 1]: it races out and slows, thins and fades.</summary>
    public static FrameCanvas LevelUp(float t)
    {
        const int size = 256;
        var c = new FrameCanvas(size, size);
        float e = 1 - MathF.Pow(1 - t, 3);
        float radius = 18 + 100 * e, thickness = 14 * (1 - t) + 2, fade = MathF.Pow(1 - t, 1.2f);
        float centre = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                float d = MathF.Abs(dist - radius);
                // A soft glow under a crisp ring, white-gold inside the band and gold at its edge.
                float glow = MathF.Exp(-(d / thickness) * (d / thickness) * 0.8f) * 0.45f * fade;
                c.Blend(x, y, 1f, 0.78f, 0.25f, glow);
                float ring = Math.Clamp(thickness / 2 - d + 0.5f, 0, 1) * fade;
                float warm = Math.Clamp(d / (thickness / 2 + 0.01f), 0, 1);
                c.Blend(x, y, 1f, 0.98f - 0.2f * warm, 0.8f - 0.55f * warm, ring);
                // A flash at the start, gone by the third frame.
                float flash = Math.Max(0, 1 - t * 4) * MathF.Exp(-(dist / 40) * (dist / 40));
                c.Blend(x, y, 1f, 1f, 0.9f, flash * 0.8f);
            }
        for (int k = 0; k < 8; k++)
        {
            float angle = (k * 45 + 22.5f) * MathF.PI / 180;
            float r = radius * 1.12f + 6;
            Sparkle(c, centre + MathF.Cos(angle) * r, centre + MathF.Sin(angle) * r, 7 * (1 - t) + 1, fade);
        }
        return c;
    }

    /// <summary>The puff at time <paramref name="t"/> in [0, 1]: six soft clouds drift outwards and thin away.</summary>
    public static FrameCanvas Swallow(float t)
    {
        const int size = 128;
        var c = new FrameCanvas(size, size);
        float e = 1 - MathF.Pow(1 - t, 2);
        float fade = MathF.Pow(1 - t, 1.5f) * 0.85f;
        float centre = size / 2f;
        for (int k = 0; k < 6; k++)
        {
            float angle = (k * 60 + (k % 2 == 0 ? 10 : -8)) * MathF.PI / 180;
            float dist = 10 + 38 * e + (k % 3) * 3;
            float radius = 9 + 13 * e + (k % 2) * 3;
            Cloud(c, centre + MathF.Cos(angle) * dist, centre + MathF.Sin(angle) * dist, radius, fade);
        }
        Cloud(c, centre, centre, 14 * (1 - t) + 2, fade);
        return c;
    }

    private static void Cloud(FrameCanvas c, float cx, float cy, float radius, float alpha)
    {
        int x0 = (int)(cx - radius - 2), x1 = (int)(cx + radius + 2), y0 = (int)(cy - radius - 2), y1 = (int)(cy + radius + 2);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                float cover = Math.Clamp((radius - dist) / 3f, 0, 1);
                // Lighter towards the top of each cloud, so the puff reads as round.
                float shade = 0.86f + 0.12f * Math.Clamp(dy / radius, -1, 1);
                c.Blend(x, y, shade, shade, shade * 0.97f, cover * alpha);
            }
    }

    private static void Sparkle(FrameCanvas c, float cx, float cy, float size, float alpha)
    {
        int reach = (int)(size * 2) + 2;
        for (int y = (int)cy - reach; y <= (int)cy + reach; y++)
            for (int x = (int)cx - reach; x <= (int)cx + reach; x++)
            {
                float dx = MathF.Abs(x + 0.5f - cx), dy = MathF.Abs(y + 0.5f - cy);
                // A four-pointed star: bright along the two axes, falling off fast away from them.
                float star = MathF.Exp(-(dx * dy) / (size * 0.6f)) * MathF.Exp(-(dx + dy) / (size * 1.2f));
                c.Blend(x, y, 1f, 0.95f, 0.7f, star * alpha);
            }
    }

    private static string Save(string contentFolder, string folder, int frame, FrameCanvas canvas)
    {
        var rel = folder + "/" + frame + ".png";
        var path = Path.Combine(contentFolder, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, canvas.ToPng());
        File.Move(temp, path, overwrite: true);
        return rel;
    }
}
