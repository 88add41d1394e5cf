/*
 * Selects how a texture is sampled; an unset value means Point.
 */
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
