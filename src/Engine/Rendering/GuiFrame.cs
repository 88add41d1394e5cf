using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>What one frame's overlay drew, in order: labels and images, each with its clip rectangle.</summary>
internal sealed class GuiFrame
{
    private int frame = -1;
    private readonly List<Rect> clips = new();

    public readonly List<GuiLabel> Labels = new();
    public readonly List<GuiTexture> Textures = new();
    /// <summary>The draw order: a label (index into <see cref="Labels"/>) or an image (into <see cref="Textures"/>), with its clip (null: none).</summary>
    public readonly List<GuiDrawItem> Order = new();
    public Color Tint = Color.White;

    private Rect? CurrentClip => clips.Count > 0 ? clips[^1] : null;

    public void Add(in GuiLabel label)
    {
        Order.Add(new GuiDrawItem(true, Labels.Count, CurrentClip));
        Labels.Add(label);
    }

    public void Add(in GuiTexture texture)
    {
        Order.Add(new GuiDrawItem(false, Textures.Count, CurrentClip));
        Textures.Add(texture);
    }

    public void PushClip(Rect area)
    {
        if (CurrentClip is { } outer)
        {
            float x0 = MathF.Max(outer.X, area.X), y0 = MathF.Max(outer.Y, area.Y);
            float x1 = MathF.Min(outer.XMax, area.XMax), y1 = MathF.Min(outer.YMax, area.YMax);
            area = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        clips.Add(area);
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.RemoveAt(clips.Count - 1);
    }

    /// <summary>Starts a fresh list on the first label of a frame, so a host without a renderer keeps only one frame's worth.</summary>
    public void BeginIfNew()
    {
        int now = Time.FrameCount;
        if (now == frame) return;
        frame = now;
        Clear();
    }

    private void Clear()
    {
        Labels.Clear();
        Textures.Clear();
        Order.Clear();
        clips.Clear();
    }

    /// <summary>Called by a renderer before the overlay runs.</summary>
    public void Begin()
    {
        frame = Time.FrameCount;
        Clear();
        Tint = Color.White;
    }
}
