using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shared stencil variants of UI materials: <see cref="Add"/> hands out one copy of a base material per set of
/// stencil settings, counted, and <see cref="Remove"/> gives one back; the copy is dropped when nobody holds it.
/// Masks and maskable graphics use it from their material modifiers; the drawing reads a material's settings
/// with <see cref="GetState"/>.
/// </summary>
public static class StencilMaterial
{
    private sealed class Entry
    {
        public required Material Base;
        public required Material Made;
        public StencilState State;
        public int Count;
    }

    private static readonly List<Entry> Entries = new();
    private static readonly Dictionary<Material, StencilState> States = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="baseMaterial"/> drawing with these stencil settings.</summary>
    public static Material Add(Material baseMaterial, int stencilId, StencilOp operation, CompareFunction compare,
        ColorWriteMask colorWriteMask, int readMask = 255, int writeMask = 255)
    {
        ArgumentNullException.ThrowIfNull(baseMaterial);
        var state = new StencilState(stencilId, operation, compare, colorWriteMask, readMask, writeMask);
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (ReferenceEquals(e.Base, baseMaterial) && e.State == state)
            {
                e.Count++;
                return e.Made;
            }
        }
        var made = new Material(baseMaterial) { Name = $"Stencil Id:{stencilId}, Op:{operation}, Comp:{compare}, WriteMask:{writeMask}, ReadMask:{readMask}, ColorMask:{colorWriteMask} ({baseMaterial.Name})" };
        made.SetFloat("_Stencil", stencilId);
        made.SetFloat("_StencilOp", (int)operation);
        made.SetFloat("_StencilComp", (int)compare);
        made.SetFloat("_StencilReadMask", readMask);
        made.SetFloat("_StencilWriteMask", writeMask);
        made.SetFloat("_ColorMask", (int)colorWriteMask);
        Entries.Add(new Entry { Base = baseMaterial, Made = made, State = state, Count = 1 });
        States[made] = state;
        return made;
    }

    /// <summary>Gives back a material from <see cref="Add"/>; anything else is ignored.</summary>
    public static void Remove(Material? material)
    {
        if (material is null) return;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            if (!ReferenceEquals(e.Made, material)) continue;
            if (--e.Count <= 0)
            {
                Entries.RemoveAt(i);
                States.Remove(material);
            }
            return;
        }
    }

    /// <summary>The stencil settings a material draws with (<see cref="StencilState.None"/> for plain materials).</summary>
    public static StencilState GetState(Material material) => States.TryGetValue(material, out var s) ? s : StencilState.None;

    /// <summary>How many stencil materials are held, for tests.</summary>
    public static int Count => Entries.Count;
}
