using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// What one host has to draw: its enabled cameras, renderers and lights, and the scene-wide render
/// settings. Components add themselves when they are switched on and leave when switched off, so a
/// renderer walks only live, active things.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Light> lights = new();
    private bool camerasSorted = true;

    /// <summary>The world of the running host (made on first use), or null when no host runs.</summary>
    public static RenderWorld? Current => GameHost.Current?.GetService(static _ => new RenderWorld());

    /// <summary>Enabled cameras, by depth (lowest first); equal depths keep the order they were enabled in.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!camerasSorted)
            {
                // Insertion sort: stable, allocation-free, and the list is short and nearly sorted.
                for (int i = 1; i < cameras.Count; i++)
                {
                    var c = cameras[i];
                    int j = i - 1;
                    while (j >= 0 && cameras[j].Depth > c.Depth)
                    {
                        cameras[j + 1] = cameras[j];
                        j--;
                    }
                    cameras[j + 1] = c;
                }
                camerasSorted = true;
            }
            return cameras;
        }
    }

    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>The frame number of the last camera pass (renderers seen in it count as visible).</summary>
    public int LastDrawnFrame { get; set; } = -1;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The colour a camera with <see cref="CameraClearFlags.Skybox"/> clears to.</summary>
    public Color SkyColor { get; set; } = new(0.53f, 0.74f, 0.92f);

    /// <summary>Light that reaches every surface regardless of the lights.</summary>
    public Color AmbientLight { get; set; } = new(0.38f, 0.40f, 0.45f);

    /// <summary>The first enabled light of type directional, the one that lights and shadows the scene.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = 0; i < lights.Count; i++)
                if (lights[i].Type == LightType.Directional) return lights[i];
            return null;
        }
    }

    internal void Add(Camera c)
    {
        if (cameras.Contains(c)) return;
        cameras.Add(c);
        camerasSorted = false;
    }

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void DepthChanged() => camerasSorted = false;

    internal void Add(Renderer r)
    {
        if (r.WorldSlot >= 0) return;
        r.WorldSlot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int slot = r.WorldSlot;
        if (slot < 0 || slot >= renderers.Count || !ReferenceEquals(renderers[slot], r)) return;
        var last = renderers[^1];
        renderers[slot] = last;
        last.WorldSlot = slot;
        renderers.RemoveAt(renderers.Count - 1);
        r.WorldSlot = -1;
    }

    internal void Add(Light l)
    {
        if (!lights.Contains(l)) lights.Add(l);
    }

    internal void Remove(Light l) => lights.Remove(l);
}
