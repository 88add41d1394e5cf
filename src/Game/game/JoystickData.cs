namespace Com.VarekGame.Hole;

/// <summary>
/// What a joystick publishes on each move: the drag's direction (screen space, 0 = right, π/2 = up) and its
/// strength. One record per joystick, overwritten in place, so listeners copy what they keep.
/// </summary>
public sealed class JoystickData
{
    /// <summary>Direction of the drag, −π … π.</summary>
    public float radians;

    /// <summary>The direction in degrees, −180 … 180.</summary>
    public float angle;

    /// <summary>The direction in degrees, 0 … 360.</summary>
    public float angle360;

    /// <summary>Drag length over the joystick's radius: 0 … 1 while the knob exists.</summary>
    public float power;

    /// <summary>cos(<see cref="radians"/>).</summary>
    public float x;

    /// <summary>sin(<see cref="radians"/>).</summary>
    public float y;
}
