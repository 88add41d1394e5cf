using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Runtime;
using Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- the collision matrix ----------------------------------------------------------------

    // Called by the simulation for every pair of shapes whose boxes overlap and of which one is awake.
    // Pairs with a trigger never make contacts: triggers find what they overlap by asking the tree (GatherTriggerCandidates).
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null || a.IsTrigger || b.IsTrigger) return false;
        return Settings.LayersCollide(a.PhysicsLayer, b.PhysicsLayer);
    }

    private readonly List<IDynamicTreeProxy> treeHits = new();

    // The pairs the simulation hands over come from its own pair set, which it prunes a slice at a time in an order
    // set by hashing with a per-process seed: when a pair of a trigger is looked at again after its bodies slept
    // differs from one process to the next, and an enter would come a few frames early or late. Each trigger asks
    // the tree instead, in the list's order, for what its boxes overlap now; pairs whose bodies both sleep stay as
    // they were (DetectTriggers).
    private void GatherTriggerCandidates()
    {
        var tree = world.DynamicTree;
        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            if (trigger.Body is null) continue;
            // A sleeping body moved by hand this step is looked at like an awake one.
            bool triggerSleeps = Sleeps(trigger) && trigger.Body.PushedStamp != stamp;
            var shapes = trigger.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                treeHits.Clear();
                tree.Query(treeHits, shape.WorldBoundingBox);
                for (int h = 0; h < treeHits.Count; h++)
                {
                    if (treeHits[h] is not RigidBodyShape otherShape || ReferenceEquals(otherShape.RigidBody, shape.RigidBody)) continue;
                    var other = OwnerOf(otherShape);
                    if (other is null || other.IsTrigger || other.Body is null) continue;
                    if (triggerSleeps && Sleeps(other) && other.Body.PushedStamp != stamp) continue;
                    if (!Settings.LayersCollide(trigger.PhysicsLayer, other.PhysicsLayer)) continue;
                    AddCandidate(trigger, other, shape, otherShape);
                }
            }
        }
        treeHits.Clear();
    }

    // The broad phase's own filter: which pairs of shapes it keeps as candidates at all, decided when a
    // shape is filed. Pairs that can never meet (layers that pass through each other, pairs with a trigger, two
    // bodies neither of which the simulation moves) would otherwise be carried and looked at in every
    // step: a big pit's triangles lie over hundreds of kinematic buildings. A change that could let a kept-out
    // pair meet files the shapes again (Refile): a new layer, a body turned dynamic, a new matrix.
    private bool MayMeet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB) return true;
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;
        if (ReferenceEquals(bodyA, bodyB)) return false;
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null || bodyA is null || bodyB is null) return true;
        if (!Settings.LayersCollide(a.PhysicsLayer, b.PhysicsLayer)) return false;
        // Triggers ask the tree themselves (GatherTriggerCandidates): their pairs are no business of the pair set.
        if (a.IsTrigger || b.IsTrigger) return false;
        return bodyA.MotionType == MotionType.Dynamic || bodyB.MotionType == MotionType.Dynamic;
    }

    /// <summary>Files the body's shapes in the broad phase again, so its filter looks at their pairs anew.</summary>
    private void Refile(PhysicsBody pb)
    {
        var tree = world.DynamicTree;
        for (int i = 0; i < pb.Colliders.Count; i++)
        {
            var shapes = pb.Colliders[i].Shapes;
            for (int j = 0; j < shapes.Count; j++) tree.Update(shapes[j]);
        }
    }

    private readonly record struct TriggerCandidate(Collider Trigger, Collider Other, RigidBodyShape TriggerShape, RigidBodyShape OtherShape);

    // The order of the candidates, one key each beside them: the trigger's shape id, then the other's. A big hole's
    // trigger has hundreds of candidates a step; a sort on plain keys compares them without calling a delegate that
    // reads four shapes a comparison. A pair of shapes comes once, so the order is total and any sort gives the same.
    private readonly List<UInt128> candidateKeys = new();

    private void AddCandidate(Collider trigger, Collider other, RigidBodyShape triggerShape, RigidBodyShape otherShape)
    {
        triggerCandidates.Add(new TriggerCandidate(trigger, other, triggerShape, otherShape));
        candidateKeys.Add(((UInt128)triggerShape.ShapeId << 64) | otherShape.ShapeId);
    }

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
        GatherTriggerCandidates();
        // The broad phase hands the pairs over in an order of its own; overlap events, and with them which of
        // two overlapping triggers acts last on an object, must follow the shapes' ids to repeat with a seed.
        if (triggerCandidates.Count > 1) CollectionsMarshal.AsSpan(candidateKeys).Sort(CollectionsMarshal.AsSpan(triggerCandidates));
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
        candidateKeys.Clear();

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

        var record = sideA ? pair.ForA : pair.ForB;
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
}
