/*
 * Lists the wrap settings a Texture2D can hold, starting at Repeat.
 */
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
