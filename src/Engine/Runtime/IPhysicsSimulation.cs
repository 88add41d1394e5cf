namespace Engine.Runtime;

/// <summary>The physics world of a host: advanced once per fixed step, after FixedUpdate. It delivers its
/// own contact notifications at the end of <see cref="Step"/>.</summary>
public interface IPhysicsSimulation
{
    void Step(float deltaTime);
}
