/*
 * Checks collider shapes from the outside, by casting rays at them and comparing hit distances
 * with figures worked out by hand. A test places an object through At, often at z = 5, gives it a
 * collider and calls DistanceAlongZ, which shoots from the plane z = 0 towards +Z: a surface half
 * a unit in front of the centre reads 4.5, a miss reads null. The resize test builds its shape
 * with AddShape, corrects it with Resize and steps the host after each. Rays go to the ambient
 * PhysicsWorld.Current, so the class belongs to the host collection, whose tests run one at a
 * time.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Physics;

[Collection(HostCollection.Name)]
public sealed class ColliderTests : PhysicsHostTest
{
    /// <summary>
    /// The direction has length one, so the distance equals the z of the point hit. Null means that
    /// nothing was hit, and callers that expect a hit unwrap it with "!.Value", which throws on a
    /// miss.
    /// </summary>
    private static float? DistanceAlongZ(float x, float y)
    {
        var ray = new Ray(new Vector3(x, y, 0f), Vector3.UnitZ);
        return PhysicsWorld.Current.Raycast(ray, out var hit) ? hit.Distance : null;
    }

    private static SceneObject At(Vector3 position, float scale = 1f)
    {
        var obj = new SceneObject("Shape");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(scale);
        return obj;
    }

    [Fact]
    public void Shapes_have_their_sizes_centres_and_scale()
    {
        At(new Vector3(0f, 0f, 5f)).AddComponent<SphereCollider>().Radius = 1f;
        // Scale multiplies the radius: 1 becomes 2, so the front is met at 5 - 2 = 3.
        At(new Vector3(10f, 0f, 5f), scale: 2f).AddComponent<SphereCollider>().Radius = 1f;
        var capsule = At(new Vector3(20f, 0f, 5f)).AddComponent<CapsuleCollider>();
        capsule.Height = 4f;
        capsule.Radius = 0.5f;
        var cylinder = At(new Vector3(30f, 0f, 5f)).AddComponent<CylinderCollider>();
        cylinder.Height = 2f;
        cylinder.Radius = 1f;
        var box = At(new Vector3(40f, 0f, 5f)).AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);

        Assert.Equal(4f, DistanceAlongZ(0f, 0f)!.Value, 3);
        Assert.Equal(3f, DistanceAlongZ(10f, 0f)!.Value, 3);
        // Height 4 counts the round ends, so the straight part reaches 2 - 0.5 = 1.5 from the
        // centre, and y = 1.4 still meets the full radius.
        Assert.Equal(4.5f, DistanceAlongZ(20f, 1.4f)!.Value, 3);
        // On the cap, 0.4 above its centre at y = 1.5, the depth is sqrt(0.25 - 0.16) = 0.3, hence
        // 5 - 0.3 = 4.7. At y = 2.1 the ray passes over the top at 2.
        Assert.Equal(4.7f, DistanceAlongZ(20f, 1.9f)!.Value, 3);
        Assert.Null(DistanceAlongZ(20f, 2.1f));
        Assert.Equal(4f, DistanceAlongZ(30f, 0.9f)!.Value, 3);
        Assert.Null(DistanceAlongZ(30f, 1.1f));
        // The centre offset lifts the unit box to y 0.5 to 1.5, so a ray at y = 1 hits and one at
        // y = 0 passes below.
        Assert.Equal(4.5f, DistanceAlongZ(40f, 1f)!.Value, 3);
        Assert.Null(DistanceAlongZ(40f, 0f));

        // Changing a size takes effect at once.
        box.Size = new Vector3(1f, 4f, 1f);
        // Four units tall around y = 1, the box now spans -1 to 3 and covers y = 0. No host step
        // comes between the change and the ray.
        Assert.Equal(4.5f, DistanceAlongZ(40f, 0f)!.Value, 3);
        Assert.Equal(new Vector3(1f, 4f, 1f), box.Bounds.Size);
    }

    [Fact]
    public void A_capsule_lies_along_the_axis_it_is_given()
    {
        var capsule = At(new Vector3(0f, 0f, 5f)).AddComponent<CapsuleCollider>();
        capsule.Height = 4f;
        capsule.Direction = 0;
        // Direction 0 is the X axis: the straight part now runs to x = 1.5, while along y only the
        // radius is left, so y = 1 misses.
        Assert.Equal(4.5f, DistanceAlongZ(1.4f, 0f)!.Value, 3);
        Assert.Null(DistanceAlongZ(0f, 1f));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 0 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 7 }, "cannot be used")]
    public void A_mesh_whose_triangle_list_is_broken_logs_and_collides_with_nothing(int[] triangles, string complaint)
    {
        var messages = new List<string>();
        // Subscribed before the mesh is assigned, so the complaint is caught whether it comes on
        // assignment or during the step.
        host.Console.MessageReceived += (text, _, _) => messages.Add(text);
        var mesh = new Mesh("Broken") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = triangles };
        var obj = At(new Vector3(0f, 0f, 5f));
        obj.AddComponent<MeshCollider>().SharedMesh = mesh;
        host.Step();
        Assert.Contains(messages, m => m.Contains("Broken", StringComparison.Ordinal) && m.Contains(complaint, StringComparison.Ordinal));
        // The point (0.2, 0.2) lies inside the triangle that the first three indices name, so a
        // hit would mean that part of the broken list was used.
        Assert.Null(DistanceAlongZ(0.2f, 0.2f));
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_a_static_collider_and_clones_get_bodies_of_their_own()
    {
        var obj = PhysicsScene.Box("Crate", new Vector3(0f, 0f, 5f), Vector3.One, rigidbody: true, kinematic: true);
        var box = obj.GetComponent<BoxCollider>()!;
        Assert.NotNull(box.AttachedRigidbody);
        // The collider must let go of its body at once, with no step in between, and still stop
        // rays as a static shape.
        EngineObject.DestroyImmediate(obj.GetComponent<Rigidbody>());
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(4.5f, DistanceAlongZ(0f, 0f)!.Value, 3);

        PhysicsScene.Ground();
        var template = PhysicsScene.Box("Falling", new Vector3(10f, 3f, 0f), new Vector3(1f, 2f, 1f), rigidbody: true);
        var copy = SceneObject.Instantiate(template, new Vector3(20f, 5f, 0f), Quaternion.Identity);
        Assert.Equal(new Vector3(1f, 2f, 1f), copy.GetComponent<BoxCollider>()!.Size);
        // The clone's collider must not point back at the template's body; the separate falls
        // below show that each object moves by itself.
        Assert.NotSame(template.GetComponent<Rigidbody>(), copy.GetComponent<BoxCollider>()!.AttachedRigidbody);
        host.StepSeconds(3f);
        // A box two units tall rests with its centre 1 above the ground's top at y = 0. The range
        // allows a little sinking into the ground.
        Assert.InRange(template.Transform.Position.Y, 0.985f, 1.001f);
        Assert.InRange(copy.Transform.Position.Y, 0.985f, 1.001f);
        Assert.Equal(20f, copy.Transform.Position.X, 2);
    }

    /// <summary>A shape one unit wide and two tall, or first built too wide or too tall when it is to be resized later.</summary>
    private static void AddShape(SceneObject obj, string shape, string wrong)
    {
        // The right measures are radius 0.5 and height 2. Only the one named by "wrong" is
        // spoiled, to 2 or 6, and an empty string spoils neither. Boxes and meshes take twice the
        // radius as their width and depth.
        float radius = wrong == "radius" ? 2f : 0.5f, height = wrong == "height" ? 6f : 2f;
        switch (shape)
        {
            case "box":
                obj.AddComponent<BoxCollider>().Size = new Vector3(2f * radius, height, 2f * radius);
                break;
            case "capsule":
                var capsule = obj.AddComponent<CapsuleCollider>();
                // With "radius" wrong, radius 2 goes in first and the height setter then runs with
                // it in place; otherwise the height goes first.
                SetInOrder(wrong == "radius", () => capsule.Radius = radius, () => capsule.Height = height);
                break;
            case "cylinder":
                var cylinder = obj.AddComponent<CylinderCollider>();
                SetInOrder(wrong == "radius", () => cylinder.Radius = radius, () => cylinder.Height = height);
                break;
            case "mesh":
                obj.AddComponent<MeshCollider>().SharedMesh = MeshPrimitives.Box(new Vector3(2f * radius, height, 2f * radius));
                break;
            case "convex mesh":
                var convex = obj.AddComponent<MeshCollider>();
                convex.Convex = true;
                convex.SharedMesh = Cube(new Vector3(2f * radius, height, 2f * radius));
                break;
        }
    }

    /// <summary>The wrong measure first, so that setting the other builds the shape with it whichever setter is broken.</summary>
    private static void SetInOrder(bool radiusFirst, Action setRadius, Action setHeight)
    {
        (radiusFirst ? setRadius : setHeight)();
        (radiusFirst ? setHeight : setRadius)();
    }

    /// <summary>Sets only the wrong measure right, so each setter has to rebuild the shape on its own.</summary>
    private static void Resize(SceneObject obj, string wrong)
    {
        // The collider present on the object picks the branch. A box or mesh gets its whole size
        // anew, the mesh by swapping in another Mesh, while capsules and cylinders have one setter
        // called.
        if (obj.GetComponent<BoxCollider>() is { } box) box.Size = new Vector3(1f, 2f, 1f);
        if (obj.GetComponent<MeshCollider>() is { } mesh) mesh.SharedMesh = mesh.Convex ? Cube(new Vector3(1f, 2f, 1f)) : MeshPrimitives.Box(new Vector3(1f, 2f, 1f));
        if (obj.GetComponent<CapsuleCollider>() is { } capsule)
        {
            if (wrong == "radius") capsule.Radius = 0.5f;
            else capsule.Height = 2f;
        }
        if (obj.GetComponent<CylinderCollider>() is { } cylinder)
        {
            if (wrong == "radius") cylinder.Radius = 0.5f;
            else cylinder.Height = 2f;
        }
    }

    [Theory]
    [InlineData("box", 1f, "")]
    [InlineData("box", 2f, "")]
    [InlineData("box", 2f, "height")]
    [InlineData("capsule", 2f, "")]
    [InlineData("capsule", 2f, "radius")]
    [InlineData("capsule", 1f, "height")]
    [InlineData("cylinder", 2f, "")]
    [InlineData("cylinder", 2f, "radius")]
    [InlineData("cylinder", 1f, "height")]
    [InlineData("mesh", 2f, "")]
    [InlineData("mesh", 2f, "radius")]
    [InlineData("convex mesh", 2f, "")]
    [InlineData("convex mesh", 2f, "radius")]
    public void A_shape_grows_with_its_object_and_follows_a_size_changed_at_run_time(string shape, float scale, string wrong)
    {
        var obj = At(new Vector3(0f, 0f, 5f), scale);
        AddShape(obj, shape, wrong);
        // This step runs the world with the first size, so the later change meets a shape already
        // in use and not one still being set up.
        host.Step();
        if (wrong != "")
        {
            Resize(obj, wrong);
            host.Step();
        }

        // Through the centre, where the mesh box's face is split into its two triangles.
        Assert.Equal(5f - 0.5f * scale, DistanceAlongZ(0f, 0f)!.Value, 3);
        // Half the height is 1 times the scale and half the width 0.5 times, so 0.9 must hit while
        // 1.1 above and 0.6 sideways must miss. A leftover height of 6 would still be hit at 1.1,
        // and a leftover radius of 2 at 0.6.
        Assert.NotNull(DistanceAlongZ(0f, 0.9f * scale));
        Assert.Null(DistanceAlongZ(0f, 1.1f * scale));
        Assert.Null(DistanceAlongZ(0.6f * scale, 0f));
        // From inside: a solid does not report itself, and a mesh's faces hold only from the front.
        Assert.False(PhysicsWorld.Current.Raycast(new Ray(new Vector3(0f, 0.05f, 5f), Vector3.UnitZ), out _));
    }

    /// <summary>A box whose faces share its eight corners, as a convex collider's piece is made.</summary>
    private static Mesh Cube(Vector3 size)
    {
        var h = size * 0.5f;
        var corners = new Vector3[8];
        // The bits of the index choose the signs: bit 0 for x, bit 1 for y, bit 2 for z. Corner 5
        // is thus (+x, -y, +z).
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        // Two triangles a face, in the order -Z, +Z, -Y, +Y, -X, +X. All are wound the same way,
        // with the cross product of their edges pointing into the box, so a changed triangle has
        // to keep that order.
        return new Mesh("Cube") { Vertices = corners, Triangles = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3] };
    }

    [Fact]
    public void A_convex_mesh_is_one_solid_for_each_connected_piece()
    {
        // Two unit cubes two apart in one mesh: each is a solid of its own, and the gap between them stays open.
        var left = Cube(Vector3.One);
        var vertices = new List<Vector3>(left.Vertices);
        var triangles = new List<int>(left.Triangles);
        foreach (var v in left.Vertices) vertices.Add(v + new Vector3(2f, 0f, 0f));
        // Shifting the indices by the 8 corners of the first cube makes the second use its own
        // vertices. The two share none, which keeps them separate pieces.
        foreach (var t in left.Triangles) triangles.Add(t + left.Vertices.Length);
        var obj = At(new Vector3(0f, 0f, 5f));
        // Kinematic, so the steps below do not let the object fall away from the rays.
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        var collider = obj.AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SharedMesh = new Mesh("Pair") { Vertices = [.. vertices], Triangles = [.. triangles] };
        host.Step();

        Assert.Equal(4.5f, DistanceAlongZ(0f, 0f)!.Value, 3);
        Assert.Equal(4.5f, DistanceAlongZ(2f, 0f)!.Value, 3);
        Assert.Null(DistanceAlongZ(1f, 0f));
        // Solid from behind too, where a triangle mesh's faces let a ray through.
        Assert.True(PhysicsWorld.Current.Raycast(new Ray(new Vector3(2f, 0f, 10f), -Vector3.UnitZ), out var back));
        // The ray starts at z = 10 and meets the back face at 5.5, after 4.5 units.
        Assert.Equal(4.5f, back.Distance, 3);

        // Growing takes the pieces along: twice the size, twice as far out.
        obj.Transform.LocalScale = new Vector3(2f);
        host.Step();
        // At scale 2 the right cube is centred on x = 4 and spans 3 to 5, with its front at z = 4.
        // The gap now runs from 1 to 3, so x = 2 is open.
        Assert.Equal(5f, collider.Bounds.Max.X, 3);
        Assert.Equal(4f, DistanceAlongZ(4f, 0f)!.Value, 3);
        Assert.Null(DistanceAlongZ(2f, 0f));
    }
}
