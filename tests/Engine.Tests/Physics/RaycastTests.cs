/*
 * Checks ray queries against unit boxes set in a row along +z, whose front faces lie half a unit
 * before their centres. The constructor builds the row afresh for each test, since xunit makes a
 * new instance every time, and the tests then query PhysicsWorld.Current with different masks,
 * lengths and origins. Queries straight after the constructor need no step, while a moved box is
 * given one host step first.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class RaycastTests : PhysicsHostTest
{
    private readonly SceneObject near, middle, far;

    public RaycastTests()
    {
        near = PhysicsScene.Box("Near", new Vector3(0f, 0f, 5f), Vector3.One, layer: Layers.Default);
        middle = PhysicsScene.Box("Middle", new Vector3(0f, 0f, 10f), Vector3.One, layer: TestLayers.Building, rigidbody: true, kinematic: true);
        far = PhysicsScene.Box("Far", new Vector3(0f, 0f, 15f), Vector3.One, layer: 3);
        // Stands in front of the other three, so a query that did not leave this layer out by
        // default would report it first, at 1.5.
        PhysicsScene.Box("Hidden", new Vector3(0f, 0f, 2f), Vector3.One, layer: Layers.IgnoreRaycast);
    }

    private static PhysicsWorld Physics => PhysicsWorld.Current;

    [Fact]
    public void The_first_hit_is_the_nearest_collider_on_the_masked_layers()
    {
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, 4.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 4);

        // Clearing the Default bit drops Near from the mask, so the next face counts: 10 - 0.5 =
        // 9.5.
        Assert.True(Physics.Raycast(ray, out hit, 100f, PhysicsSettings.DefaultRaycastLayers & ~(1 << Layers.Default)));
        Assert.Same(middle.Transform, hit.Transform);
        Assert.Same(middle.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Equal(9.5f, hit.Distance, 4);

        Assert.True(Physics.Raycast(ray, out hit, 100f, 1 << Layers.IgnoreRaycast));
        Assert.Equal("Hidden", hit.Collider.Name);

        // The nearest face on the default mask is at 4.5, so a length of 4 ends short of it.
        Assert.False(Physics.Raycast(ray, out _, 4f));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void All_hits_up_to_a_distance_come_nearest_first()
    {
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["Near", "Middle", "Far"], Physics.RaycastAll(ray).Select(h => h.Collider.Name));
        // Far's front face is at 14.5, beyond the 12 allowed here.
        Assert.Equal(["Near", "Middle"], Physics.RaycastAll(ray, 12f).Select(h => h.Collider.Name));
        Assert.Equal(["Middle"], Physics.RaycastAll(ray, 12f, 1 << TestLayers.Building).Select(h => h.Collider.Name));
        // A ray that starts inside a collider does not report it.
        Assert.Equal(["Middle", "Far"], Physics.RaycastAll(new Ray(new Vector3(0f, 0f, 5f), Vector3.UnitZ)).Select(h => h.Collider.Name));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 0f, 5f), Vector3.UnitZ), out var inside));
        Assert.Equal("Middle", inside.Collider.Name);
    }

    [Fact]
    public void Moved_and_switched_off_colliders_are_seen_where_they_are_after_the_next_step()
    {
        var ray = new Ray(new Vector3(10f, 0f, 0f), Vector3.UnitZ);
        Assert.False(Physics.Raycast(ray, out _));
        middle.Transform.Position = new Vector3(10f, 0f, 10f);
        host.Step();
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal("Middle", hit.Collider.Name);

        middle.SetActive(false);
        // No step runs between switching off and this query, so the collider must drop out at
        // once.
        Assert.False(Physics.Raycast(ray, out _));
        far.SetActive(false);
        Assert.Equal(["Near"], Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Select(h => h.Collider.Name));
    }
}
