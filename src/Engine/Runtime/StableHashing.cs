using System.Runtime.CompilerServices;

namespace Engine.Runtime;

/// <summary>
/// Fixes the seed of <see cref="HashCode"/>, which the runtime draws at random for every process. The physics
/// library keeps the broad phase's pairs in a table placed by <see cref="HashCode.Combine{T1, T2}"/> and looks
/// at them in the table's order, so with a random seed the order in which contacts are made, and with it how a
/// heap of bodies falling into a hole settles, changes from one process to the next. A program that must repeat
/// a seeded session in another process calls <see cref="Apply"/> first thing in its entry point, before any
/// table hashed that way exists (a table filled under one seed cannot be read under another).
/// </summary>
public static class StableHashing
{
    /// <summary>The seed every process gets.</summary>
    public const uint Seed = 0x5EED_2027u;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint HashCodeSeed(HashCode owner);

    /// <summary>Gives <see cref="HashCode"/> the fixed seed; false when this runtime keeps its seed elsewhere.</summary>
    public static bool Apply()
    {
        try
        {
            HashCodeSeed(default) = Seed;
            return true;
        }
        catch (MissingFieldException)
        {
            // Another runtime: sessions still repeat within a process; the cross-process test will tell.
            return false;
        }
    }
}
