/*
 * Checks TextWrap.Wrap with a fixed advance of 10 per character, so a width of 100 means ten
 * characters.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TextWrapTests
{
    /// <summary>Every character is 10 pixels wide.</summary>
    private readonly struct Mono : IGlyphAdvance
    {
        public float Advance(int codePoint) => 10f;
    }

    /// <summary>
    /// "hello world" is 11 characters or 110 wide: it breaks at 100 but fits in 120. The line break
    /// takes the place of the space, and a word wider than the line stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, "short")]
    [InlineData("hello world again", 100f, "hello\nworld\nagain")]
    [InlineData("hello world again", 120f, "hello world\nagain")]
    [InlineData("a longwordthatdoesnotfit b", 50f, "a\nlongwordthatdoesnotfit\nb")]
    [InlineData("line one\nline two", 80f, "line one\nline two")]
    [InlineData("中文文本换行测试", 30f, "中文文\n本换行\n测试")]
    [InlineData("得分 score 12345", 60f, "得分\nscore\n12345")]
    [InlineData("ab中文", 30f, "ab中\n文")]
    public void Lines_break_at_spaces_and_between_cjk_characters(string text, float width, string expected)
    {
        var output = new char[TextWrap.MaxOutputLength(text.Length)];
        int n = TextWrap.Wrap(text, new Mono(), width, output);
        Assert.Equal(expected, new string(output, 0, n));
    }
}
