using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Sends the pointer notifications of behaviours (<see cref="Behaviour.OnMouseDown"/> and the rest) to the
/// object whose collider the primary pointer is over: each frame, right after input is polled, a ray from
/// the pointer through the cameras (the highest depth first, each with its culling mask) finds the nearest
/// collider. Runs only while some enabled behaviour listens.
/// </summary>
internal sealed class ColliderPointerEvents : IFrameStep
{
    private readonly GameHost host;
    private SceneObject? hover, pressed;

    private ColliderPointerEvents(GameHost host) => this.host = host;

    public static void Attach(GameHost host) => host.PointerEvents ??= new ColliderPointerEvents(host);

    private static readonly Action<Component> Down = static c => ((Behaviour)c).OnMouseDown();
    private static readonly Action<Component> Drag = static c => ((Behaviour)c).OnMouseDrag();
    private static readonly Action<Component> Up = static c => ((Behaviour)c).OnMouseUp();
    private static readonly Action<Component> UpAsButton = static c => ((Behaviour)c).OnMouseUpAsButton();
    private static readonly Action<Component> Enter = static c => ((Behaviour)c).OnMouseEnter();
    private static readonly Action<Component> Over = static c => ((Behaviour)c).OnMouseOver();
    private static readonly Action<Component> Exit = static c => ((Behaviour)c).OnMouseExit();

    public void Run()
    {
        var hit = FindUnderPointer();
        if (hover is not null && hover.IsDestroyed) hover = null;
        if (pressed is not null && pressed.IsDestroyed) pressed = null;
        if (!ReferenceEquals(hover, hit))
        {
            if (hover is not null) Notify(hover, Exit);
            hover = hit;
            if (hit is not null) Notify(hit, Enter);
        }
        if (hover is not null) Notify(hover, Over);

        var input = Devices.InputState.Of(host);
        if (input.PointerDown && hover is not null)
        {
            pressed = hover;
            Notify(pressed, Down);
        }
        else if (pressed is not null && input.PointerHeld && !input.PointerUp)
        {
            Notify(pressed, Drag);
        }
        if (input.PointerUp && pressed is not null)
        {
            var released = pressed;
            pressed = null;
            Notify(released, Up);
            if (ReferenceEquals(hover, released)) Notify(released, UpAsButton);
        }
    }

    private SceneObject? FindUnderPointer()
    {
        var physics = host.FindService<PhysicsWorld>();
        var world = host.FindService<RenderWorld>();
        if (physics is null || world is null) return null;
        var point = Devices.InputState.Of(host).PointerPosition;
        var cameras = world.Cameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is not null || !camera.PixelRect.Contains(point)) continue;
            var ray = camera.ScreenPointToRay(point);
            if (physics.Raycast(ray, out var hit, camera.FarClipPlane, camera.CullingMask & PhysicsSettings.DefaultRaycastLayers))
                return hit.Collider.SceneObject;
        }
        return null;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled behaviour of <paramref name="obj"/> that listens to the pointer.</summary>
    private static void Notify(SceneObject obj, Action<Component> call)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { ListensToPointer: true } b) GameHost.Guard(b, call);
    }
}
