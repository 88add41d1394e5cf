using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Runtime;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- bodies and colliders ------------------------------------------------------------

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        // Set while the body was out of the world; read before the body is there to answer instead.
        var velocity = rb.Velocity;
        var angularVelocity = rb.AngularVelocity;
        var body = world.CreateRigidBody();
        Reserve(body);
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

    // Room for this many contacts and touching bodies is made when a rigid body is added, so a body that
    // first meets others in the middle of a match does not grow its lists then.
    private const int ReservedContacts = 16;
    private static bool reserveFailed;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    private static void Reserve(RigidBody body, int contacts = ReservedContacts)
    {
        if (reserveFailed) return;
        try
        {
            // The library walks this set when it wakes a body, and the order in which it moves the contacts
            // decides the solver's order. Hashed by object identity that order changes from one process to
            // the next; hashed by the bodies' ids it follows the seed.
            ref var set = ref ContactsOf(body);
            if (set.Count == 0 && !ReferenceEquals(set.Comparer, ArbiterByBodies.Instance))
                set = new HashSet<Arbiter>(contacts, ArbiterByBodies.Instance);
            ConnectionsOf(body).EnsureCapacity(contacts);
        }
        catch (MissingMemberException)
        {
            // Another version of the library keeps them elsewhere; the lists then grow as they must.
            reserveFailed = true;
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var pb = rb.Body;
        if (pb is null) return;
        rb.KeepVelocity(rb.Velocity, rb.AngularVelocity);
        // A swallowed object leaves the world in the middle of a match: no list is made for it.
        var moving = leaving;
        moving.Clear();
        moving.AddRange(pb.Colliders);
        foreach (var c in moving) Detach(c);
        RemoveBody(pb);
        rb.Body = null;
        // Colliders that stay switched on fall back to an ancestor's body or their own static one.
        for (int i = 0; i < moving.Count; i++)
        {
            var c = moving[i];
            if (!c.IsDestroyed && c.Enabled && c.SceneObject.ActiveInHierarchy && c.IsActiveAndEnabled) AddCollider(c);
        }
        moving.Clear();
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
        Reserve(body, 0);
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

    /// <summary>Brings a collider's shapes to a new scale of its transform: in place where they can, else by a rebuild.</summary>
    private void Rescale(Collider c, Vector3 scale)
    {
        var pb = c.Body;
        if (pb is null) return;
        bool inPlace = c is MeshCollider mesh ? mesh.TryRescale(scale, c.BuiltOffset, c.BuiltRotation) : c.TryResize(scale);
        if (!inPlace)
        {
            RebuildShapes(c);
            return;
        }
        c.BuiltScale = scale;
        pb.PushedStamp = UpcomingStamp;
        var tree = world.DynamicTree;
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            var shape = c.Shapes[i];
            shape.UpdateWorldBoundingBox();
            // A shape still inside the box the tree keeps for it has the same candidate pairs.
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
        }
        // Contact points cached on the old shapes no longer lie on them.
        pb.Body.ClearContactCache();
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
            bool nowMoves = type == MotionType.Dynamic;
            body.MotionType = type;
            if (nowMoves) Refile(pb);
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
        RemoveContactsInOrder(pb.Body, null);
        world.Remove(pb.Body);
    }

    // The library walks a body's contact set in its own order when the body or one of its shapes leaves,
    // and the order in which contacts are freed and bodies woken decides where they are stored. Doing it
    // here first, sorted by the shapes' ids, keeps a seeded session the same from one process to the next.
    private void RemoveContactsInOrder(RigidBody body, RigidBodyShape? shape, bool wakeOthers = false)
    {
        var list = orderedContacts;
        list.Clear();
        foreach (var arbiter in body.Contacts)
        {
            ref var key = ref arbiter.Handle.Data.Key;
            if (shape is null || key.Key1 == shape.ShapeId || key.Key2 == shape.ShapeId) list.Add(arbiter);
        }
        if (list.Count > 1) list.Sort(CompareContacts);
        if (wakeOthers)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var arbiter = list[i];
                var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType != MotionType.Static) other.SetActivationState(true);
            }
        }
        for (int i = 0; i < list.Count; i++) world.Remove(list[i]);
        list.Clear();
    }

    private static readonly Comparison<Arbiter> CompareContacts = static (a, b) =>
    {
        ref var ka = ref a.Handle.Data.Key;
        ref var kb = ref b.Handle.Data.Key;
        int c = ka.Key1.CompareTo(kb.Key1);
        return c != 0 ? c : ka.Key2.CompareTo(kb.Key2);
    };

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
            if (pb is not null) RemoveContactsInOrder(pb.Body, shape);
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
            MathF.Abs(Quaternion.Dot(rotation, c.BuiltRotation)) < 1f - tolerance)
            RebuildShapes(c);
        else if (Vector3.DistanceSquared(scale, c.BuiltScale) > tolerance * tolerance)
            Rescale(c, scale);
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
}

/// <summary>Arbiters are the same only as objects; they hash by the ids of the two bodies they join.</summary>
internal sealed class ArbiterByBodies : IEqualityComparer<Arbiter>
{
    public static readonly ArbiterByBodies Instance = new();

    public bool Equals(Arbiter? x, Arbiter? y) => ReferenceEquals(x, y);

    // HashCode.Combine is seeded per process, so the ids are mixed by hand.
    public int GetHashCode(Arbiter a)
    {
        ulong h = a.Body1.RigidBodyId * 0x9E3779B97F4A7C15UL ^ a.Body2.RigidBodyId;
        return (int)(h ^ (h >> 32));
    }
}
