using System.Globalization;

namespace Engine.Mathematics;

/// <summary>Colours to and from the hexadecimal text of the game's tables ("RRGGBB", "#RRGGBB", with or without alpha).</summary>
public static class ColorUtility
{
    /// <summary>Reads "RRGGBB" or "RRGGBBAA", with or without '#'; false (and white) when the text is not one.</summary>
    public static bool TryParseHtmlString(string? text, out Color color) => Color.TryParseHex(text, out color);

    /// <summary>"RRGGBB" in upper case.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        var c = color.ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"{c.R:X2}{c.G:X2}{c.B:X2}");
    }

    /// <summary>"RRGGBBAA" in upper case.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        var c = color.ToColor32();
        return string.Create(CultureInfo.InvariantCulture, $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
    }
}
