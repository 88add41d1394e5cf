using Engine.Rendering.Desktop;

namespace Engine.UI.Desktop;

/// <summary>
/// The OpenGL stencil calls raylib does not wrap, taken from the system's GL library (<see cref="GlApi"/>). When none
/// can be found, stencil masks draw unmasked.
/// </summary>
internal static unsafe class StencilApi
{
    public const int StencilTest = 0x0B90;
    public const uint StencilBufferBit = 0x00000400;

    private static readonly delegate* unmanaged<int, void> enable;
    private static readonly delegate* unmanaged<int, void> disable;
    private static readonly delegate* unmanaged<int, int, uint, void> func;
    private static readonly delegate* unmanaged<int, int, int, void> op;
    private static readonly delegate* unmanaged<uint, void> mask;
    private static readonly delegate* unmanaged<int, void> clearStencil;
    private static readonly delegate* unmanaged<uint, void> clear;

    static StencilApi()
    {
        if (!GlApi.TryGetExport("glStencilFunc", out var f) ||
            !GlApi.TryGetExport("glStencilOp", out var o) ||
            !GlApi.TryGetExport("glStencilMask", out var m) ||
            !GlApi.TryGetExport("glEnable", out var en) ||
            !GlApi.TryGetExport("glDisable", out var dis) ||
            !GlApi.TryGetExport("glClearStencil", out var cs) ||
            !GlApi.TryGetExport("glClear", out var cl)) return;
        func = (delegate* unmanaged<int, int, uint, void>)f;
        op = (delegate* unmanaged<int, int, int, void>)o;
        mask = (delegate* unmanaged<uint, void>)m;
        enable = (delegate* unmanaged<int, void>)en;
        disable = (delegate* unmanaged<int, void>)dis;
        clearStencil = (delegate* unmanaged<int, void>)cs;
        clear = (delegate* unmanaged<uint, void>)cl;
        Available = true;
    }

    public static bool Available { get; }

    /// <summary>Sets the stencil state for the draws that follow (off for <see cref="StencilState.None"/>).</summary>
    public static void Apply(in StencilState s)
    {
        // Without a library the pointers are null, and calling through one would crash the
        // process.
        if (!Available) return;
        if (!s.UsesStencil)
        {
            // Only the test is switched off. The write mask of the last state remains and still
            // governs clears, which is why ClearBuffer sets its own.
            disable(StencilTest);
            return;
        }
        enable(StencilTest);
        func(Compare(s.Compare), s.Reference, (uint)s.ReadMask);
        int pass = Op(s.Operation);
        // The first two arguments keep the stored value where the stencil or the depth test fails;
        // the state's operation runs only where both pass.
        op(0x1E00, 0x1E00, pass);
        mask((uint)s.WriteMask);
    }

    public static void Reset()
    {
        if (!Available) return;
        // Opens the low eight bits for writing again, so a narrower mask from the last Apply does
        // not linger.
        mask(0xFF);
        disable(StencilTest);
    }

    public static void ClearBuffer()
    {
        if (!Available) return;
        // glClear obeys the write mask: after a state with a mask of 0 the clear would otherwise
        // change nothing.
        mask(0xFF);
        clearStencil(0);
        clear(StencilBufferBit);
    }

    /// <summary>glClear of the given buffer bits (the screen's clear of one buffer, which raylib only offers for colour
    /// and depth together); false when the GL library could not be found.</summary>
    public static bool ClearBits(uint bits)
    {
        if (!Available) return false;
        clear(bits);
        return true;
    }

    /// <summary>
    /// Maps to GL's comparison constants; a value not listed becomes GL_ALWAYS, so such a draw is
    /// not rejected by the stencil.
    /// </summary>
    private static int Compare(CompareFunction c) => c switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    /// <summary>
    /// GL's numbers for these are not consecutive, so each is mapped by hand. A value not listed
    /// becomes GL_KEEP and leaves the buffer as it was.
    /// </summary>
    private static int Op(StencilOp o) => o switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };
}
