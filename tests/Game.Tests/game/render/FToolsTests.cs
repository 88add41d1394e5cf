/*
 * Checks the triangle and rotation helpers of FTools against values worked out by hand, with
 * angles in degrees and a result of 0 where the sides make no triangle.
 */
using System.Numerics;

namespace Game.Tests.Game.Render;

[Collection(HostCollection.Name)]
public sealed class FToolsTests : GameHostTest
{
    /// <summary>
    /// The first side is the one opposite the angle: for 3, 4, 5 the cosine is (16 + 25 - 9) / 40.
    /// For 10, 1, 1 it would be -49, and a zero side makes the divisor zero; both must give 0 and
    /// not NaN.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 5f, 36.8699f)]   // cos = 0.8
    [InlineData(5f, 3f, 4f, 90f)]
    [InlineData(10f, 1f, 1f, 0f)]        // no triangle
    [InlineData(0f, 0f, 0f, 0f)]         // no triangle: all sides zero
    [InlineData(1f, 0f, 1f, 0f)]         // no triangle: a side of zero
    [InlineData(1f, 1f, 1f, 60f)]
    public void The_opposite_angle_follows_the_law_of_cosines(float a, float b, float c, float degrees) =>
        Assert.Equal(degrees, FTools.GetTriangleOppositeAngle(a, b, c), 3);

    [Theory]
    [InlineData(3f, 4f, 90f, 5f)]
    [InlineData(1f, 1f, 60f, 1f)]
    [InlineData(2f, 2f, 180f, 4f)]
    public void The_third_side_from_two_sides_and_their_angle(float a, float b, float angleC, float c) =>
        Assert.Equal(c, FTools.GetTriangleEdgeByAngle(a, b, angleC), 4);

    [Fact]
    public void Right_triangles_and_the_law_of_sines()
    {
        // The known side is the adjacent one: cos 60 = 1 / 2. Taken as the opposite side it would
        // give 30.
        Assert.Equal(60f, FTools.GetRightTriangleAngle(1f, 2f), 3);
        Assert.Equal(2f, FTools.GetRightTriangleHypotenuse(1f, 60f), 4);
        // Sides 5 and 3 with 90° opposite the 5: the third side is 4.
        Assert.Equal(4f, FTools.GetTriangleEdgeByFreeAngle(5f, 3f, 90f), 3);
        // A side of 1 cannot lie opposite 90 degrees when another is 3, so the result is 0 and one
        // error is logged.
        Assert.Equal(0f, FTools.GetTriangleEdgeByFreeAngle(1f, 3f, 90f));
        Assert.Equal(1, CountContaining("参数非法!"));
    }

    /// <summary>
    /// The last row depends on the order: x first takes +z to -y, which the y turn leaves alone,
    /// while y first would end at +x.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 90f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 90f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 90f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 90f, 90f, 0f, 0f, -1f, 0f)]
    public void Directions_turn_about_x_then_y_then_z(float x, float y, float z, float ax, float ay, float az, float ex, float ey, float ez)
    {
        var r = FTools.RotateDirection(new Vector3(x, y, z), new Vector3(ax, ay, az));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), r) < 1e-5f, r.ToString());
    }
}
