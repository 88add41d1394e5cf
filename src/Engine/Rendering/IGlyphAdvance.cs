namespace Engine.Rendering;

/// <summary>How wide a character is drawn, in pixels.</summary>
public interface IGlyphAdvance
{
    float Advance(int codePoint);
}
