namespace Engine.Tests.Physics;

/// <summary>A host whose frame is one physics step (0.02 s), with the tests' own layer matrix (<see cref="TestLayers"/>).</summary>
public abstract class PhysicsHostTest : HostTest
{
    protected PhysicsHostTest() : base(frameTime: 0.02f)
    {
        TestLayers.Apply(host);
    }
}
