using System.Numerics;
using Engine.Mathematics;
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
public sealed class PhysicsWorld : IPhysicsSimulation, IBroadPhaseFilter, IDisposable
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
        };
        rayPre = AcceptsRayCandidate;
        rayPost = AcceptsRayHit;
        world.IslandDeactivated += OnIslandDeactivated;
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

        for (int i = 0; i < layerChanged.Count; i++)
        {
            var pb = layerChanged[i];
            if (pb.Slot < 0) continue;
            // Sleeping bodies resting on it must find out whether they still touch it (before its contacts go).
            foreach (var arbiter in pb.Body.Contacts)
            {
                var other = ReferenceEquals(arbiter.Body1, pb.Body) ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType != MotionType.Static) other.SetActivationState(true);
            }
            // Contacts made under the old layer would otherwise hold the body until it moves away.
            pb.Body.ClearContactCache();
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
            if (ReferenceEquals(c.Transform, t) && c.BuiltScale != scale) RebuildShapes(c);
        }
        Vector3 old = pb.Body.Position;
        if (!pb.IsDynamic)
        {
            pb.MovedVelocity = (position - old) / dt;
            following.Add(pb);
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

    // ---- bodies and colliders ------------------------------------------------------------

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        // Set while the body was out of the world; read before the body is there to answer instead.
        var velocity = rb.Velocity;
        var angularVelocity = rb.AngularVelocity;
        var body = world.CreateRigidBody();
        var pb = new PhysicsBody(this, body, rb.Transform, rb);
        body.Tag = pb;
        PlaceAt(pb);
        AddBody(pb);
        rb.Body = pb;

        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.Body is null || ReferenceEquals(c.Body, pb) || !ReferenceEquals(FindOwner(c), rb)) continue;
            RemoveCollider(c);
            Attach(c, pb);
        }
        UpdateMotion(pb);
        // Forces given while the body was out of the world act in its first step back.
        if (rb.PendingAcceleration != Vector3.Zero || rb.PendingVelocityChange != Vector3.Zero) MarkPushed(pb);
        if (pb.IsDynamic)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb is null) return;
        rb.KeepVelocity(rb.Velocity, rb.AngularVelocity);
        var moving = pb.Colliders.ToArray();
        foreach (var c in moving) Detach(c);
        RemoveBody(pb);
        rb.Body = null;
        // Colliders that stay switched on fall back to an ancestor's body or their own static one.
        foreach (var c in moving)
            if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && c.IsActiveAndEnabled) AddCollider(c);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Body is not null) return;
        var owner = FindOwner(c);
        if (owner?.Body is { } ownerBody)
        {
            Attach(c, ownerBody);
            UpdateMotion(ownerBody);
            return;
        }
        // Lone colliders on one object share one static body.
        var siblings = c.SceneObject.ComponentList;
        for (int i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] is Collider { Body: { Rigidbody: null } shared } && ReferenceEquals(shared.Transform, c.Transform))
            {
                Attach(c, shared);
                return;
            }
        }
        var body = world.CreateRigidBody();
        var pb = new PhysicsBody(this, body, c.Transform, null);
        body.Tag = pb;
        PlaceAt(pb);
        AddBody(pb);
        Attach(c, pb);
        body.MotionType = MotionType.Static;
    }

    internal void RemoveCollider(Collider c)
    {
        var pb = c.Body;
        if (pb is null) return;
        Detach(c);
        if (pb.Rigidbody is null)
        {
            if (pb.Colliders.Count == 0) RemoveBody(pb);
        }
        else
        {
            UpdateMotion(pb);
        }
    }

    internal void RebuildShapes(Collider c)
    {
        var pb = c.Body;
        if (pb is null) return;
        RemoveShapes(c);
        BuildShapes(c, pb);
        SyncTriggerList(c);
        if (pb.Rigidbody is not null) UpdateMotion(pb);
    }

    internal void OnLayerChanged(Collider c)
    {
        c.PhysicsLayer = c.SceneObject.Layer;
        if (c.Body is { } pb) layerChanged.Add(pb);
    }

    internal void MarkPushed(PhysicsBody pb)
    {
        if (pb.Pushed) return;
        pb.Pushed = true;
        pushed.Add(pb);
    }

    /// <summary>Brings the Jitter body in line with its rigid body component: motion type, mass, gravity, drag.</summary>
    internal void UpdateMotion(PhysicsBody pb)
    {
        var rb = pb.Rigidbody;
        var body = pb.Body;
        if (rb is null)
        {
            body.MotionType = MotionType.Static;
            pb.IsDynamic = false;
            return;
        }
        var type = rb.MotionType;
        if (body.MotionType != type)
        {
            body.MotionType = type;
            if (type != MotionType.Dynamic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
        }
        pb.IsDynamic = type == MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        if (pb.IsDynamic)
        {
            try
            {
                body.SetMassInertia(rb.Mass);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                Debug.LogError($"The rigid body of {rb.Name} cannot carry its colliders' mass ({e.Message}); a mesh collider needs a kinematic body.");
            }
            float dt = lastDeltaTime;
            body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
            body.SetActivationState(true);
        }
    }

    private void PlaceAt(PhysicsBody pb)
    {
        var t = pb.Transform;
        pb.Body.Position = t.Position;
        pb.Body.Orientation = t.Rotation;
    }

    private void AddBody(PhysicsBody pb)
    {
        pb.Slot = bodies.Count;
        bodies.Add(pb);
        pb.Transform.Watcher = pb;
    }

    private void RemoveBody(PhysicsBody pb)
    {
        if (pb.Slot < 0) return;
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[pb.Slot] = moved;
        moved.Slot = pb.Slot;
        bodies.RemoveAt(last);
        pb.Slot = -1;
        if (ReferenceEquals(pb.Transform.Watcher, pb)) pb.Transform.Watcher = null;
        world.Remove(pb.Body);
    }

    private void Attach(Collider c, PhysicsBody pb)
    {
        c.Body = pb;
        c.PhysicsLayer = c.SceneObject.Layer;
        pb.Colliders.Add(c);
        BuildShapes(c, pb);
        SyncTriggerList(c);
        if (!ReferenceEquals(c.Transform, pb.Transform)) c.Transform.Watcher = pb;
    }

    private void Detach(Collider c)
    {
        var pb = c.Body;
        if (pb is null) return;
        RemoveShapes(c);
        pb.Colliders.Remove(c);
        if (c.TriggerSlot >= 0) RemoveFrom(triggers, c, ref c.TriggerSlot, static x => ref x.TriggerSlot);
        var t = c.Transform;
        if (!ReferenceEquals(t, pb.Transform) && ReferenceEquals(t.Watcher, pb))
        {
            bool stillWatched = false;
            foreach (var other in pb.Colliders) stillWatched |= ReferenceEquals(other.Transform, t);
            if (!stillWatched) t.Watcher = null;
        }
        c.Body = null;
    }

    private delegate ref int SlotOf(Collider c);

    private static void RemoveFrom(List<Collider> list, Collider c, ref int slot, SlotOf slotOf)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[slot] = moved;
        slotOf(moved) = slot;
        list.RemoveAt(last);
        slot = -1;
    }

    private void SyncTriggerList(Collider c)
    {
        bool listed = c.TriggerSlot >= 0;
        if (c.IsTrigger && !listed)
        {
            c.TriggerSlot = triggers.Count;
            triggers.Add(c);
        }
        else if (!c.IsTrigger && listed)
        {
            RemoveFrom(triggers, c, ref c.TriggerSlot, static x => ref x.TriggerSlot);
        }
    }

    private void BuildShapes(Collider c, PhysicsBody pb)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        var offset = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (!ReferenceEquals(ct, pb.Transform))
        {
            var inverse = Quaternion.Inverse(pb.Transform.Rotation);
            offset = Vector3.Transform(ct.Position - pb.Transform.Position, inverse);
            rotation = Quaternion.Normalize(inverse * ct.Rotation);
        }
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = rotation;
        pb.PushedStamp = UpcomingStamp;

        scratchShapes.Clear();
        try
        {
            c.BuildShapes(scale, offset, rotation, scratchShapes);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"The collider of {c.Name} has an unusable size: {e.Message}");
            scratchShapes.Clear();
        }
        foreach (var shape in scratchShapes)
        {
            pb.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape.ShapeId] = c;
            c.Shapes.Add(shape);
        }
        scratchShapes.Clear();
    }

    private void RemoveShapes(Collider c)
    {
        var pb = c.Body;
        foreach (var shape in c.Shapes)
        {
            shapeOwners.Remove(shape.ShapeId);
            pb?.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
    }

    private void Regroup(PhysicsBody pb)
    {
        regrouped.Clear();
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var c = pb.Colliders[i];
            if (pb.Rigidbody is not null && ReferenceEquals(c.Transform, pb.Transform)) continue;
            if (!ReferenceEquals(FindOwner(c), pb.Rigidbody)) regrouped.Add(c);
        }
        for (int i = 0; i < regrouped.Count; i++)
        {
            RemoveCollider(regrouped[i]);
            AddCollider(regrouped[i]);
        }
        regrouped.Clear();
    }

    private void RefreshChildColliders(PhysicsBody pb)
    {
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var c = pb.Colliders[i];
            if (!ReferenceEquals(c.Transform, pb.Transform)) RefreshChildPose(c, pb);
        }
    }

    /// <summary>Rebuilds a child collider's shapes when it moved, turned or scaled against its body.</summary>
    private void RefreshChildPose(Collider c, PhysicsBody pb)
    {
        var ct = c.Transform;
        var inverse = Quaternion.Inverse(pb.Transform.Rotation);
        var offset = Vector3.Transform(ct.Position - pb.Transform.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * ct.Rotation);
        var scale = ct.LossyScale;
        const float tolerance = 1e-4f;
        if (Vector3.DistanceSquared(offset, c.BuiltOffset) > tolerance * tolerance ||
            MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) < 1f - tolerance ||
            Vector3.DistanceSquared(scale, c.BuiltScale) > tolerance * tolerance)
            RebuildShapes(c);
    }

    /// <summary>The nearest switched-on rigid body on the collider's object or above it.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb?.Body is not null) return rb;
        }
        return null;
    }

    // ---- the collision matrix ----------------------------------------------------------------

    // Called by the simulation for every pair of shapes whose boxes overlap and of which one is awake.
    // Pairs with a trigger never make contacts; they are kept to be tested for overlap after the step.
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null) return false;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (a.IsTrigger == b.IsTrigger) return false;
            // The pairs come with boxes grown for motion; most of a pit's wall triangles only touch those.
            if (Settings.LayersCollide(a.PhysicsLayer, b.PhysicsLayer) && !JBoundingBox.Disjoint(proxyA.WorldBoundingBox, proxyB.WorldBoundingBox))
                triggerCandidates.Add(a.IsTrigger
                    ? new TriggerCandidate(a, b, (RigidBodyShape)proxyA, (RigidBodyShape)proxyB)
                    : new TriggerCandidate(b, a, (RigidBodyShape)proxyB, (RigidBodyShape)proxyA));
            return false;
        }
        return Settings.LayersCollide(a.PhysicsLayer, b.PhysicsLayer);
    }

    private readonly record struct TriggerCandidate(Collider Trigger, Collider Other, RigidBodyShape TriggerShape, RigidBodyShape OtherShape);

    // Exact type tests first: the filter runs for every overlapping pair of every step.
    private static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderBox box => box.Collider,
        ColliderTriangle triangle => triangle.Collider,
        ColliderShape placed => placed.Collider,
        IColliderShape other => other.Collider,
        _ => null,
    };

    // ---- contacts ------------------------------------------------------------------------

    private void DetectTriggers()
    {
        for (int i = 0; i < triggerCandidates.Count; i++)
        {
            var (trigger, other, triggerShape, otherShape) = triggerCandidates[i];
            if (trigger.Body is null || other.Body is null || !trigger.IsTrigger || other.IsTrigger) continue;
            // A mesh brings many shapes of one collider; once one overlaps, the rest need no test.
            if (ReferenceEquals(other.OverlapMark, trigger) && other.OverlapStamp == stamp) continue;
            var bodyA = trigger.Body.Body;
            var bodyB = other.Body.Body;
            JQuaternion orientationA = bodyA.Orientation, orientationB = bodyB.Orientation;
            JVector positionA = bodyA.Position, positionB = bodyB.Position;
            // The pair was found by boxes grown for motion, and before the step; test the boxes of now.
            var boxA = CurrentBox(triggerShape, bodyA, orientationA, positionA);
            var boxB = CurrentBox(otherShape, bodyB, orientationB, positionB);
            if (JBoundingBox.Disjoint(boxA, boxB)) continue;
            if (!Overlap(triggerShape, otherShape, orientationA, orientationB, positionA, positionB)) continue;
            other.OverlapMark = trigger;
            other.OverlapStamp = stamp;
            Touch(triggerPairs, PairKey(trigger, other), trigger, other, isTrigger: true);
        }
        triggerCandidates.Clear();

        // The simulation stops looking at pairs in which both bodies sleep; such a pair has not moved, so
        // it stays as it was, unless one of the two was switched off or changed layer. One that was moved
        // by hand or changed shape is looked at here, as the simulation may not have.
        foreach (var pair in triggerPairs.Values)
        {
            if (pair.Stamp == stamp || !Sleeps(pair.A) || !Sleeps(pair.B)) continue;
            if (!pair.A.IsTrigger || pair.B.IsTrigger) continue;
            if (!Settings.LayersCollide(pair.A.PhysicsLayer, pair.B.PhysicsLayer)) continue;
            if ((pair.A.Body!.PushedStamp == stamp || pair.B.Body!.PushedStamp == stamp) && !Overlaps(pair.A, pair.B)) continue;
            pair.Stamp = stamp;
        }
        detecting = false;
    }

    private static bool Overlaps(Collider trigger, Collider other)
    {
        var bodyA = trigger.Body!.Body;
        var bodyB = other.Body!.Body;
        JQuaternion orientationA = bodyA.Orientation, orientationB = bodyB.Orientation;
        JVector positionA = bodyA.Position, positionB = bodyB.Position;
        foreach (var a in trigger.Shapes)
            foreach (var b in other.Shapes)
                if (!JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox) &&
                    Overlap(a, b, orientationA, orientationB, positionA, positionB))
                    return true;
        return false;
    }

    // Only dynamic bodies move during the step; the others' boxes were brought up to date when they were placed.
    private static JBoundingBox CurrentBox(RigidBodyShape shape, RigidBody body, in JQuaternion orientation, in JVector position)
    {
        if (body.MotionType != MotionType.Dynamic) return shape.WorldBoundingBox;
        shape.CalculateBoundingBox(orientation, position, out var box);
        return box;
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b, in JQuaternion orientationA, in JQuaternion orientationB,
        in JVector positionA, in JVector positionB)
    {
        if (a is ColliderBox boxA)
        {
            var halfA = (Vector3)boxA.Size * 0.5f;
            if (b is ColliderBox boxB)
                return OverlapTests.Boxes(positionA, orientationA, halfA, positionB, orientationB, (Vector3)boxB.Size * 0.5f);
            if (b is ColliderTriangle triangle)
            {
                triangle.GetWorldVertices(out var p0, out var p1, out var p2);
                return OverlapTests.BoxTriangle(positionA, orientationA, halfA, p0, p1, p2);
            }
        }
        return NarrowPhase.Overlap(a, b, orientationA, orientationB, positionA, positionB);
    }

    private static bool Sleeps(Collider c) => c.Body is { } pb && !pb.Body.IsActive;

    // The step that will first see a change made now: this one until its triggers were detected, else the next.
    private int UpcomingStamp => detecting ? stamp : stamp + 1;

    private void DetectCollisions()
    {
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            if ((data.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!shapeOwners.TryGetValue(data.Key.Key1, out var first) || !shapeOwners.TryGetValue(data.Key.Key2, out var second)) continue;
            if (first.Body is not { } firstBody || second.Body is not { } secondBody) continue;
            bool firstIsA = first.InstanceId < second.InstanceId;
            var a = firstIsA ? first : second;
            var b = firstIsA ? second : first;
            var pair = Touch(collisionPairs, PairKey(a, b), a, b, isTrigger: false);
            pair.VelocityA = VelocityAtStepStart(firstIsA ? firstBody : secondBody);
            pair.VelocityB = VelocityAtStepStart(firstIsA ? secondBody : firstBody);
            Vector3 origin1 = firstBody.Body.Position, origin2 = secondBody.Body.Position;
            AddPoint(pair, data.UsageMask, ContactData.MaskContact0, data.Contact0, origin1, origin2, firstIsA);
            AddPoint(pair, data.UsageMask, ContactData.MaskContact1, data.Contact1, origin1, origin2, firstIsA);
            AddPoint(pair, data.UsageMask, ContactData.MaskContact2, data.Contact2, origin1, origin2, firstIsA);
            AddPoint(pair, data.UsageMask, ContactData.MaskContact3, data.Contact3, origin1, origin2, firstIsA);
        }
    }

    private static Vector3 VelocityAtStepStart(PhysicsBody pb) =>
        !pb.IsDynamic ? pb.MovedVelocity : pb.Body.IsActive ? pb.StepVelocity : Vector3.Zero;

    private static void AddPoint(ContactPair pair, uint usage, uint mask, in ContactData.Contact contact,
        Vector3 origin1, Vector3 origin2, bool firstIsA)
    {
        if ((usage & mask) == 0 || pair.PointCount >= pair.Points.Length) return;
        Vector3 p1 = origin1 + (Vector3)contact.RelativePosition1;
        Vector3 p2 = origin2 + (Vector3)contact.RelativePosition2;
        // The solver's normal points from the first body to the second, the way it pushes the second.
        Vector3 normal = contact.Normal;
        float separation = Vector3.Dot(p2 - p1, normal);
        pair.Points[pair.PointCount++] = firstIsA
            ? new ContactPoint(p1, -normal, separation)
            : new ContactPoint(p2, normal, separation);
    }

    private static long PairKey(Collider a, Collider b) => ((long)a.InstanceId << 32) | (uint)b.InstanceId;

    private ContactPair Touch(Dictionary<long, ContactPair> pairs, long key, Collider a, Collider b, bool isTrigger)
    {
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            pair.A = a;
            pair.B = b;
            pair.IsTrigger = isTrigger;
            pair.Fresh = true;
            pairs.Add(key, pair);
        }
        if (pair.Stamp != stamp)
        {
            pair.Stamp = stamp;
            pair.PointCount = 0;
            pair.BodyObjectA = a.Body?.Rigidbody?.SceneObject;
            pair.BodyObjectB = b.Body?.Rigidbody?.SceneObject;
        }
        return pair;
    }

    private void Sweep(Dictionary<long, ContactPair> pairs)
    {
        foreach (var (key, pair) in pairs)
        {
            if (pair.Stamp == stamp)
            {
                // Stay is told for every step of the overlap or contact, the first one too, right after Enter.
                if (pair.Fresh) events.Add(new ContactEvent(pair, ContactPhase.Enter));
                events.Add(new ContactEvent(pair, ContactPhase.Stay));
                pair.Fresh = false;
            }
            else
            {
                events.Add(new ContactEvent(pair, ContactPhase.Exit));
                pairs.Remove(key);
            }
        }
    }

    private void Dispatch()
    {
        // Notifications may change colliders, layers and bodies; the events were all gathered before.
        for (int i = 0; i < events.Count; i++)
        {
            var (pair, phase) = events[i];
            if (pair.IsTrigger)
            {
                NotifyTrigger(pair.A, pair.BodyObjectA, pair.B, phase);
                NotifyTrigger(pair.B, pair.BodyObjectB, pair.A, phase);
            }
            else
            {
                NotifyCollision(pair, phase, sideA: true);
                NotifyCollision(pair, phase, sideA: false);
            }
        }
        for (int i = 0; i < events.Count; i++)
        {
            var (pair, phase) = events[i];
            if (phase != ContactPhase.Exit) continue;
            pair.Reset();
            pairPool.Push(pair);
        }
        events.Clear();
    }

    private static void NotifyTrigger(Collider self, SceneObject? rbObject, Collider other, ContactPhase phase)
    {
        var obj = self.SceneObject;
        Deliver(obj, phase, other, null);
        if (rbObject is not null && !ReferenceEquals(rbObject, obj)) Deliver(rbObject, phase, other, null);
    }

    private static void NotifyCollision(ContactPair pair, ContactPhase phase, bool sideA)
    {
        var self = sideA ? pair.A : pair.B;
        var other = sideA ? pair.B : pair.A;
        var obj = self.SceneObject;
        var rbObject = sideA ? pair.BodyObjectA : pair.BodyObjectB;
        if (ReferenceEquals(rbObject, obj)) rbObject = null;
        if (!HasListener(obj) && (rbObject is null || !HasListener(rbObject))) return;

        var record = sideA ? pair.ForA ??= new Collision(other) : pair.ForB ??= new Collision(other);
        record.Collider = other;
        record.ThisCollider = self;
        record.RelativeVelocity = sideA ? pair.VelocityB - pair.VelocityA : pair.VelocityA - pair.VelocityB;
        record.ClearContacts();
        for (int i = 0; i < pair.PointCount; i++)
        {
            var p = pair.Points[i];
            record.AddContact(sideA ? p : p with { Normal = -p.Normal });
        }
        Deliver(obj, phase, null, record);
        if (rbObject is not null) Deliver(rbObject, phase, null, record);
    }

    private static bool HasListener(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { IsActiveAndEnabled: true } b && b.Hooks.Contacts) return true;
        return false;
    }

    private static void Deliver(SceneObject obj, ContactPhase phase, Collider? other, Collision? collision)
    {
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { IsActiveAndEnabled: true } b || !b.Hooks.Contacts) continue;
            try
            {
                if (other is not null)
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter: b.OnTriggerEnter(other); break;
                        case ContactPhase.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerExit(other); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter: b.OnCollisionEnter(collision!); break;
                        case ContactPhase.Stay: b.OnCollisionStay(collision!); break;
                        default: b.OnCollisionExit(collision!); break;
                    }
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    // ---- queries -------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider that <paramref name="ray"/> meets within <paramref name="maxDistance"/>, on a
    /// layer of <paramref name="layerMask"/>. Colliders the ray starts inside are not reported.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance > 0f)) return false;
        queryMask = layerMask;
        queryTriggers = Settings.QueriesHitTriggers;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!world.DynamicTree.RayCast(ray.Origin, ray.Direction, limit, rayPre, rayPost, out var proxy, out var normal, out float lambda))
            return false;
        var collider = OwnerOf(proxy!);
        if (collider is null) return false;
        hit = new RaycastHit(ray.GetPoint(lambda), normal, lambda, collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/> on the masked layers, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsSettings.DefaultRaycastLayers)
    {
        var results = new List<RaycastHit>();
        RaycastAll(ray, results, maxDistance, layerMask);
        return results.ToArray();
    }

    /// <summary>Appends every hit to <paramref name="results"/>, nearest first; returns how many were added.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSettings.DefaultRaycastLayers)
    {
        if (!(maxDistance > 0f)) return 0;
        int start = results.Count;
        bool hitTriggers = Settings.QueriesHitTriggers;
        JVector origin = ray.Origin;
        JVector direction = ray.Direction;
        candidates.Clear();
        world.DynamicTree.Query(candidates, origin, direction);
        for (int i = 0; i < candidates.Count; i++)
        {
            var collider = OwnerOf(candidates[i]);
            if (collider is null || !AcceptsLayer(collider, layerMask, hitTriggers)) continue;
            var shape = (RigidBodyShape)candidates[i];
            if (!shape.RayCast(origin, direction, out var normal, out float lambda)) continue;
            if (normal == JVector.Zero || lambda > maxDistance) continue;
            results.Add(new RaycastHit(ray.GetPoint(lambda), normal, lambda, collider));
        }
        candidates.Clear();
        results.Sort(start, results.Count - start, HitComparer.Instance);
        // One collider made of several shapes (a mesh) counts once, at its nearest point.
        for (int i = results.Count - 1; i > start; i--)
            for (int j = start; j < i; j++)
                if (ReferenceEquals(results[j].Collider, results[i].Collider))
                {
                    results.RemoveAt(i);
                    break;
                }
        return results.Count - start;
    }

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public static readonly HitComparer Instance = new();

        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }

    private static bool AcceptsLayer(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger);

    private bool AcceptsRayCandidate(IDynamicTreeProxy proxy) =>
        OwnerOf(proxy) is { } c && AcceptsLayer(c, queryMask, queryTriggers);

    // A ray that starts inside a shape reports it with a zero normal; such shapes are passed over.
    private static bool AcceptsRayHit(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }
}
