using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// Sends <see cref="Behaviour.OnBecameVisible"/> and <see cref="Behaviour.OnBecameInvisible"/> to the objects
/// whose renderers enter or leave the view of the enabled cameras (the box of what a renderer draws against
/// each camera's view volume and culling mask). Runs each frame after LateUpdate over the renderers of the
/// objects whose enabled behaviours listen, so the answer does not depend on whether a window draws.
/// </summary>
internal sealed class VisibilityTracker : IFrameStep
{
    private readonly GameHost host;

    private VisibilityTracker(GameHost host) => this.host = host;

    public static void Attach(GameHost host) => host.VisibilityEvents ??= new VisibilityTracker(host);

    private static readonly Action<Component> Visible = static c => ((Behaviour)c).OnBecameVisible();
    private static readonly Action<Component> Invisible = static c => ((Behaviour)c).OnBecameInvisible();

    public void Run()
    {
        var world = host.FindService<RenderWorld>();
        if (world is null) return;
        var cameras = world.Cameras;
        // Only the renderers of objects that listen: a city of renderers nobody asks about costs nothing here.
        var listeners = host.Listeners.VisibilityListeners;
        for (int l = 0; l < listeners.Count; l++)
        {
            var components = listeners[l].SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Renderer { WorldSlot: >= 0 } renderer) Check(renderer, cameras);
        }
    }

    private static void Check(Renderer renderer, IReadOnlyList<Camera> cameras)
    {
        bool seen = false;
        int layerBit = 1 << renderer.SceneObject.Layer;
        for (int c = 0; c < cameras.Count && !seen; c++)
        {
            var camera = cameras[c];
            if ((camera.CullingMask & layerBit) == 0) continue;
            seen = new Frustum(camera.ViewProjectionMatrix).Intersects(renderer.Bounds);
        }
        if (seen == renderer.SeenByCamera) return;
        renderer.SeenByCamera = seen;
        Notify(renderer.SceneObject, seen ? Visible : Invisible);
    }

    /// <summary>A renderer switched off while seen: its object hears that it is invisible.</summary>
    internal static void RendererLeft(Renderer renderer)
    {
        if (!renderer.SeenByCamera) return;
        renderer.SeenByCamera = false;
        Notify(renderer.SceneObject, Invisible);
    }

    private static void Notify(SceneObject obj, Action<Component> call)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { ListensToVisibility: true } b) GameHost.Guard(b, call);
    }
}
