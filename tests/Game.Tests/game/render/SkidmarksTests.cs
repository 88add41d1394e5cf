/*
 * Checks the tyre marks kept in a ring of 50 and drawn as one mesh. Adding a point returns the
 * index of its mark, and the caller passes that index back with the next point to continue the
 * strip, or -1 to start a new one. The marks change at once, while the tests step a frame before
 * they read the mesh. Strips, spacing, wrapping, fading with time and the drawn bounds are each
 * tested on a fresh instance of the template.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Game.Render;

[Collection(HostCollection.Name)]
public sealed class SkidmarksTests : GameHostTest
{
    private static readonly Vector3 Up = Vector3.UnitY;

    private Skidmarks Marks()
    {
        // The bundle path has to be set before the load, which looks the prefab up in the asset
        // bundles.
        SAssetBundleManager.SetAssetBundlePath(MatchContent.BundlesFolder);
        var prefab = SResources.Load<SceneObject>("Prefabs/Effects/Skidmarks", LoadType.AssetBundle)
                     ?? throw new InvalidOperationException("no Prefabs/Effects/Skidmarks");
        var marks = SceneObject.Instantiate(prefab).GetComponent<Skidmarks>()!;
        // One frame lets the new component set itself up before a test adds marks or reads its
        // mesh.
        Host.Step();
        return marks;
    }

    [Fact]
    public void The_template_makes_a_dynamic_unshadowed_mesh_with_its_material()
    {
        var marks = Marks();
        var mesh = marks.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(("SkidMarks", true), (mesh.Name, mesh.IsDynamic));
        var r = marks.GetComponent<MeshRenderer>()!;
        Assert.Equal((ShadowCastingMode.Off, false, LightProbeUsage.Off), (r.ShadowCastingMode, r.ReceiveShadows, r.LightProbeUsage));
        Assert.Equal("Unlit/Transparent", r.SharedMaterial!.ShaderName);
        // 50 marks with 4 vertices and 6 indices each make 200 and 300.
        Assert.Equal((200, 300), (mesh.VertexCount, mesh.Triangles.Length));
        Assert.Equal(new Vector3(50f, 60f, 100000f), mesh.Bounds.Size);
    }

    // (intensity, lastIndex given as: -1 new strip / "prev" the previous answer, distance to the previous point) → answer
    [Theory]
    [InlineData(-0.1f, 1f, -1, 0)]       // negative intensity: nothing laid
    [InlineData(2f, 1f, 1, 255)]         // clamped to full opacity
    [InlineData(0.5f, 1f, 1, 127)]
    [InlineData(1f, 0.5f, 0, 255)]       // too close to mark 1: mark 1 again, nothing laid
    [InlineData(1f, 0.8f, 1, 255)]       // far enough: laid in slot 1
    public void A_second_point_lays_a_mark_by_intensity_and_spacing(float intensity, float distance, int expected, int alpha)
    {
        var marks = Marks();
        // Slot 0 is not spacing-tested, so the strip starts at slot 1 to show the rule.
        marks.AddSkidMark(new Vector3(-5f, 0f, 0f), Up, 1f, -1);
        int first = marks.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        Assert.Equal(1, first);
        int answer = marks.AddSkidMark(new Vector3(distance, 0f, 0f), Up, intensity, first);
        // The expected value selects the outcome: 0 means the previous index comes back, -1 means
        // the point was refused, and 1 means a new mark one slot on, here 1 + 1 = 2. Alpha is
        // checked only for a new mark; 0.5 gives 127 because 127.5 is cut off, not rounded.
        if (expected == 0) Assert.Equal(first, answer);
        else if (expected < 0) Assert.Equal(-1, answer);
        else
        {
            Assert.Equal(first + expected, answer);
            Assert.Equal((byte)alpha, marks.Marks[answer].Alpha);
        }
        // Two marks were laid before the tested point, so the counter reads 3 if it was laid and 2
        // if not.
        Assert.Equal(expected > 0 ? 3 : 2, marks.MarkIndex);
    }

    [Fact]
    public void The_first_mark_of_a_strip_has_no_quad_and_the_second_joins_it_with_the_first_edges_from_its_direction()
    {
        var marks = Marks();
        int a = marks.AddSkidMark(new Vector3(0f, 0f, 0f), Up, 1f, -1);
        var mesh = marks.MarksMesh!;
        Host.Step();
        // All indices at 0 make triangles without area, so a lone mark draws nothing.
        Assert.All(mesh.Triangles, t => Assert.Equal(0, t));

        int b = marks.AddSkidMark(new Vector3(0f, 0f, 2f), Up, 1f, a);
        Host.Step();
        var m0 = marks.Marks[a];
        var m1 = marks.Marks[b];
        // The mark is raised 0.02 along the normal above the given point.
        Assert.Equal(new Vector3(0f, 0.02f, 0f), m0.Pos);
        // Moving along +z with the ground's normal up: the side direction is (0,0,1) x (0,1,0) = (-1,0,0).
        Assert.Equal(new Vector4(-1f, 0f, 0f, 1f), m0.Tangent);
        // The edges lie 0.175 to each side of the centre. As the side direction is -x, the left
        // edge is at x = -0.175 and the right one at 0.175.
        Assert.Equal(new Vector3(-0.175f, 0.02f, 0f), m0.Posl);
        Assert.Equal(new Vector3(0.175f, 0.02f, 2f), m1.Posr);
        // A quad is stored in the slot of the later of its two marks. For b = 1 that is vertices 4
        // to 7 and indices 6 to 11, and its first two corners repeat the edges of the earlier
        // mark.
        int v = b * 4;
        Assert.Equal(new[] { m0.Posl, m0.Posr, m1.Posl, m1.Posr }, mesh.Vertices[v..(v + 4)]);
        Assert.Equal(new[] { v, v + 2, v + 1, v + 2, v + 3, v + 1 }, mesh.Triangles[(b * 6)..(b * 6 + 6)]);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.Uv[v..(v + 4)]);
    }

    [Fact]
    public void The_ring_keeps_fifty_marks_and_reset_starts_it_again()
    {
        var marks = Marks();
        int last = -1;
        // Fills slots 0 to 49, so the next mark wraps round and overwrites slot 0.
        for (int i = 0; i < Skidmarks.MAX_MARKS; i++) last = marks.AddSkidMark(new Vector3(i, 0f, 0f), Up, 1f, last);
        Assert.Equal(49, last);
        Assert.Equal(0, marks.AddSkidMark(new Vector3(50f, 0f, 0f), Up, 1f, last));
        // Indices the ring never handed out start a new strip rather than fail.
        Assert.Equal(1, marks.AddSkidMark(new Vector3(60f, 0f, 0f), Up, 1f, 77));
        Assert.Equal(-1, marks.Marks[1].LastIndex);

        marks.Reset();
        Assert.Equal(0, marks.MarkIndex);
        Assert.All(marks.Marks, m => Assert.Equal((-1, -1000f, Vector3.Zero), (m.LastIndex, m.addTime, m.Pos)));
    }

    [Fact]
    public void A_mark_fades_linearly_over_its_remaining_time_whatever_its_intensity()
    {
        var marks = Marks();
        marks.remainTime = 2f;
        int a = marks.AddSkidMark(Vector3.Zero, Up, 0.3f, -1);
        int b = marks.AddSkidMark(new Vector3(0f, 0f, 1f), Up, 1f, a);
        float laid = Time.RealtimeSinceStartup;
        // Frames may run a little past one second, so the expected alpha is worked out from the
        // age actually reached. At exactly 1 of 2 seconds it would be 0.5 * 255, cut to 127.
        Host.StepUntil(() => Time.RealtimeSinceStartup - laid >= 1f);
        float age = Time.RealtimeSinceStartup - laid;
        byte expected = (byte)((1f - age / 2f) * 255f);
        // Mark a was laid at intensity 0.3 and b at 1, yet both hold the same value: once fading
        // runs, alpha follows age alone.
        Assert.Equal(expected, marks.Marks[a].Alpha);
        Assert.Equal(expected, marks.Marks[b].Alpha);
        Assert.All(marks.MarksMesh!.Colors[(b * 4)..(b * 4 + 4)], c => Assert.Equal((0, 0, 0, expected), (c.R, c.G, c.B, c.A)));
        Host.StepUntil(() => Time.RealtimeSinceStartup - laid >= 2f);
        Assert.Equal(0, marks.Marks[b].Alpha);
        Assert.Equal(127, marks.Alpha(Time.RealtimeSinceStartup - 1f, 2f));
        // A remaining time of 0 must give 0, though the age would otherwise be divided by it.
        Assert.Equal(0, marks.Alpha(Time.RealtimeSinceStartup, 0f));
    }
    [Fact]
    public void Marks_laid_far_from_the_origin_stay_inside_the_drawn_bounds()
    {
        // The camera culls the marks by their renderer's box: marks outside it would vanish from view.
        var marks = Marks();
        int last = -1;
        for (int i = 0; i < 4; i++) last = marks.AddSkidMark(new Vector3(200f + i, 0f, 150f), Up, 1f, last);
        Host.Step();
        var box = marks.GetComponent<MeshRenderer>()!.Bounds;
        // Starts at 1 because mark 0 opens the strip and has no quad of its own.
        for (int i = 1; i < 4; i++)
        {
            Assert.True(box.Contains(marks.Marks[i].Posl), $"mark {i} lies outside {box}");
            Assert.True(box.Contains(marks.Marks[i].Posr), $"mark {i} lies outside {box}");
        }
    }
}
