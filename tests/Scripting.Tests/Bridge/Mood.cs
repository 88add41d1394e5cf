/*
 * Enum with a gap in its values: 4 is Angry, 7 is undefined.
 */
namespace Scripting.Tests.Fixtures;

public enum Mood { Calm = 1, Angry = 4 }
