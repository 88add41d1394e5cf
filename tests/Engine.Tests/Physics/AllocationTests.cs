using System.Numerics;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Physics;

/// <summary>The physics step allocates nothing once a world has run through what it does in a match.</summary>
[Collection(HostCollection.Name)]
public sealed class AllocationTests : PhysicsHostTest
{
    private sealed class MeteredPhysics(IPhysicsSimulation inner) : IPhysicsSimulation
    {
        public long Allocated;

        public void Step(float deltaTime)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Step(deltaTime);
            Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    // Counts without allocating, unlike the logging recorder.
    private sealed class ContactCounter : Behaviour
    {
        public int Collisions, TriggerEnters, TriggerExits;

        protected override void OnCollisionEnter(Collision collision) => Collisions++;

        protected override void OnTriggerEnter(Collider other) => TriggerEnters++;

        protected override void OnTriggerExit(Collider other) => TriggerExits++;
    }

    [Fact]
    public void A_growing_moving_pit_with_bodies_falling_in_allocates_nothing_once_the_world_has_been_through_it()
    {
        var metered = new MeteredPhysics(PhysicsWorld.For(host));
        host.Physics = metered;
        PhysicsScene.Ground();
        PhysicsScene.Box("HoleFloor", new Vector3(0f, -6.5f, 0f), new Vector3(20f, 1f, 20f), layer: TestLayers.FirstHole);
        // A hole as the match builds one: a kinematic body with a mesh pit, and its trigger on a child at its origin.
        var hole = new SceneObject("Hole") { Layer = TestLayers.FirstHole };
        hole.AddComponent<Rigidbody>().IsKinematic = true;
        hole.AddComponent<MeshCollider>().SharedMesh = PhysicsScene.PitWalls(radius: 2f, bottom: -6f, top: 0f, segments: 16);
        var trigger = new SceneObject("ColliderTrigger") { Layer = TestLayers.HoleTrigger };
        trigger.Transform.SetParent(hole.Transform, false);
        var volume = trigger.AddComponent<CylinderCollider>();
        volume.Radius = 1.9f;
        volume.IsTrigger = true;
        var triggerCounter = trigger.AddComponent<ContactCounter>();
        // Buildings around the rim, which the trigger reaches as the hole grows, and things that fall in.
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.Tau / 8f;
            PhysicsScene.Box("Bldg" + i, new Vector3(MathF.Cos(angle) * 3f, 0.5f, MathF.Sin(angle) * 3f), Vector3.One,
                layer: TestLayers.Building, rigidbody: true, kinematic: true);
        }
        var fallers = new SceneObject[6];
        var counters = new ContactCounter[fallers.Length];
        for (int i = 0; i < fallers.Length; i++)
        {
            fallers[i] = PhysicsScene.Box("Prop" + i, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), layer: TestLayers.FirstHole, rigidbody: true);
            counters[i] = fallers[i].AddComponent<ContactCounter>();
        }

        void Round()
        {
            hole.Transform.Position = Vector3.Zero;
            hole.Transform.LocalScale = Vector3.One;
            for (int i = 0; i < fallers.Length; i++)
            {
                fallers[i].Transform.Position = new Vector3(-0.9f + 0.6f * (i % 3), 1f + 0.7f * i, -0.3f + 0.6f * (i / 3));
                fallers[i].Transform.Rotation = Quaternion.Identity;
                var rb = fallers[i].GetComponent<Rigidbody>()!;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            // The hole grows by half and drifts while the props drop in, land and settle.
            for (int step = 0; step < 150; step++)
            {
                float k = MathF.Min(1f, step / 100f);
                hole.Transform.LocalScale = new Vector3(1f + 0.5f * k);
                hole.Transform.Position = new Vector3(0.4f * k, 0f, 0.2f * k);
                host.Step();
            }
        }

        // Two rounds fill the pools and lists to what such a round needs; the third must need nothing new.
        Round();
        Round();
        int collisionsBefore = counters.Sum(c => c.Collisions);
        int entersBefore = triggerCounter.TriggerEnters;
        int exitsBefore = triggerCounter.TriggerExits;
        metered.Allocated = 0;
        Round();

        Assert.Equal(0, metered.Allocated);
        // The second round did meet new contacts and trigger overlaps, and the props stayed in the pit.
        Assert.True(counters.Sum(c => c.Collisions) > collisionsBefore);
        Assert.True(triggerCounter.TriggerEnters > entersBefore);
        Assert.True(triggerCounter.TriggerExits > exitsBefore);
        foreach (var faller in fallers) Assert.InRange(faller.Transform.Position.Y, -6.1f, -5.5f);
        // The pit did grow with the hole: radius 2 at scale 1.5, placed at x 0.4.
        Assert.InRange(hole.GetComponent<MeshCollider>()!.Bounds.Max.X, 3.39f, 3.41f);
    }
}
