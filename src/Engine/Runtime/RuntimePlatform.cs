/*
 * Platform values that a host's settings can hold, with Desktop as default.
 */
namespace Engine.Runtime;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}
