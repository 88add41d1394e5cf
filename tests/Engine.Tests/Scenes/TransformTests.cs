/*
 * Checks the placement of transforms: the rotation frame, conversion to and from Euler angles,
 * parenting, path lookup and the effect of a local change on children and physics. Tests build
 * small hierarchies of scene objects and compare world and local values through Near, which allows
 * for rounding. Most read results straight after a change; the physics test also steps the host,
 * so that the colliders take up the new pose before a ray is cast.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because
/// SceneObject.Find and PhysicsWorld.Current are reached statically.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class TransformTests : HostTest
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw turns forward to +x
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch 90 looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_follow_the_left_handed_frame(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 270)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The angles themselves are compared, so 350 must come back as 350 and not as -10, though
        // both are the same turn. The tolerance is a hundredth of a degree.
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(x, y, z));
        Near(new Vector3(x, y, z), back, 1e-2f);
    }

    [Theory]
    [InlineData(89.5f)]
    [InlineData(89.8f)]
    [InlineData(89.99f)]
    [InlineData(90f)]
    [InlineData(90.001f)]
    [InlineData(269.8f)]
    [InlineData(270f)]
    public void Angles_read_near_the_gimbal_lock_give_back_the_same_rotation(float pitch)
    {
        // The fixed seed gives the same 200 yaw and roll pairs on each run, so a failure can be
        // repeated.
        var rng = new System.Random(7);
        for (int k = 0; k < 200; k++)
        {
            float yaw = (float)rng.NextDouble() * 360f, roll = (float)rng.NextDouble() * 360f;
            var q = EulerAngles.ToQuaternion(pitch, yaw, roll);
            // At the lock, yaw and roll turn about the same line and many pairs give one rotation.
            // The angles may therefore differ, and only the rotations they build are compared.
            var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            {
                // For two nearly equal unit vectors the distance between their tips is close to
                // the angle in radians, so Rad2Deg turns it into degrees.
                float degreesOff = Vector3.Distance(Vector3.Transform(axis, q), Vector3.Transform(axis, back)) * EulerAngles.Rad2Deg;
                Assert.True(degreesOff < 0.01f, $"({pitch}, {yaw}, {roll}) read back {degreesOff}° off");
            }
        }
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_placement()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(10, 0, 5);

        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.Position);
        // The child is 5 along world +z from the parent. The parent's yaw of 90 points its own +x
        // along world -z, so that is -5 on its x axis, and the scale of 2 halves it to -2.5.
        Near(new Vector3(-2.5f, 0, 0), child.LocalPosition);

        // The local values are kept as they are, and without a parent they become the world
        // values.
        child.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-2.5f, 0, 0), child.Position);

        child.SetParent(parent, worldPositionStays: false);
        // The same local -2.5 is scaled to -5 and turned back to +5 on world z, then added to the
        // parent's position.
        Near(new Vector3(10, 0, 5), child.Position);
        Assert.Same(child, parent.Find("c"));
        Assert.Equal(0, child.GetSiblingIndex());
    }

    [Fact]
    public void World_positions_set_under_a_parent_follow_the_parent_and_its_ancestors_after_they_move()
    {
        // The parent's inverse is kept between changes; each move of it or above it must be seen.
        var root = new SceneObject("r").Transform;
        var parent = new SceneObject("p").Transform;
        parent.SetParent(root);
        parent.LocalPosition = new Vector3(10, 0, 0);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent);

        // Setting a world position needs the parent's inverse, so this first use fills it before
        // the moves below make it out of date.
        child.Position = new Vector3(12, 0, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);
        Near(new Vector3(2, 0, 0), parent.InverseTransformPoint(new Vector3(12, 0, 0)));

        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Position = new Vector3(12, 0, 0);
        Near(new Vector3(12, 0, 0), child.Position);
        // After the yaw the parent's +z points along world +x, so the world offset of 2 lies on
        // local z.
        Near(new Vector3(0, 0, 2), child.LocalPosition);

        // Only the grandparent moves. The parent is now at (10, 0, 5), the offset to the target is
        // (2, 0, -5), and in the parent's turned frame that reads (5, 0, 2).
        root.Position = new Vector3(0, 0, 5);
        child.Position = new Vector3(12, 0, 0);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(5, 0, 2), child.LocalPosition);
    }

    [Fact]
    public void Paths_find_nested_children_and_objects_in_scenes()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
        // A transform's path starts at its direct children, so a grandchild is not found by its
        // bare name.
        Assert.Null(a.Transform.Find("c"));
        Assert.Null(a.Transform.Find("b/x"));
        Assert.Same(c, SceneObject.Find("a/b/c"));
        // The scene-wide lookup takes a bare name at any depth, but passes over objects that are
        // inactive, even through an ancestor, as the next lines show.
        Assert.Same(c, SceneObject.Find("c"));
        b.SetActive(false);
        Assert.Null(SceneObject.Find("c"));
        Assert.False(c.ActiveInHierarchy);
        Assert.NotNull(a.Transform.Find("b/c")); // transform lookup includes inactive children

        b.SetActive(true);
        Assert.Same(a, SceneObject.Find("/a"));
        Assert.Null(SceneObject.Find("/c")); // anchored: a root of that name, not any descendant
        Assert.Same(c, SceneObject.Find("/a/b/c"));
    }

    [Fact]
    public void Cycles_are_refused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // This would make a its own ancestor. The call is expected to leave a as a root, without
        // throwing.
        a.SetParent(b);
        Assert.Null(a.Parent);
    }

    [Theory]
    [InlineData("rotation")]
    [InlineData("scale")]
    public void A_local_turn_or_scale_moves_the_world_pose_the_children_and_the_physics_body(string change)
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The body is on the parent and the collider on the child, so the child's shape must
        // follow a change made above it.
        parent.AddComponent<Engine.Physics.Rigidbody>().IsKinematic = true;
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.AddComponent<Engine.Physics.BoxCollider>();
        // The first step puts the bodies into the physics world at their old pose; the step after
        // the change must then replace it.
        host.Step();

        // A yaw of 90 degrees turns +x to -z; a scale of 2 doubles the child's offset and size.
        Vector3 where;
        if (change == "rotation")
        {
            parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
            Near(new Vector3(0, 0, -1), parent.Transform.Right);
            where = new Vector3(10, 0, -1);
        }
        else
        {
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
            where = new Vector3(12, 0, 0);
        }
        Near(where, child.Transform.Position);
        Near(where, parent.Transform.TransformPoint(new Vector3(1, 0, 0)));
        host.Step();

        var down = new Ray(where + new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(Engine.Physics.PhysicsWorld.Current.Raycast(down, out var hit));
        // The ray starts 5 above the box's centre. A unit box has its top at 0.5, which leaves
        // 4.5; at scale 2 the top is at 1, which leaves 4.
        Assert.Equal(change == "rotation" ? 4.5f : 4f, hit.Distance, 3);
    }
}
