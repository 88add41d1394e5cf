/*
 * Covers layers from their names and masks to their effect on bodies. The first tests question
 * LayerMask and PhysicsSettings directly, on the host's settings or on a fresh instance. The
 * others build small scenes, change a layer, a layer pair or a body's kind between steps, and
 * check that the simulation follows at the next step. Positions tell what held a body, and
 * ContactRecorder tells what it touched.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class LayerTests : PhysicsHostTest
{
    [Fact]
    public void Layer_names_and_masks()
    {
        // Unknown input gives a neutral answer instead of an exception: -1 for a name, an empty
        // string for a layer without a name or beyond 31, and no bit in a mask.
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        Assert.Equal(string.Empty, LayerMask.LayerToName(31));
        Assert.Equal(string.Empty, LayerMask.LayerToName(40));
        Assert.Equal((1 << 5) | 1, LayerMask.GetMask("UI", "Default", "Nowhere"));
        // Raycasts reach all layers but number 2 unless told otherwise.
        Assert.Equal(~(1 << 2), PhysicsSettings.DefaultRaycastLayers);
    }

    [Theory]
    [InlineData(TestLayers.Building, Layers.Default, true)]
    [InlineData(TestLayers.Building, TestLayers.Building, true)]
    [InlineData(10, Layers.Default, false)]
    [InlineData(10, TestLayers.Building, false)]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, false)]
    [InlineData(16, 16, true)]
    [InlineData(TestLayers.HoleTrigger, TestLayers.Building, true)]
    [InlineData(TestLayers.HoleTrigger, 13, true)]
    [InlineData(TestLayers.HoleTrigger, Layers.Default, false)]
    [InlineData(TestLayers.HoleTrigger, TestLayers.HoleTrigger, false)]
    [InlineData(TestLayers.HoleTrigger, 17, false)]
    public void The_test_collision_matrix(int a, int b, bool collide)
    {
        // Asked in both orders, because the matrix has to be symmetric.
        var settings = PhysicsSettings.For(host);
        Assert.Equal(collide, !settings.GetIgnoreLayerCollision(a, b));
        Assert.Equal(collide, !settings.GetIgnoreLayerCollision(b, a));
    }

    /// <summary>
    /// Layer 31 uses the sign bit of the mask, and the pair 31, 31 sets one bit of one row, where
    /// the two directions of the pair coincide.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 31)]
    [InlineData(31, 31)]
    public void A_layer_pair_ignored_and_then_not_ignored_touches_again(int a, int b)
    {
        // A new instance, not the host's: the masks compared below start with every layer
        // touching, without the test matrix.
        var settings = new PhysicsSettings();
        settings.IgnoreLayerCollision(a, b);
        Assert.True(settings.GetIgnoreLayerCollision(b, a));
        // Only the bit of b is gone from the mask of a. For 3 and 31 that leaves bits 0 to 30.
        Assert.Equal(~0 & ~(1 << b), settings.GetCollisionMask(a));
        settings.IgnoreLayerCollision(a, b, false);
        Assert.False(settings.GetIgnoreLayerCollision(a, b));
        Assert.False(settings.GetIgnoreLayerCollision(b, a));
        Assert.Equal(~0, settings.GetCollisionMask(b));

        // Changing a pair outside 0 to 31 throws, while asking for the mask of such a layer gives
        // 0, a layer that touches nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.IgnoreLayerCollision(a, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.IgnoreLayerCollision(-1, b));
        Assert.Equal(0, settings.GetCollisionMask(32));
    }

    /// <summary>
    /// The three ways in which a pair that was kept apart may become one that touches.
    /// </summary>
    public enum Change
    {
        LayersTouchAgain,
        MovedToATouchingLayer,
        MadeDynamic,
    }

    /// <summary>
    /// Nothing moves in this scene, so the new contact has to come from the change itself and not
    /// from the crate's motion.
    /// </summary>
    [Theory]
    [InlineData(Change.LayersTouchAgain)]
    [InlineData(Change.MovedToATouchingLayer)]
    [InlineData(Change.MadeDynamic)]
    public void A_still_crate_that_may_now_touch_the_slab_it_lies_in_meets_it_at_the_next_step(Change change)
    {
        // The crate floats still inside the slab, kept apart by the layers or by both standing still.
        var settings = PhysicsSettings.For(host);
        settings.IgnoreLayerCollision(20, 21);
        PhysicsScene.Box("Slab", Vector3.Zero, new Vector3(10f, 2f, 10f), layer: 20);
        // For MadeDynamic both share layer 20 and the crate is kinematic against a static slab, so
        // no contact arises. In the other cases the crate is dynamic and the ignored pair 20, 21
        // keeps them apart.
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One,
            layer: change == Change.MadeDynamic ? 20 : 21, rigidbody: true, kinematic: change == Change.MadeDynamic);
        var body = crate.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        var log = crate.AddComponent<ContactRecorder>();
        host.Step(3);
        Assert.Empty(log.Log);

        switch (change)
        {
            case Change.LayersTouchAgain: settings.IgnoreLayerCollision(20, 21, false); break;
            case Change.MovedToATouchingLayer: crate.Layer = 20; break;
            default: body.IsKinematic = false; break;
        }
        host.Step();
        // Enter and the first stay arrive in the same step.
        Assert.Equal(["CollisionEnter Slab", "CollisionStay Slab"], log.Log);
    }

    [Fact]
    public void An_object_moved_to_a_hole_layer_falls_through_the_ground_and_is_held_by_that_hole_only()
    {
        PhysicsScene.Ground();
        // Two holes' parts lie below the object: the other hole's floor first, then its own hole's.
        PhysicsScene.Box("OtherHoleFloor", new Vector3(0f, -2.5f, 0f), new Vector3(6f, 1f, 6f), layer: 11);
        // The top lies at y = -6, so a unit box comes to rest at -5.5. The other hole's floor
        // would have held it at -1.5.
        PhysicsScene.Box("OwnHoleFloor", new Vector3(0f, -6.5f, 0f), new Vector3(6f, 1f, 6f), layer: 10);
        var obj = PhysicsScene.Box("Bldg", new Vector3(0f, 0.5f, 0f), Vector3.One, layer: TestLayers.Building, rigidbody: true);

        host.StepSeconds(1f);
        Assert.InRange(obj.Transform.Position.Y, 0.489f, 0.501f);

        // Layer 10 ignores the ground's layer, so the resting box loses its support.
        obj.Layer = 10;
        host.StepSeconds(3f);
        Assert.InRange(obj.Transform.Position.Y, -5.511f, -5.499f);
    }

    [Fact]
    public void The_open_pit_keeps_what_falls_into_it_on_its_layer_and_lets_other_layers_through()
    {
        var pit = new SceneObject("Pit") { Layer = 10 };
        pit.AddComponent<MeshCollider>().SharedMesh = PhysicsScene.PitWalls(radius: 2f, bottom: -20f, top: 0f);

        var own = PhysicsScene.Box("Swallowed", new Vector3(0f, -1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), layer: 10, rigidbody: true);
        var stranger = PhysicsScene.Box("Stranger", new Vector3(0f, -1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), layer: 11, rigidbody: true);
        // About 8.5 m/s sideways: without walls the box would be some 12 m out after 1.5 s, far
        // beyond the pit's radius of 2.
        own.GetComponent<Rigidbody>()!.Velocity = new Vector3(8f, 0f, 3f);
        stranger.GetComponent<Rigidbody>()!.Velocity = new Vector3(8f, 0f, 3f);

        host.StepSeconds(1.5f);
        var ownFlat = own.Transform.Position with { Y = 0f };
        var strangerFlat = stranger.Transform.Position with { Y = 0f };
        Assert.True(ownFlat.Length() < 2f, $"the swallowed object left the pit: {own.Transform.Position}");
        Assert.True(own.Transform.Position.Y < -5f);
        Assert.True(strangerFlat.Length() > 5f, $"the other hole's object was held: {stranger.Transform.Position}");
    }

    [Fact]
    public void A_layer_change_takes_effect_at_the_next_physics_step()
    {
        PhysicsScene.Ground();
        var obj = PhysicsScene.Box("Bldg", new Vector3(0f, 0.5f, 0f), Vector3.One, layer: TestLayers.Building, rigidbody: true);
        host.StepSeconds(1f);
        float resting = obj.Transform.Position.Y;

        obj.Layer = 12;
        // Setting the layer moves nothing by itself; the fall starts with the step below.
        Assert.Equal(resting, obj.Transform.Position.Y);
        host.Step();
        Assert.True(obj.Transform.Position.Y < resting);
    }

    [Fact]
    public void A_body_sleeping_on_ground_moved_to_a_layer_it_ignores_falls()
    {
        var ground = PhysicsScene.Ground(TestLayers.Building);
        var box = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, layer: TestLayers.Building, rigidbody: true);
        host.StepSeconds(3f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());

        // The ground's layer changes, not the box's, so the change has to wake a sleeping body
        // that was not touched itself.
        ground.Layer = TestLayers.FirstHole;
        // Thirty steps are 0.6 s, enough to fall about 1.7 m.
        host.Step(30);
        Assert.True(box.Transform.Position.Y < -0.5f);
    }
}
