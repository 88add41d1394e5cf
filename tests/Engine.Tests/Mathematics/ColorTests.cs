/*
 * Checks that Color.TryParseHex takes six or eight hexadecimal digits with an optional "#", and
 * gives white on failure. Most rejected texts have six characters after any "#", so their length
 * alone cannot explain the refusal.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public sealed class ColorTests
{
    [Theory]
    [InlineData("#FF8000", true, 255, 128, 0, 255)]
    [InlineData("ff800040", true, 255, 128, 0, 64)]
    [InlineData(" FF800", false, 0, 0, 0, 0)]
    [InlineData("FF800 ", false, 0, 0, 0, 0)]
    [InlineData("#FF80 0", false, 0, 0, 0, 0)]
    [InlineData("0xFF80", false, 0, 0, 0, 0)]
    [InlineData("#", false, 0, 0, 0, 0)]
    [InlineData("GG0000", false, 0, 0, 0, 0)]
    public void Hex_colours_parse_only_when_every_character_is_a_digit(string text, bool ok, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(ok, Color.TryParseHex(text, out var color));
        // Without alpha digits the result is opaque, 255.
        if (ok) Assert.Equal(new Color32(r, g, b, a), color.ToColor32());
        else Assert.Equal(Color.White, color);
    }
}
