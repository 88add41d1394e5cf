namespace Engine.Runtime;

/// <summary>Draws the frame: the cameras by depth, then the immediate-mode overlay (the host calls
/// <paramref name="drawOverlay"/> to run the behaviours' OnGUI at the right moment).</summary>
public interface IFrameRenderer
{
    void Render(Action drawOverlay);

    /// <summary>After the end-of-frame routines: present the frame, take pending captures.</summary>
    void EndFrame();
}
