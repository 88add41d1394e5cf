using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The physics world of one host, on Jitter2. Made on first use (the first collider or rigid body that
/// wakes, or <see cref="For"/>) and plugged into <see cref="GameHost.Physics"/>, so the frame loop steps
/// it after each round of FixedUpdate.
///
/// One step: moved transforms of kinematic and static bodies are pushed in (unchanged ones are
/// skipped), pending forces are applied, the simulation advances, dynamic bodies' poses are written back
/// to their transforms, and then the trigger and collision notifications go out: enter on the first
/// step of an overlap or contact, stay on every step of it (the first one too, right after enter), exit
/// on the step after it ended or after one of the two colliders was switched off or destroyed.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IBroadPhaseFilter, IDisposable
{
    private readonly World world;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> pushed = new();
    private readonly List<PhysicsBody> moved = new();
    private readonly List<PhysicsBody> following = new();
    private readonly List<PhysicsBody> fellAsleep = new();
    private readonly List<PhysicsBody> layerChanged = new();
    private readonly List<Collider> triggers = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<RigidBodyShape> scratchShapes = new();
    private readonly List<Collider> regrouped = new();
    private readonly List<Collider> leaving = new();
    private readonly List<Arbiter> orderedContacts = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<TriggerCandidate> triggerCandidates = new();

    private readonly Dictionary<long, ContactPair> triggerPairs = new();
    private readonly Dictionary<long, ContactPair> collisionPairs = new();
    private readonly Stack<ContactPair> pairPool = new();
    private readonly List<ContactEvent> events = new();
    // Bumped once per step, before the simulation; pairs and bodies remember the step they were last seen in.
    private int stamp;
    private float lastDeltaTime = 0.02f;
    private bool writingBack;
    private bool detecting;

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> mayMeet;
    private int matrixRevision;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int queryMask;
    private bool queryTriggers;

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        world = new World
        {
            BroadPhaseFilter = this,
            Gravity = Settings.Gravity,
            SubstepCount = 1,
            AllowDeactivation = true,
            // Regular mode solves contacts in the order they are stored, and the library stores them in the
            // order it walks its own hash sets of bodies and arbiters, which hash by object identity; a seed
            // would then not repeat from one process to the next.
            SolveMode = SolveMode.Deterministic,
        };
        rayPre = AcceptsRayCandidate;
        rayPost = AcceptsRayHit;
        mayMeet = MayMeet;
        matrixRevision = Settings.MatrixRevision;
        world.DynamicTree.Filter = mayMeet;
        SeedBroadPhase(world.DynamicTree);
        world.IslandDeactivated += OnIslandDeactivated;
    }

    // The broad phase grows each moved shape's box by a random share of its motion, drawn from a source the
    // library seeds from the clock, in the order the shapes moved. How far a box reaches decides in which step a
    // pair is first looked at, and that order follows the library's pair set, which hashes with a per-process
    // seed; even a seeded source would hand the draws to other shapes in another process, and a trigger would
    // fire a few frames earlier or later. Every draw is the middle of the range: a box grows by its own motion alone.
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "random")]
    private static extern ref Random BroadPhaseRandom(DynamicTree tree);

    private static void SeedBroadPhase(DynamicTree tree)
    {
        try
        {
            BroadPhaseRandom(tree) = new MiddleDraw();
        }
        catch (MissingFieldException)
        {
            // Another version of the library draws elsewhere (or not at all); the cross-process test will tell.
        }
    }

    /// <summary>A source whose every draw is the middle of its range.</summary>
    private sealed class MiddleDraw : Random
    {
        protected override double Sample() => 0.5;
        public override double NextDouble() => 0.5;
        public override float NextSingle() => 0.5f;
        public override int Next() => int.MaxValue / 2;
        public override int Next(int maxValue) => maxValue / 2;
        public override int Next(int minValue, int maxValue) => minValue + (int)(((long)maxValue - minValue) / 2);
        public override long NextInt64() => long.MaxValue / 2;
        public override long NextInt64(long maxValue) => maxValue / 2;
        public override long NextInt64(long minValue, long maxValue) => minValue + (maxValue - minValue) / 2;
        public override void NextBytes(byte[] buffer) => Array.Fill(buffer, (byte)0x80);
        public override void NextBytes(Span<byte> buffer) => buffer.Fill(0x80);
    }

    /// <summary>The world of <paramref name="host"/>, made and plugged in on first use.</summary>
    public static PhysicsWorld For(GameHost host) => host.GetService(static h =>
    {
        var made = new PhysicsWorld(PhysicsSettings.For(h));
        h.Physics ??= made;
        return made;
    });

    /// <summary>The world of the running host.</summary>
    public static PhysicsWorld Current =>
        For(GameHost.Current ?? throw new InvalidOperationException("No game host is running."));

    public PhysicsSettings Settings { get; }

    /// <summary>The gravity acceleration; (0, -9.81, 0) unless changed.</summary>
    public Vector3 Gravity
    {
        get => Settings.Gravity;
        set
        {
            Settings.Gravity = value;
            world.Gravity = value;
        }
    }

    /// <summary>How many bodies the world holds (rigid bodies and the static bodies of lone colliders).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>How many of them are awake.</summary>
    public int ActiveBodyCount => world.RigidBodies.ActiveCount;

    // ---- the step ---------------------------------------------------------------------------

    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f)) return;
        lastDeltaTime = deltaTime;
        JVector gravity = Settings.Gravity;
        if (world.Gravity != gravity) world.Gravity = gravity;
        stamp++;
        detecting = true;
        triggerCandidates.Clear();
        candidateKeys.Clear();

        // The broad phase keeps only pairs that can meet under the matrix; a changed matrix asks for all of them again.
        if (matrixRevision != Settings.MatrixRevision)
        {
            matrixRevision = Settings.MatrixRevision;
            world.DynamicTree.Filter = mayMeet;
        }

        for (int i = 0; i < layerChanged.Count; i++)
        {
            var pb = layerChanged[i];
            if (pb.Slot < 0) continue;
            Refile(pb);
            // Sleeping bodies resting on it must find out whether they still touch it (before its contacts go).
            // Contacts made under the old layer would otherwise hold the body until it moves away.
            // Both are done in shape-id order: waking and freeing set the solver's order.
            RemoveContactsInOrder(pb.Body, null, wakeOthers: true);
            if (pb.Body.MotionType != MotionType.Static) pb.Body.SetActivationState(true);
        }
        layerChanged.Clear();

        // Bodies that followed their transform in the last step stand still unless they move again.
        for (int i = 0; i < following.Count; i++) following[i].MovedVelocity = Vector3.Zero;
        following.Clear();

        for (int i = 0; i < moved.Count; i++)
        {
            var pb = moved[i];
            bool own = pb.Moved, parts = pb.PartsMoved;
            pb.Moved = pb.PartsMoved = pb.Queued = false;
            if (pb.Slot < 0) continue;
            // A collider whose object was moved under another rigid body, or out from under its own, changes body.
            if (parts || pb.Rigidbody is null) Regroup(pb);
            if (pb.Slot < 0) continue;
            if (own) PushPose(pb, deltaTime);
            if (parts) RefreshChildColliders(pb);
        }
        moved.Clear();

        for (int i = 0; i < pushed.Count; i++) ApplyPendingForces(pushed[i], deltaTime);
        pushed.Clear();

        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is PhysicsBody { IsDynamic: true } pb) pb.StepVelocity = pb.Body.Velocity;

        world.Step(deltaTime, false);

        // Our own writes to the transforms are no news to us.
        writingBack = true;
        try
        {
            active = world.RigidBodies.Active;
            for (int i = 0; i < active.Length; i++)
                if (active[i].Tag is PhysicsBody { IsDynamic: true } pb) WriteBack(pb);
            // Bodies that fell asleep in this step moved in it one last time.
            for (int i = 0; i < fellAsleep.Count; i++)
                if (fellAsleep[i] is { IsDynamic: true, Slot: >= 0 } pb) WriteBack(pb);
        }
        finally
        {
            writingBack = false;
            fellAsleep.Clear();
        }

        DetectTriggers();
        DetectCollisions();
        Sweep(triggerPairs);
        Sweep(collisionPairs);
        Dispatch();
    }

    private void PushPose(PhysicsBody pb, float dt)
    {
        var t = pb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var c = pb.Colliders[i];
            if (ReferenceEquals(c.Transform, t) && c.BuiltScale != scale) Rescale(c, scale);
        }
        Vector3 old = pb.Body.Position;
        if (!pb.IsDynamic)
        {
            pb.MovedVelocity = (position - old) / dt;
            following.Add(pb);
            if (pb.Rigidbody is not null && pb.Body.MotionType == MotionType.Kinematic)
            {
                PlaceKinematic(pb, old, position, rotation);
                return;
            }
        }
        if (position != old)
        {
            pb.Body.Position = position;
            pb.PushedStamp = stamp;
        }
        if (rotation != (Quaternion)pb.Body.Orientation)
        {
            pb.Body.Orientation = rotation;
            pb.PushedStamp = stamp;
        }
    }

    // How many steps of its last motion the broad phase's box for a placed kinematic shape reaches ahead,
    // and the room all around it.
    private const float ReachSteps = 24f;
    private const float ReachAround = 0.1f;
    private const float ReachAside = 6f;
    // Longer steps than this (50 units a second at the fixed step) are jumps, not motion to reach ahead of.
    private const float MaxReachedStep = 1f;
    private readonly Random reachSpread = new(1);

    /// <summary>
    /// Places a kinematic body where its transform went, as the body's own pose setters would (its cached
    /// contacts dropped, the body awake), but files again in the broad phase only the shapes that left
    /// the box it keeps for them, and then with room ahead along the motion. The setters file every shape
    /// anew with no room at all, so a moving body with many shapes (a pit's mesh) paid for all of them
    /// in every step.
    /// </summary>
    private void PlaceKinematic(PhysicsBody pb, Vector3 old, Vector3 position, Quaternion rotation)
    {
        var body = pb.Body;
        if (position == old && rotation == (Quaternion)body.Orientation) return;
        ref var data = ref body.Data;
        data.Position = position;
        data.Orientation = rotation;
        pb.PushedStamp = stamp;
        body.ClearContactCache();
        body.SetActivationState(true);
        var tree = world.DynamicTree;
        var motion = position - old;
        float travel = motion.Length();
        // A jump (a body put somewhere else) says nothing of where it goes next.
        if (!(travel <= MaxReachedStep)) motion = Vector3.Zero;
        var ahead = motion * ReachSteps;
        // Room aside too, so a body that turns does not run out of its box at once.
        float around = ReachAround + motion.Length() * ReachAside;
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var shapes = pb.Colliders[i].Shapes;
            for (int j = 0; j < shapes.Count; j++)
            {
                var shape = shapes[j];
                shape.UpdateWorldBoundingBox();
                if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
                if (shape is not IColliderShape owned)
                {
                    tree.Update(shape);
                    continue;
                }
                ref var reach = ref owned.Reach;
                // Each shape its own length, so the shapes of one body do not all run out in the same step.
                reach = new BoxReach { Ahead = ahead * (1f + (float)reachSpread.NextDouble()), Around = around };
                tree.Update(shape);
                reach = default;
                shape.UpdateWorldBoundingBox();
            }
        }
    }

    private static void WriteBack(PhysicsBody pb) => pb.Transform.SetPositionAndRotation(pb.Body.Position, pb.Body.Orientation);

    private void OnIslandDeactivated(Island island)
    {
        foreach (var body in island.Bodies)
            if (body.Tag is PhysicsBody pb) fellAsleep.Add(pb);
    }

    internal void OnTransformChanged(PhysicsBody pb, Transform t)
    {
        // Only dynamic bodies are written back; a kinematic body below one must still follow its transform.
        if ((writingBack && pb.IsDynamic) || pb.Slot < 0) return;
        if (ReferenceEquals(t, pb.Transform)) pb.Moved = true;
        else pb.PartsMoved = true;
        if (pb.Queued) return;
        pb.Queued = true;
        moved.Add(pb);
    }

    private static void ApplyPendingForces(PhysicsBody pb, float dt)
    {
        pb.Pushed = false;
        var rb = pb.Rigidbody;
        if (rb is null) return;
        var change = rb.PendingVelocityChange + rb.PendingAcceleration * dt;
        rb.PendingVelocityChange = Vector3.Zero;
        rb.PendingAcceleration = Vector3.Zero;
        if (pb.Slot < 0 || !pb.IsDynamic || change == Vector3.Zero) return;
        JVector impulse = change * pb.Body.Mass;
        pb.Body.ApplyImpulse(impulse, true);
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }
}
