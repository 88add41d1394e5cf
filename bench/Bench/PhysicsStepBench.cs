/*
 * Builds one scene twice, as engine scene objects and as plain Jitter2 bodies, so that the cost of
 * a step can be compared between them. Each benchmark has its own set-up, which creates the
 * bodies, keeps the moving ones in arrays and runs 100 steps before measuring starts. A measured
 * call then advances the step counter, moves the trigger volumes, lifts boxes that have fallen far
 * enough and steps the world once. Both sides take positions and pit geometry from the static
 * helpers at the end, so a change to the layout there reaches both worlds alike.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TestSupport;

namespace Bench;

/// <summary>
/// One physics step of a city: 2 000 resting kinematic buildings, 7 kinematic trigger volumes circling
/// over 7 pits, and 60 dynamic boxes falling down the pits (put back on top when they reach the bottom).
/// The engine's world is set against a bare Jitter2 world holding the same bodies, with the same layer
/// filter and no notifications.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const int Buildings = 2000, Holes = 7, Falling = 60;
    private const float Dt = 0.02f, PitRadius = 3f, PitDepth = 30f;

    /// <summary>
    /// Pits stand 20 apart in x from -60 to 60, with z alternating: pit 0 is at (-60, 0, -30) and
    /// pit 1 at (-40, 0, 30).
    /// </summary>
    private static readonly Vector3[] PitCentres = Enumerable.Range(0, Holes)
        .Select(i => new Vector3(-60f + i * 20f, 0f, (i % 2 == 0 ? -1f : 1f) * 30f)).ToArray();

    /// <summary>
    /// Drives the circling of the volumes. The set-up steps count too, so the first call after
    /// set-up uses step 101.
    /// </summary>
    private int stepIndex;

    // ---- the engine's world -------------------------------------------------------------------

    private HeadlessHost? host;
    private PhysicsWorld? physics;
    private readonly Transform[] volumes = new Transform[Holes];
    private readonly Transform[] fallers = new Transform[Falling];
    private readonly Rigidbody[] fallerBodies = new Rigidbody[Falling];

    /// <summary>
    /// Gives each volume a receiver for trigger callbacks, so the engine's step includes delivering
    /// them; the bare world has no counterpart.
    /// </summary>
    private sealed class OverlapCounter : Behaviour
    {
        public int Count;
        protected override void OnTriggerStay(Collider other) => Count++;
        protected override void OnTriggerEnter(Collider other) => Count++;
    }

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetUpEngine()
    {
        host = new HeadlessHost(frameTime: Dt);
        TestLayers.Apply(host);
        physics = PhysicsWorld.For(host);

        var ground = new SceneObject("Ground");
        // The box is 1 high, so centring it at -0.5 puts its top at y = 0, level with the pit
        // rims. It has no openings, so boxes reach the pits only because the layer rules let them
        // through.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        foreach (var p in BuildingSpots())
        {
            var b = new SceneObject("Bldg") { Layer = TestLayers.Building };
            b.Transform.Position = p;
            b.AddComponent<Rigidbody>().IsKinematic = true;
            b.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        }

        // One mesh around the origin serves all seven pits; each pit's transform moves it into
        // place.
        var walls = PitWalls();
        for (int h = 0; h < Holes; h++)
        {
            var pit = new SceneObject("Pit") { Layer = TestLayers.FirstHole + h };
            pit.Transform.Position = PitCentres[h];
            pit.AddComponent<MeshCollider>().SharedMesh = walls;

            var volume = new SceneObject("ColliderTrigger") { Layer = TestLayers.HoleTrigger };
            volume.Transform.Position = VolumePosition(h, 0);
            volume.AddComponent<Rigidbody>().IsKinematic = true;
            var box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(8f, 2f, 8f);
            box.IsTrigger = true;
            volume.AddComponent<OverlapCounter>();
            volumes[h] = volume.Transform;
        }

        for (int i = 0; i < Falling; i++)
        {
            // The layer uses the same i % Holes as FallerStart, so a box always carries the layer
            // of the pit it is dropped into. Changing one without the other would set boxes
            // against the wrong walls.
            var f = new SceneObject("Fall") { Layer = TestLayers.FirstHole + i % Holes };
            f.Transform.Position = FallerStart(i);
            fallerBodies[i] = f.AddComponent<Rigidbody>();
            f.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            fallers[i] = f.Transform;
        }

        for (int i = 0; i < 100; i++) EngineStep();
    }

    [GlobalCleanup(Target = nameof(EngineStep))]
    public void CleanUpEngine() => host?.Dispose();

    [Benchmark(Description = "engine world: one step")]
    public void EngineStep()
    {
        int s = ++stepIndex;
        // Volumes are moved by setting their position before the step, so the step sees them at
        // their new place on the circle.
        for (int h = 0; h < Holes; h++) volumes[h].Position = VolumePosition(h, s);
        for (int i = 0; i < Falling; i++)
        {
            // The limit is -30 + 2 = -28: a box above it keeps falling, and one at or below it
            // goes back to its start. Its velocity is cleared as well, or it would start again at
            // the speed it had at the bottom.
            if (fallers[i].Position.Y > -PitDepth + 2f) continue;
            fallers[i].Position = FallerStart(i);
            fallerBodies[i].Velocity = Vector3.Zero;
        }
        // Steps the physics world directly rather than the host, so the rest of a host frame stays
        // out of the measurement.
        physics!.Step(Dt);
    }

    // ---- the bare Jitter2 world ---------------------------------------------------------------

    private World? bare;
    private readonly RigidBody[] bareVolumes = new RigidBody[Holes];
    private readonly RigidBody[] bareFallers = new RigidBody[Falling];

    /// <summary>Layers on body tags, triggers out of contact: the least a bare world needs for the same scene.</summary>
    private sealed class BareLayerFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Filled by the same TestLayers.Apply as the engine's host, so both worlds work from one
        /// set of layer rules.
        /// </summary>
        private readonly PhysicsSettings settings = Layered();

        private static PhysicsSettings Layered()
        {
            var s = new PhysicsSettings();
            TestLayers.Apply(s);
            return s;
        }

        /// <summary>
        /// Returning false drops the pair before any contact is worked out. Tags are unboxed as
        /// int, so every body needs its layer in Tag before the first step; a null Tag would throw
        /// here.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            int la = (int)a.RigidBody.Tag!, lb = (int)b.RigidBody.Tag!;
            // A pair with a volume in it is refused whatever the layer table says, so volumes
            // never push the boxes.
            if (la == TestLayers.HoleTrigger || lb == TestLayers.HoleTrigger) return false;
            return !settings.GetIgnoreLayerCollision(la, lb);
        }
    }

    [GlobalSetup(Target = nameof(BareStep))]
    public void SetUpBare()
    {
        bare = new World { BroadPhaseFilter = new BareLayerFilter(), SubstepCount = 1 };
        // Creates one body with its layer in Tag, where the filter looks for it. Shapes are added
        // with Preserve, which leaves the mass alone; only dynamic bodies then get a mass, of 1.
        RigidBody Make(Vector3 position, RigidBodyShape shape, MotionType type, int layer)
        {
            var body = bare.CreateRigidBody();
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = position;
            body.Tag = layer;
            body.MotionType = type;
            if (type == MotionType.Dynamic)
            {
                body.SetMassInertia(1f);
                // The engine's default drag: none for moving, 0.05 per second for turning.
                body.Damping = (0f, 0.05f * Dt);
            }
            return body;
        }

        Make(new Vector3(0f, -0.5f, 0f), new BoxShape(400f, 1f, 400f), MotionType.Static, Layers.Default);
        foreach (var p in BuildingSpots()) Make(p, new BoxShape(2f), MotionType.Kinematic, TestLayers.Building);

        var walls = PitWalls();
        for (int h = 0; h < Holes; h++)
        {
            // The pit body stays at the origin, so the pit's centre is added to the vertices
            // themselves instead of to a position.
            var vertices = walls.Vertices.Select(v => (JVector)(v + PitCentres[h])).ToArray();
            var mesh = new TriangleMesh(vertices, walls.Triangles, true);
            var pit = bare.CreateRigidBody();
            // Jitter2 takes a mesh as one shape per triangle: 16 segments of two triangles make 32
            // shapes on each pit body.
            for (int t = 0; t < mesh.Indices.Length; t++) pit.AddShape(new TriangleShape(mesh, t), MassInertiaUpdateMode.Preserve);
            pit.Tag = TestLayers.FirstHole + h;
            pit.MotionType = MotionType.Static;
            bareVolumes[h] = Make(VolumePosition(h, 0), new BoxShape(8f, 2f, 8f), MotionType.Kinematic, TestLayers.HoleTrigger);
        }
        for (int i = 0; i < Falling; i++)
            bareFallers[i] = Make(FallerStart(i), new BoxShape(0.8f), MotionType.Dynamic, TestLayers.FirstHole + i % Holes);

        for (int i = 0; i < 100; i++) BareStep();
    }

    [GlobalCleanup(Target = nameof(BareStep))]
    public void CleanUpBare() => bare?.Dispose();

    [Benchmark(Baseline = true, Description = "bare Jitter2: one step")]
    public void BareStep()
    {
        int s = ++stepIndex;
        for (int h = 0; h < Holes; h++) bareVolumes[h].Position = VolumePosition(h, s);
        for (int i = 0; i < Falling; i++)
        {
            if (bareFallers[i].Position.Y > -PitDepth + 2f) continue;
            bareFallers[i].Position = FallerStart(i);
            bareFallers[i].Velocity = JVector.Zero;
        }
        // The second argument turns multithreading off, so the step runs on the calling thread.
        bare!.Step(Dt, false);
    }

    // ---- the scene ----------------------------------------------------------------------------

    private static IEnumerable<Vector3> BuildingSpots()
    {
        int made = 0;
        // Walks a grid of spacing 4, 50 places in z for each x. Spots within 8 of a pit centre are
        // skipped without being counted, so further x columns are used until exactly 2,000 are
        // made. Centres are raised to y = 1, the height of the spots, so the distance is purely
        // horizontal.
        for (int x = 0; made < Buildings; x++)
            for (int z = 0; z < 50 && made < Buildings; z++)
            {
                var p = new Vector3(-98f + x * 4f, 1f, -98f + z * 4f);
                if (PitCentres.Any(c => Vector3.DistanceSquared(c with { Y = 1f }, p) < 8f * 8f)) continue;
                made++;
                yield return p;
            }
    }

    private static Vector3 VolumePosition(int hole, int step)
    {
        // Each step turns the volume by 0.05 radians, about 126 steps a circle, and the hole
        // number shifts the phase so the volumes do not move in unison.
        float angle = step * 0.05f + hole;
        return PitCentres[hole] + new Vector3(MathF.Cos(angle) * 1.5f, 0.5f, MathF.Sin(angle) * 1.5f);
    }

    private static Vector3 FallerStart(int i)
    {
        // Boxes sharing a pit get slots 0 to 8, spread over a 3 by 3 pattern and each 1.5 higher
        // than the last, so they start apart. Box 30 has slot 4 in pit 2 and starts at the centre,
        // 2 + 4 × 1.5 = 8 up.
        int slot = i / Holes;
        return PitCentres[i % Holes] + new Vector3((slot % 3 - 1) * 1.2f, 2f + slot * 1.5f, (slot / 3 % 3 - 1) * 1.2f);
    }

    /// <summary>
    /// Makes an open tube with no floor, so boxes fall on until the step methods lift them.
    /// </summary>
    private static Mesh PitWalls(int segments = 16)
    {
        var vertices = new Vector3[segments * 2];
        for (int i = 0; i < segments; i++)
        {
            float angle = i * MathF.Tau / segments;
            var rim = new Vector3(MathF.Cos(angle) * PitRadius, 0f, MathF.Sin(angle) * PitRadius);
            vertices[2 * i] = rim with { Y = -PitDepth };
            vertices[2 * i + 1] = rim with { Y = 0f };
        }
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            // Even indices are bottom vertices and odd ones top. The modulo closes the ring:
            // segment 15 has a = 30, b = 31, c = 0, d = 1. Both triangles are wound so that their
            // right-hand normals point to the axis, where the boxes fall; swapping two indices
            // would turn the wall outwards.
            int a = 2 * i, b = a + 1, c = 2 * ((i + 1) % segments), d = c + 1;
            triangles.AddRange([a, c, b, c, d, b]);
        }
        return new Mesh("Pit") { Vertices = vertices, Triangles = triangles.ToArray() };
    }
}
