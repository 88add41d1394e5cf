namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the whole next physics step (mass matters).</summary>
    Force = 0,

    /// <summary>An acceleration acting over the next physics step (mass does not matter).</summary>
    Acceleration = 5,

    /// <summary>An instant push (momentum; mass matters).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity (mass does not matter).</summary>
    VelocityChange = 2,
}
