/*
 * Checks small helpers for colours, rectangles and random numbers. Only the random test needs a
 * host, which it creates itself with a known seed.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Tests.Mathematics;

[Collection(HostCollection.Name)]
public sealed class UtilityTests
{
    [Theory]
    [InlineData("#FF8000", true, "FF8000", "FF8000FF")]
    [InlineData("00ff0080", true, "00FF00", "00FF0080")]
    [InlineData("#12345", false, "FFFFFF", "FFFFFFFF")]
    [InlineData("", false, "FFFFFF", "FFFFFFFF")]
    public void Colours_read_and_write_as_hexadecimal_text(string text, bool ok, string rgb, string rgba)
    {
        // Text that fails to parse still yields a colour, opaque white, which the two writers then
        // print.
        Assert.Equal(ok, ColorUtility.TryParseHtmlString(text, out var c));
        Assert.Equal(rgb, ColorUtility.ToHtmlStringRGB(c));
        Assert.Equal(rgba, ColorUtility.ToHtmlStringRGBA(c));
    }

    [Fact]
    public void Rectangle_points_convert_to_and_from_its_own_coordinates()
    {
        var r = new Rect(10, 20, 100, 50);
        // (60 - 10) / 100 is 0.5 and (30 - 20) / 50 is 0.2; the next line reverses it.
        Assert.Equal(new Vector2(0.5f, 0.2f), RectUtility.PointToNormalized(r, new Vector2(60, 30)));
        Assert.Equal(new Vector2(60, 30), RectUtility.NormalizedToPoint(r, new Vector2(0.5f, 0.2f)));
        // x is cut to the right edge, 10 + 100, and y is raised to the lower edge, 20.
        Assert.Equal(new Vector2(110, 20), RectUtility.Clamp(r, new Vector2(500, -5)));
        // A rectangle without size gives zero instead of dividing by zero.
        Assert.Equal(Vector2.Zero, RectUtility.PointToNormalized(new Rect(0, 0, 0, 0), new Vector2(3, 3)));
    }

    [Fact]
    public void Random_numbers_come_from_the_hosts_seeded_source_and_stay_in_range()
    {
        using (var host = new HeadlessHost(seed: 99))
        {
            var first = Enumerable.Range(0, 20).Select(_ => RandomNumbers.Range(0, 10)).ToArray();
            // Seeding again with the host's own seed must replay the same twenty numbers.
            RandomNumbers.InitState(99);
            Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => RandomNumbers.Range(0, 10)));
            // For integers the upper bound of 10 is never returned.
            Assert.All(first, v => Assert.InRange(v, 0, 9));
            for (int i = 0; i < 200; i++)
            {
                // The slight slack here and on the next line allows for floating-point rounding.
                Assert.InRange(RandomNumbers.InsideUnitCircle.Length(), 0f, 1.0001f);
                Assert.InRange(RandomNumbers.OnUnitSphere.Length(), 0.999f, 1.001f);
                Assert.InRange(RandomNumbers.Range(2f, 3f), 2f, 3f);
            }
        }
    }
}
