namespace Engine.Runtime;

/// <summary>Reads the devices once per frame, before Start and Update.</summary>
public interface IInputSource
{
    void Poll();
}
