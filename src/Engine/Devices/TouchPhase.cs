namespace Engine.Devices;

/// <summary>Where a finger is in its life during the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
