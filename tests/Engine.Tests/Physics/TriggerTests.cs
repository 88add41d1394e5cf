/*
 * Follows which trigger messages a volume and the bodies meeting it receive, and in which step.
 * The constructor places a kinematic volume at the origin with a ContactRecorder on it, and
 * Visitor adds a car with a recorder of its own, so a contact can be read from either side. The
 * step in which an overlap begins logs an Enter and a Stay, a further step inside logs one more
 * Stay, and the step that finds the overlap over logs a single Exit. Tests change a position,
 * collider, layer or active state between steps and compare the logs.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class TriggerTests : PhysicsHostTest
{
    private readonly SceneObject volume;
    private readonly ContactRecorder volumeLog;

    public TriggerTests()
    {
        volume = PhysicsScene.Box("Volume", Vector3.Zero, new Vector3(2f, 2f, 2f), layer: TestLayers.HoleTrigger,
            rigidbody: true, kinematic: true, trigger: true);
        volumeLog = volume.AddComponent<ContactRecorder>();
    }

    /// <summary>Moves its object a fixed stride along x in every FixedUpdate, before the physics step.</summary>
    private sealed class Mover : Behaviour
    {
        public float Stride;
        protected override void FixedUpdate() => Transform.Position += new Vector3(Stride, 0f, 0f);
    }

    /// <summary>
    /// Makes a kinematic car that moves by its stride. With the default of 0 it stays where it is
    /// put until a test moves it.
    /// </summary>
    private (SceneObject body, ContactRecorder log) Visitor(float x, int layer = TestLayers.Building, float stride = 0f)
    {
        var body = PhysicsScene.Box("Car", new Vector3(x, 0f, 0f), Vector3.One, layer: layer, rigidbody: true, kinematic: true);
        body.AddComponent<Mover>().Stride = stride;
        return (body, body.AddComponent<ContactRecorder>());
    }

    [Fact]
    public void A_body_passing_through_enters_stays_each_step_and_exits()
    {
        // The boxes overlap while |x| < 1.5. The mover starts with the second frame, so the car stands at
        // -3.05, -2.55, ... in the physics steps of frames 1, 2, ...: inside in frames 5 to 10 (-1.05 to 1.45).
        var (_, carLog) = Visitor(-3.05f, stride: 0.5f);
        // Frame 11 finds the car at 1.95, outside again. That makes one Enter, six Stays for
        // frames 5 to 10 and one Exit.
        host.Step(11);

        string[] expected =
        [
            "TriggerEnter {0}", "TriggerStay {0}", "TriggerStay {0}", "TriggerStay {0}", "TriggerStay {0}", "TriggerStay {0}",
            "TriggerStay {0}", "TriggerExit {0}",
        ];
        Assert.Equal(expected.Select(e => string.Format(e, "Car")), volumeLog.Log);
        Assert.Equal(expected.Select(e => string.Format(e, "Volume")), carLog.Log);
    }

    [Fact]
    public void Switching_the_body_off_inside_reports_the_exit_at_the_next_step_and_on_again_a_new_enter()
    {
        var (car, carLog) = Visitor(0f);
        host.Step(3);
        Assert.Equal(["TriggerEnter Car", "TriggerStay Car", "TriggerStay Car", "TriggerStay Car"], volumeLog.Log);

        car.SetActive(false);
        // SetActive itself sends nothing, so the log still holds its four entries until the next
        // step.
        Assert.Equal(4, volumeLog.Log.Count);
        host.Step(3);
        Assert.Equal(["TriggerEnter Car", "TriggerStay Car", "TriggerStay Car", "TriggerStay Car", "TriggerExit Car"], volumeLog.Log);
        // The car's own log ends without an Exit, because the car is switched off by the time the
        // volume is told.
        Assert.Equal(["TriggerEnter Volume", "TriggerStay Volume", "TriggerStay Volume", "TriggerStay Volume"], carLog.Log);

        volumeLog.Log.Clear();
        car.SetActive(true);
        host.Step(2);
        Assert.Equal(["TriggerEnter Car", "TriggerStay Car", "TriggerStay Car"], volumeLog.Log);
    }

    [Fact]
    public void Destroying_the_body_inside_reports_the_exit()
    {
        var (car, _) = Visitor(0f);
        host.Step(2);
        // An Enter and two Stays are logged by now. The first step below still finds the car and
        // adds the third Stay, the second reports the Exit, and the third adds nothing.
        EngineObject.Destroy(car);
        host.Step(3);
        // Destruction happens at the end of the frame, after that frame's physics step.
        Assert.Equal(["TriggerEnter Car", "TriggerStay Car", "TriggerStay Car", "TriggerStay Car", "TriggerExit Car"], volumeLog.Log);
    }

    [Fact]
    public void Switching_the_volume_off_reports_the_exit_to_the_body()
    {
        var (_, carLog) = Visitor(0f);
        host.Step(2);
        // Only the collider goes while the volume's object stays active, so the Exit must come
        // from the change to the collider alone.
        volume.GetComponent<BoxCollider>()!.Enabled = false;
        host.Step(2);
        Assert.Equal(["TriggerEnter Volume", "TriggerStay Volume", "TriggerStay Volume", "TriggerExit Volume"], carLog.Log);
    }

    [Fact]
    public void A_body_resting_inside_keeps_staying_while_both_sleep_and_exits_when_moved_out()
    {
        var (car, _) = Visitor(0.5f);
        host.StepSeconds(3f);
        Assert.True(car.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.True(volume.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal("TriggerEnter Car", volumeLog.Log[0]);
        // Three seconds are 150 steps, so there is one Enter and 150 Stays: falling asleep must
        // not stop the Stay messages.
        Assert.Equal(151, volumeLog.Log.Count);
        Assert.All(volumeLog.Log.Skip(1), e => Assert.Equal("TriggerStay Car", e));

        volumeLog.Log.Clear();
        // Both bodies are asleep, so the move itself has to get the pair checked again. A pair
        // kept because nothing is awake would go on logging Stay.
        car.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step(2);
        Assert.Equal(["TriggerExit Car"], volumeLog.Log);
    }

    [Fact]
    public void A_static_trigger_moved_away_from_a_sleeping_body_reports_the_exit()
    {
        // Has no Rigidbody, unlike the volume, so this test moves a static collider while the car
        // is left where it is.
        var zone = PhysicsScene.Box("Zone", new Vector3(20f, 0f, 0f), new Vector3(2f, 2f, 2f), layer: TestLayers.HoleTrigger, trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var (car, _) = Visitor(20f);
        host.StepSeconds(2f);
        Assert.True(car.GetComponent<Rigidbody>()!.IsSleeping());
        // Two seconds are 100 steps: one Enter and 100 Stays.
        Assert.Equal(101, zoneLog.Log.Count);

        zoneLog.Log.Clear();
        zone.Transform.Position = new Vector3(30f, 0f, 0f);
        host.Step(2);
        Assert.Equal(["TriggerExit Car"], zoneLog.Log);
        // Half a metre from the car's centre is well within the overlap limit of 1.5. The log is
        // not cleared in between, so the earlier Exit still comes first.
        zone.Transform.Position = new Vector3(20.5f, 0f, 0f);
        host.Step(2);
        Assert.Equal(["TriggerExit Car", "TriggerEnter Car", "TriggerStay Car", "TriggerStay Car"], zoneLog.Log);
    }

    [Fact]
    public void Moving_the_body_onto_a_layer_the_volume_ignores_reports_the_exit()
    {
        var (car, _) = Visitor(0f);
        host.StepSeconds(2f);
        volumeLog.Log.Clear();
        // The car does not move. The pair has to end because the volume's layer does not report
        // the Default layer.
        car.Layer = Layers.Default;
        host.Step(2);
        Assert.Equal(["TriggerExit Car"], volumeLog.Log);
    }

    /// <summary>
    /// The volume stays on its layer and only the visitor's changes. One step is enough, since a
    /// reported layer logs both Enter and Stay in it and an ignored one leaves the log empty.
    /// </summary>
    [Theory]
    [InlineData(TestLayers.Building, true)]
    [InlineData(10, true)]
    [InlineData(16, true)]
    [InlineData(Layers.Default, false)]
    [InlineData(17, false)]
    public void The_hole_trigger_layer_reports_buildings_and_holes(int layer, bool reported)
    {
        Visitor(0f, layer);
        host.Step();
        Assert.Equal(reported ? ["TriggerEnter Car", "TriggerStay Car"] : [], volumeLog.Log);
    }

    [Fact]
    public void A_dynamic_body_falling_through_a_volume_is_reported_and_the_volume_pushes_nothing()
    {
        // Half sizes of 1 and 0.25 make the two overlap while |y| < 1.25, so the crate starts
        // clear of the volume. Two seconds of free fall end near 3 - 19.6 = -16.6, whereas a crate
        // held up by the volume would stay above -5.
        var body = PhysicsScene.Box("Crate", new Vector3(0f, 3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), layer: TestLayers.Building, rigidbody: true);
        host.StepSeconds(2f);
        Assert.Equal("TriggerEnter Crate", volumeLog.Log[0]);
        Assert.Equal("TriggerExit Crate", volumeLog.Log[^1]);
        Assert.True(body.Transform.Position.Y < -5f);
    }

    /// <summary>
    /// The collider sits on the wheel and the rigid body on its parent, the car. The car's recorder
    /// hears of the contact through the body, while the volume's log names the object that owns the
    /// collider.
    /// </summary>
    [Fact]
    public void Switching_off_a_child_collider_reports_the_exit_to_its_rigid_body_s_object_too()
    {
        var car = new SceneObject("Car") { Layer = TestLayers.Building };
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var carLog = car.AddComponent<ContactRecorder>();
        var wheel = new SceneObject("Wheel") { Layer = TestLayers.Building };
        wheel.Transform.SetParent(car.Transform, false);
        var wheelCollider = wheel.AddComponent<BoxCollider>();
        host.Step(2);

        wheelCollider.Enabled = false;
        host.Step(2);
        Assert.Equal(["TriggerEnter Volume", "TriggerStay Volume", "TriggerStay Volume", "TriggerExit Volume"], carLog.Log);
        Assert.Equal(["TriggerEnter Wheel", "TriggerStay Wheel", "TriggerStay Wheel", "TriggerExit Wheel"], volumeLog.Log);
    }

    [Fact]
    public void A_sleeping_volume_that_shrinks_keeps_what_it_still_holds_and_reports_the_exit_of_the_rest()
    {
        // The car spans 0.7 to 1.7 along x. Half sizes of 2 and then 1.75 hold all of it, and the
        // last one, 0.5, ends short of it.
        volume.GetComponent<BoxCollider>()!.Size = new Vector3(4f, 4f, 4f);
        var (car, _) = Visitor(1.2f);
        host.StepSeconds(3f);
        Assert.True(car.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.True(volume.GetComponent<Rigidbody>()!.IsSleeping());

        volumeLog.Log.Clear();
        // Resizing must not restart the contact: an Exit followed by a second Enter would show up
        // here beside the two Stays.
        volume.GetComponent<BoxCollider>()!.Size = new Vector3(3.5f, 3.5f, 3.5f);
        host.Step(2);
        Assert.Equal(["TriggerStay Car", "TriggerStay Car"], volumeLog.Log);

        volumeLog.Log.Clear();
        volume.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 1f, 1f);
        host.Step(2);
        Assert.Equal(["TriggerExit Car"], volumeLog.Log);
    }
}
