namespace Engine.UI;

/// <summary>The stencil settings a UI material draws with.</summary>
public readonly record struct StencilState(int Reference, StencilOp Operation, CompareFunction Compare, ColorWriteMask ColorMask, int ReadMask, int WriteMask)
{
    /// <summary>No stencil work: test off, every colour channel written.</summary>
    public static readonly StencilState None = new(0, StencilOp.Keep, CompareFunction.Always, ColorWriteMask.All, 255, 255);

    public bool UsesStencil => Compare is not (CompareFunction.Always or CompareFunction.Disabled) || Operation != StencilOp.Keep;
}
