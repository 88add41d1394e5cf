/*
 * Enum used as the second parameter of the Loader overloads.
 */
namespace Scripting.Tests.Fixtures;

public enum Source { Resources = 0, AssetBundle = 1 }
