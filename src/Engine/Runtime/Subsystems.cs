namespace Engine.Runtime;

/// <summary>The physics world of a host: advanced once per fixed step, after FixedUpdate. It delivers its
/// own contact notifications at the end of <see cref="Step"/>.</summary>
public interface IPhysicsSimulation
{
    void Step(float deltaTime);
}

/// <summary>Reads the devices once per frame, before Start and Update.</summary>
public interface IInputSource
{
    void Poll();
}

/// <summary>Draws the frame: the cameras by depth, then the immediate-mode overlay (the host calls
/// <paramref name="drawOverlay"/> to run the behaviours' OnGUI at the right moment).</summary>
public interface IFrameRenderer
{
    void Render(Action drawOverlay);

    /// <summary>After the end-of-frame routines: present the frame, take pending captures.</summary>
    void EndFrame();
}
