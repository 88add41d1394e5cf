/*
 * Compares two quick overlap tests, reached through reflection, with Jitter's NarrowPhase.Overlap
 * on thousands of random placements. Each loop draws a placement, asks both sides and counts the
 * agreements. Where they differ, the quick test is asked again with a box slightly grown and
 * slightly shrunk, which must give different answers, or the placement was no borderline case. The
 * counts at the end keep the comparison from passing on too few or too one-sided samples.
 */
using System.Numerics;
using Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

/// <summary>The quick overlap tests agree with the simulation's general convex test on random placements.</summary>
public sealed class OverlapTestsTests
{
    /// <summary>
    /// The parameters must match the reflected methods in type and order, or CreateDelegate throws
    /// when the class is first used.
    /// </summary>
    private delegate bool BoxesTest(Vector3 centerA, Quaternion rotationA, Vector3 halfA, Vector3 centerB, Quaternion rotationB, Vector3 halfB);
    private delegate bool BoxTriangleTest(Vector3 center, Quaternion rotation, Vector3 half, Vector3 p0, Vector3 p1, Vector3 p2);

    // The quick tests are the engine's own business; the test reaches them by name.
    private static readonly Type Tests = typeof(Collider).Assembly.GetType("Engine.Physics.OverlapTests", throwOnError: true)!;
    private static readonly BoxesTest Boxes = Tests.GetMethod("Boxes")!.CreateDelegate<BoxesTest>();
    private static readonly BoxTriangleTest BoxTriangle = Tests.GetMethod("BoxTriangle")!.CreateDelegate<BoxTriangleTest>();

    /// <summary>
    /// Four components between -1 and 1, normalized, since only a quaternion of length one is a
    /// pure rotation.
    /// </summary>
    private static Quaternion RandomTurn(Random r) => Quaternion.Normalize(new Quaternion(
        (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f));

    private static Vector3 RandomVector(Random r, float min, float max) => new(
        min + (float)r.NextDouble() * (max - min), min + (float)r.NextDouble() * (max - min), min + (float)r.NextDouble() * (max - min));

    // Placements closer than this to touching may fall either way in single precision.
    private const float Margin = 1e-3f;

    [Fact]
    public void Box_against_box()
    {
        // The fixed seed gives the same placements in each run, so the case number in a failure
        // message can be found again.
        var r = new Random(7);
        int overlapping = 0, compared = 0;
        for (int i = 0; i < 4000; i++)
        {
            var halfA = RandomVector(r, 0.1f, 2f);
            var halfB = RandomVector(r, 0.1f, 2f);
            // Every fourth A and every third B stay unturned, so in every twelfth case both boxes
            // are aligned with the axes and their edges are parallel.
            var rotA = i % 4 == 0 ? Quaternion.Identity : RandomTurn(r);
            var rotB = i % 3 == 0 ? Quaternion.Identity : RandomTurn(r);
            var posA = RandomVector(r, -2f, 2f);
            var posB = RandomVector(r, -2f, 2f);
            bool quick = Boxes(posA, rotA, halfA, posB, rotB, halfB);
            // BoxShape takes full sizes, the quick test half sizes.
            var shapeA = new BoxShape(halfA * 2f);
            var shapeB = new BoxShape(halfB * 2f);
            JQuaternion oa = rotA, ob = rotB;
            JVector pa = posA, pb = posB;
            bool general = NarrowPhase.Overlap(shapeA, shapeB, oa, ob, pa, pb);
            if (quick != general)
            {
                // Only placements at the very edge of touching may differ: shrinking or growing B settles them.
                bool grown = Boxes(posA, rotA, halfA, posB, rotB, halfB + new Vector3(Margin));
                bool shrunk = Boxes(posA, rotA, halfA, posB, rotB, halfB - new Vector3(Margin));
                // If both answers were the same, the boxes would be clearly apart or clearly
                // overlapping and one of the tests would be wrong.
                Assert.True(grown != shrunk, $"case {i}: quick {quick}, general {general}");
                continue;
            }
            // Only agreements are counted, so the limit below allows at most 49 borderline cases
            // in 4000.
            compared++;
            if (quick) overlapping++;
        }
        Assert.True(compared > 3950, $"only {compared} placements agreed");
        // Between a fifth and four fifths must overlap; a test that gave the same answer each time
        // could not pass.
        Assert.InRange(overlapping, compared / 5, compared * 4 / 5);
    }

    [Fact]
    public void Box_against_triangle()
    {
        var r = new Random(11);
        int overlapping = 0, compared = 0;
        for (int i = 0; i < 4000; i++)
        {
            var half = RandomVector(r, 0.2f, 1.5f);
            var rot = i % 4 == 0 ? Quaternion.Identity : RandomTurn(r);
            var pos = RandomVector(r, -1f, 1f);
            var p0 = RandomVector(r, -2.5f, 2.5f);
            var p1 = RandomVector(r, -2.5f, 2.5f);
            var p2 = RandomVector(r, -2.5f, 2.5f);
            // The length of the cross product is twice the triangle's area, so slivers below 0.025
            // are left out. They count as neither agreement nor failure.
            if (Vector3.Cross(p1 - p0, p2 - p0).Length() < 0.05f) continue;
            var mesh = new TriangleMesh(new JVector[] { p0, p1, p2 }, new[] { 0, 1, 2 }, false);
            var triangle = new TriangleShape(mesh, 0);
            var box = new BoxShape(half * 2f);
            bool quick = BoxTriangle(pos, rot, half, p0, p1, p2);
            // The triangle's corners are already world positions, so it is placed at the origin
            // without a turn.
            JQuaternion o = rot, identity = JQuaternion.Identity;
            JVector p = pos, origin = JVector.Zero;
            bool general = NarrowPhase.Overlap(box, triangle, o, identity, p, origin);
            if (quick != general)
            {
                // Only the box is grown and shrunk; the triangle has no thickness to change.
                bool grown = BoxTriangle(pos, rot, half + new Vector3(Margin), p0, p1, p2);
                bool shrunk = BoxTriangle(pos, rot, half - new Vector3(Margin), p0, p1, p2);
                Assert.True(grown != shrunk, $"case {i}: quick {quick}, general {general}");
                continue;
            }
            compared++;
            if (quick) overlapping++;
        }
        // The limit is lower than for boxes because the skipped slivers are missing from the count
        // too.
        Assert.True(compared > 3800, $"only {compared} placements agreed");
        Assert.InRange(overlapping, compared / 5, compared * 4 / 5);
    }
}
