/*
 * Checks that BaseTrigger and BaseCollision pass physics contacts on to their enter, stay and exit
 * hooks, using real falling bodies. Overlaps and Contacts write each call to the static Calls
 * list, and the tests step simulated time and read its first, last and middle entries. Ground and
 * Crate build the bodies, whose sizes and heights decide when the contacts happen.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class ContactBaseTests : GameHostTest
{
    private static readonly List<string> Calls = new();

    /// <summary>
    /// The list is static and shared by the tests, so it is emptied before each one.
    /// </summary>
    public ContactBaseTests() => Calls.Clear();

    private sealed class Overlaps : BaseTrigger
    {
        protected override void OnOverlapEnter(Collider col) => Calls.Add("OverlapEnter " + col.Name);
        protected override void OnOverlapStay(Collider col) => Calls.Add("OverlapStay " + col.Name);
        protected override void OnOverlapExit(Collider col) => Calls.Add("OverlapExit " + col.Name);
    }

    private sealed class Contacts : BaseCollision
    {
        protected override void OnContactEnter(Collision col) => Calls.Add($"ContactEnter {col.Collider.Name} {col.ContactCount > 0}");
        protected override void OnContactStay(Collision col) => Calls.Add("ContactStay " + col.Collider.Name);
        protected override void OnContactExit(Collision col) => Calls.Add("ContactExit " + col.Collider.Name);
    }

    private static SceneObject Ground()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high, so a centre at -0.5 puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        return ground;
    }

    private static SceneObject Crate(Vector3 position)
    {
        var crate = new SceneObject("Crate") { Layer = TestLayers.Building };
        crate.Transform.Position = position;
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        return crate;
    }

    [Fact]
    public void A_trigger_base_hears_a_falling_body_enter_stay_in_and_leave_its_volume()
    {
        var volume = new SceneObject("ColliderTrigger") { Layer = TestLayers.HoleTrigger };
        var rb = volume.AddComponent<Rigidbody>();
        // A kinematic body is not moved by gravity, so the volume stays in place while the crate
        // falls through it.
        rb.IsKinematic = true;
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        volume.AddComponent<Overlaps>();
        Crate(new Vector3(0f, 3f, 0f));

        // The volume spans y from -1 to 1 and the crate's half height is 0.25. Under earth-like
        // gravity it enters after falling 1.75, at about 0.6 s, and leaves after 4.25, at about
        // 0.9 s, so two seconds cover the whole pass.
        Host.StepSeconds(2f);
        Assert.Equal("OverlapEnter Crate", Calls[0]);
        Assert.Equal("OverlapExit Crate", Calls[^1]);
        Assert.True(Calls.Count > 3);
        Assert.All(Calls.Skip(1).SkipLast(1), c => Assert.Equal("OverlapStay Crate", c));
    }

    [Fact]
    public void A_collision_base_hears_its_body_land_rest_and_leave_the_ground()
    {
        Ground();
        var crate = Crate(new Vector3(0f, 1f, 0f));
        crate.AddComponent<Contacts>();

        Host.StepSeconds(1f);
        Assert.Equal("ContactEnter Ground True", Calls[0]);
        Assert.Contains("ContactStay Ground", Calls);

        // Being kinematic keeps the lifted crate from falling back, so the exit stays the last
        // call.
        crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        crate.Transform.Position = new Vector3(0f, 5f, 0f);
        Host.StepSeconds(0.1f);
        Assert.Equal("ContactExit Ground", Calls[^1]);
    }
}
