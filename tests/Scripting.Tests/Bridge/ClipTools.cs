/*
 * Overloads Tag by enum and text, with prefixes showing which ran.
 */
namespace Scripting.Tests.Fixtures;

public static class ClipTools
{
    public static string Tag(this Clips c, Source s) => "tag " + s;
    public static string Tag(this Clips c, string s) => "text " + s;
}
