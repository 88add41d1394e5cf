using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>A log line's own colour on a terminal, and left out elsewhere; everything inside stays as written.</summary>
public sealed class TerminalTextTests
{
    private const string Esc = "\u001b";

    [Theory]
    [InlineData("<color=#878787>10:00 [Debug] ready</color>", true, Esc + "[38;2;135;135;135m10:00 [Debug] ready" + Esc + "[0m")]
    [InlineData("<color=#878787>10:00 [Debug] ready</color>", false, "10:00 [Debug] ready")]
    [InlineData("<color=#FF000080>half red</color>", true, Esc + "[38;2;255;0;0mhalf red" + Esc + "[0m")]
    // A value that carries markup of its own keeps it: only the wrapper round the whole line is read.
    [InlineData("<color=#FFFFFF>name <color=#00FF00>Zed</color></color>", false, "name <color=#00FF00>Zed</color>")]
    [InlineData("name <color=#00FF00>Zed</color>", true, "name <color=#00FF00>Zed</color>")]
    [InlineData("<color=#00FF00>no end", true, "<color=#00FF00>no end")]
    [InlineData("<color=red>named</color>", true, "<color=red>named</color>")]
    [InlineData("<color=#GGGGGG>bad</color>", true, "<color=#GGGGGG>bad</color>")]
    [InlineData("<color=#123456></color>", false, "")]
    // Control characters inside stay escaped either way: a line cannot drive the terminal.
    [InlineData("<color=#123456>a\u001b[2Jb\nc</color>", true, Esc + "[38;2;18;52;86ma\\u001B[2Jb\\nc" + Esc + "[0m")]
    public void A_lines_own_colour_is_the_terminals_or_left_out(string message, bool colours, string expected) =>
        Assert.Equal(expected, TerminalText.Line(message, colours));
}
