/*
 * Follows contacts between boxes through the events that ContactRecorder logs on each object. One
 * test takes a box through landing, resting and being lifted away; the other lets a box fall
 * through a floor whose layer it ignores.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class CollisionTests : PhysicsHostTest
{
    [Fact]
    public void A_landing_box_enters_stays_and_exits_with_contact_points_and_the_impact_velocity()
    {
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var box = PhysicsScene.Box("Crate", new Vector3(0f, 2.5f, 0f), Vector3.One, rigidbody: true);
        var log = box.AddComponent<ContactRecorder>();

        // The fall of 2 m takes about 0.64 s, so some forty of the 75 steps are left for stay
        // events.
        host.StepSeconds(1.5f);
        Assert.Equal("CollisionEnter Ground", log.Log[0]);
        Assert.All(log.Log.Skip(1), e => Assert.Equal("CollisionStay Ground", e));
        Assert.True(log.Log.Count > 10);
        Assert.Equal("CollisionEnter Crate", groundLog.Log[0]);
        Assert.InRange(log.EnterContacts, 1, 4);
        // The normal points from the ground towards the box that receives the event.
        Assert.Equal(1f, log.EnterNormal.Y, 3);
        // The ground comes up at the box at about the speed of a 2 m fall.
        Assert.InRange(log.EnterVelocity.Y, 5.5f, 6.6f);
        var contact = log.LastCollision!.GetContact(0);
        Assert.InRange(contact.Point.Y, -0.02f, 0.02f);

        var rb = box.GetComponent<Rigidbody>()!;
        // A kinematic body is not pulled down by gravity, so the box stays where it is put and the
        // contact really ends.
        rb.IsKinematic = true;
        box.Transform.Position = new Vector3(0f, 3f, 0f);
        log.Log.Clear();
        host.Step(2);
        Assert.Equal(["CollisionExit Ground"], log.Log);
        // The ground's log was not cleared, so only its last entry is looked at.
        Assert.Equal("CollisionExit Crate", groundLog.Log[^1]);
    }

    [Fact]
    public void Two_boxes_of_layers_that_ignore_each_other_pass_through()
    {
        PhysicsScene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 11);
        var box = PhysicsScene.Box("Crate", new Vector3(0f, 1f, 0f), Vector3.One, layer: 12, rigidbody: true);
        var log = box.AddComponent<ContactRecorder>();
        host.StepSeconds(1.5f);
        Assert.Empty(log.Log);
        // Free fall covers about 11 m in 1.5 s, so even a short hold by the floor would show.
        Assert.True(box.Transform.Position.Y < -5f);
    }
}
