using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What canvases give a renderer to draw: quad corners, four per quad, round the quad (world positions; screen pixels for screen-space
/// canvases), and the draws over them. The arrays are kept and reused from frame to frame.
/// </summary>
public sealed class UiDrawList
{
    private UiVertex[] vertices = new UiVertex[1024];
    private readonly List<UiDrawCommand> commands = new();

    public UiVertex[] Vertices => vertices;

    public int VertexCount { get; private set; }

    public IReadOnlyList<UiDrawCommand> Commands => commands;

    public void Clear()
    {
        VertexCount = 0;
        commands.Clear();
    }

    /// <summary>Appends quad corners tinted by <paramref name="tint"/> under one texture, clip and stencil state,
    /// joining the last draw when those agree.</summary>
    internal void Add(UiVertex[] source, int count, Color tint, Texture2D? texture, bool clipped, Rect clip, in StencilState stencil, RenderTexture? renderTexture = null)
    {
        if (count <= 0) return;
        if (VertexCount + count > vertices.Length) Array.Resize(ref vertices, Math.Max(VertexCount + count, vertices.Length * 2));
        int start = VertexCount;
        bool plain = tint == Color.White;
        for (int i = 0; i < count; i++)
        {
            var v = source[i];
            if (!plain)
            {
                var c = v.Color;
                v.Color = new Color32((byte)(c.R * tint.R + 0.5f), (byte)(c.G * tint.G + 0.5f), (byte)(c.B * tint.B + 0.5f), (byte)(c.A * tint.A + 0.5f));
            }
            vertices[start + i] = v;
        }
        VertexCount += count;
        if (commands.Count > 0)
        {
            var last = commands[^1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.RenderTexture, renderTexture) && last.Clipped == clipped && (!clipped || last.Clip == clip) &&
                last.Stencil == stencil && last.First + last.Count == start)
            {
                commands[^1] = last with { Count = last.Count + count };
                return;
            }
        }
        commands.Add(new UiDrawCommand(texture, start, count, clipped, clip, stencil, renderTexture));
    }
}
