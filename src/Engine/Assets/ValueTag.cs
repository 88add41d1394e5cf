/*
 * Numbers the kinds of field value with distinct byte constants.
 */
namespace Engine.Assets;

internal static class ValueTag
{
    public const byte Null = 0, Scalar = 1, List = 2, Map = 3, Asset = 4, Object = 5, Primitive = 6, AtlasSprite = 7;
}
