using System.Numerics;
using Engine.Runtime;
using VarekEngine;

/// <summary>Spins its object about the vertical axis at 100 degrees a second, from the first frame on.</summary>
public class Rotate : BaseBehaviour
{
    /// <summary>The object's rotation angles in degrees, as last set.</summary>
    public Vector3 angle;

    protected override void OnFirstTick() => angle = Transform.EulerAngles;

    protected override void OnTick()
    {
        angle.Y += 100f * Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}
