/*
 * Flags combine as bits in one byte: 6 is Effects with Voice.
 */
namespace Scripting.Tests.Fixtures;

[Flags]
public enum Channels : byte { None = 0, Music = 1, Effects = 2, Voice = 4 }
