using Engine.Runtime;

namespace Engine.Devices;

/// <summary>
/// A device reader plugged into <see cref="GameHost.Input"/>. Each frame the host polls it once,
/// before Start and Update; it starts a new frame of the host's <see cref="InputState"/> and reports
/// what the devices did since the last poll.
/// </summary>
public abstract class InputSource : IInputSource
{
    protected InputSource(GameHost host) => State = InputState.Of(host);

    public InputState State { get; }

    public void Poll()
    {
        State.BeginFrame();
        Read(State);
    }

    /// <summary>Reports the device changes since the last poll into <paramref name="state"/>.</summary>
    protected abstract void Read(InputState state);
}
