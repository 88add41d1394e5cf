namespace Engine.UI;

/// <summary>What drawing does to the stencil buffer where a pixel passes.</summary>
public enum StencilOp
{
    Keep,
    Zero,
    Replace,
    IncrementSaturate,
    DecrementSaturate,
    Invert,
    IncrementWrap,
    DecrementWrap,
}
