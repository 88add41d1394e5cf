/*
 * Kinds of light and shadow; unset shadows are None, though Light starts with Soft.
 */
namespace Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}
