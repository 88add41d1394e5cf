/*
 * Drops, pushes, parents and switches off bodies, then compares their state with values worked out
 * by hand for a step of 0.02 s. Tests build their objects mostly through PhysicsScene, change them
 * through Transform or Rigidbody, and call host.Step or host.StepSeconds before reading the
 * outcome. The order of calls is often the very thing tested: a force, velocity or new parent is
 * given first, and the steps after it show when and how often it takes effect.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class RigidbodyTests : PhysicsHostTest
{
    // One fixed step per frame, so frame counts are step counts.

    [Fact]
    public void A_box_dropped_from_ten_metres_lands_when_free_fall_says_and_comes_to_rest()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Crate", new Vector3(0f, 10.5f, 0f), Vector3.One, rigidbody: true);
        Assert.Same(PhysicsWorld.Current, host.Physics);

        // The bottom face starts at 10.5 - 0.5 = 10, so the fall takes √(2·10 / 9.81) ≈ 1.428 s.
        // The accepted window of 1.408 to 1.468 s admits frames 71 to 73.
        float predicted = MathF.Sqrt(2f * 10f / 9.81f);
        // NaN means not landed yet and keeps the loop going. If 200 frames pass without a landing
        // it also fails the range check, because NaN sorts below every number.
        float landed = float.NaN;
        for (int frame = 1; frame <= 200 && float.IsNaN(landed); frame++)
        {
            host.Step();
            if (box.Transform.Position.Y - 0.5f <= 0.01f) landed = frame * 0.02f;
        }
        Assert.InRange(landed, predicted - 0.02f, predicted + 0.04f);

        host.StepSeconds(3f);
        // The solver lets resting bodies sink up to a centimetre into what carries them.
        Assert.InRange(box.Transform.Position.Y - 0.5f, -0.0105f, 0.001f);
        Assert.InRange(box.Transform.Position.X, -0.01f, 0.01f);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_ignores_gravity_and_forces()
    {
        var obj = PhysicsScene.Box("Car", new Vector3(0f, 5f, 0f), Vector3.One, rigidbody: true, kinematic: true);
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(0f, 1000f, 0f));
        host.Step(10);
        Assert.Equal(new Vector3(0f, 5f, 0f), obj.Transform.Position);

        obj.Transform.Position = new Vector3(3f, 5f, 0f);
        host.Step();
        Assert.Equal(new Vector3(3f, 5f, 0f), rb.Position);
        // Moving the transform gives the body the speed that covers the distance in one step: 3 /
        // 0.02 = 150.
        Assert.Equal(3f / 0.02f, rb.Velocity.X, 2);
        Assert.True(PhysicsWorld.Current.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(obj.Transform, hit.Transform);
    }

    [Fact]
    public void A_force_acts_through_the_next_step_only_and_counts_after_switching_to_dynamic_in_the_same_step()
    {
        var obj = PhysicsScene.Box("Crate", Vector3.Zero, Vector3.One, rigidbody: true, kinematic: true);
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Mass = 2f;
        // With no drag or gravity, the velocity changes only through what the test adds, so the
        // later checks can expect it to hold.
        rb.Drag = 0f;
        // The hole pulls first and then lets physics move the object.
        rb.AddForce(new Vector3(10f, 0f, 0f));
        // The force was added while the body was kinematic and has to survive the switch: 10 / 2 ·
        // 0.02 = 0.1. Five further steps leave the velocity at 0.1, which shows that the force was
        // spent in the first.
        rb.IsKinematic = false;
        host.Step();
        Assert.Equal(10f / 2f * 0.02f, rb.Velocity.X, 4);
        host.Step(5);
        Assert.Equal(0.1f, rb.Velocity.X, 4);

        // VelocityChange leaves out mass and step length, so the whole 1 is added. As an ordinary
        // force it would add only 1 / 2 · 0.02 = 0.01.
        rb.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        host.Step();
        Assert.Equal(1.1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_velocity_given_while_switched_off_is_kept_for_when_the_body_wakes()
    {
        var obj = PhysicsScene.Box("Ball", Vector3.Zero, Vector3.One, rigidbody: true);
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        obj.SetActive(false);
        rb.Velocity = new Vector3(0f, 0f, 5f);
        obj.SetActive(true);
        // Fifty steps are one second, so a kept velocity of 5 carries the ball about 5 along z. A
        // lost one would leave it at 0.
        host.Step(50);
        Assert.InRange(obj.Transform.Position.Z, 4.9f, 5.01f);
    }

    [Fact]
    public void Resting_kinematic_buildings_fall_asleep()
    {
        PhysicsScene.Ground();
        var buildings = new List<Rigidbody>();
        // Boxes 2 wide at a spacing of 3 leave gaps of 1, so the buildings do not touch one
        // another.
        for (int i = 0; i < 20; i++)
            buildings.Add(PhysicsScene.Box("Bldg" + i, new Vector3(i * 3f, 1f, 0f), new Vector3(2f, 2f, 2f),
                layer: TestLayers.Building, rigidbody: true, kinematic: true).GetComponent<Rigidbody>()!);
        host.StepSeconds(2f);
        Assert.All(buildings, b => Assert.True(b.IsSleeping()));
        Assert.Equal(0, PhysicsWorld.Current.ActiveBodyCount);
    }

    [Fact]
    public void A_child_collider_moves_with_the_rigid_body_of_its_parent()
    {
        PhysicsScene.Ground();
        var root = new SceneObject("Crate");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var child = new SceneObject("Foot");
        child.Transform.SetParent(root.Transform);
        // The root has no collider of its own, so only the foot, one metre below it, can stop the
        // fall.
        child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var box = child.AddComponent<BoxCollider>();
        Assert.Same(rb, box.AttachedRigidbody);

        host.StepSeconds(3f);
        // The foot stands on the ground, so the root rests one metre and a half above it.
        Assert.InRange(root.Transform.Position.Y, 1.4895f, 1.501f);
    }

    [Fact]
    public void A_collider_moved_under_a_rigid_body_joins_it_and_one_moved_out_becomes_static()
    {
        var carrier = PhysicsScene.Box("Carrier", new Vector3(0f, 5f, 0f), Vector3.One, rigidbody: true, kinematic: true);
        var rb = carrier.GetComponent<Rigidbody>()!;
        var part = PhysicsScene.Box("Part", new Vector3(3f, 5f, 0f), Vector3.One);
        var box = part.GetComponent<BoxCollider>()!;
        host.Step();

        part.Transform.SetParent(carrier.Transform, true);
        host.Step();
        Assert.Same(rb, box.AttachedRigidbody);
        // One body is left because the part's box now belongs to the carrier. Once it is moved out
        // again, the count goes back to two.
        Assert.Equal(1, PhysicsWorld.Current.BodyCount);
        carrier.Transform.Position = new Vector3(0f, 8f, 0f);
        host.Step();
        Assert.Equal(new Vector3(3f, 8f, 0f), box.Bounds.Center);

        part.Transform.SetParent(null, true);
        host.Step();
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(2, PhysicsWorld.Current.BodyCount);
        // Only the carrier may leave. The part has to stay at y = 8, where its top face is 8 + 0.5
        // = 8.5.
        carrier.Transform.Position = new Vector3(0f, 20f, 0f);
        host.Step();
        Assert.True(PhysicsWorld.Current.Raycast(new Vector3(3f, 12f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(8.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_below_a_falling_one_follows_it()
    {
        var crate = PhysicsScene.Box("Crate", new Vector3(0f, 50f, 0f), Vector3.One, rigidbody: true);
        var sensor = PhysicsScene.Box("Sensor", new Vector3(3f, 50f, 0f), Vector3.One, rigidbody: true, kinematic: true, trigger: true);
        sensor.Transform.SetParent(crate.Transform, true);
        // Thirty steps are 0.6 s, in which free fall covers about 1.8 m.
        host.Step(30);
        Assert.True(crate.Transform.Position.Y < 48.5f);
        // The sensor's body follows its transform one step behind, like any kinematic body moved by code.
        Assert.Equal(sensor.Transform.Position.Y, sensor.GetComponent<Rigidbody>()!.Position.Y, 0);
        Assert.True(sensor.GetComponent<Rigidbody>()!.Position.Y < 49f);
    }

    [Fact]
    public void A_force_given_while_switched_off_acts_once_in_the_first_step_back()
    {
        var obj = PhysicsScene.Box("Crate", Vector3.Zero, Vector3.One, rigidbody: true);
        var rb = obj.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        obj.SetActive(false);
        rb.AddForce(new Vector3(0f, 0f, 1000f));
        // This step runs while the crate is off and must not use up the force. Afterwards 1000 ·
        // 0.02 = 20 is gained once; a force repeated in all three later steps would give 60.
        host.Step();
        obj.SetActive(true);
        host.Step(3);
        Assert.Equal(20f, rb.Velocity.Z, 3);

        rb.AddForce(new Vector3(0f, 0f, 1f));
        host.Step();
        Assert.Equal(20.02f, rb.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(10f)]
    [InlineData(80f)] // more than a step can take: the body stops
    public void Drag_takes_its_share_of_the_velocity_every_step(float drag)
    {
        var box = PhysicsScene.Box("Puck", new Vector3(0f, 10f, 0f), Vector3.One, rigidbody: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        host.Step();
        rb.Drag = drag;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        host.Step(25);

        // Each step of dt keeps 1 - drag·dt of the velocity.
        float expected = 10f * MathF.Pow(MathF.Max(0f, 1f - drag * 0.02f), 25);
        // A drag of 2 keeps 0.96 per step, and 0.96 to the 25th is about 0.36, so 3.6 of the 10 is
        // left. At 80 the factor 1 - 1.6 is negative and is clamped to 0.
        Assert.Equal(expected, rb.Velocity.X, 2);
    }
}
