using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that the masks above it clip: stencil masks (<see cref="Mask"/>) through its material, which
/// <see cref="GetModifiedMaterial"/> turns into a stencil-testing copy when masks lie above, and rectangle masks
/// (<see cref="RectMask2D"/>) by the drawing's scissor. Images, raw images and texts are maskable graphics.
/// </summary>
public abstract class MaskableGraphic : Graphic, IMaterialModifier
{
    private bool maskable = true;

    /// <summary>Set when the number of masks above may have changed; <see cref="GetModifiedMaterial"/> counts them again.</summary>
    protected bool ShouldRecalculateStencil = true;

    /// <summary>The number of enabled stencil masks above this graphic, as last counted.</summary>
    protected int StencilValue;

    /// <summary>The stencil material made by the last <see cref="GetModifiedMaterial"/>, released on the next.</summary>
    protected Material? MaskMaterial;

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable
    {
        get => maskable;
        set
        {
            if (maskable == value) return;
            maskable = value;
            ShouldRecalculateStencil = true;
            SetMaterialDirty();
        }
    }

    internal void MarkStencilForRecalculation() => ShouldRecalculateStencil = true;

    /// <summary>The stencil-testing copy of <paramref name="baseMaterial"/> when stencil masks lie above (and no
    /// enabled mask sits on this object itself, whose own material takes care of it), otherwise the material itself.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (ShouldRecalculateStencil)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
            StencilValue = maskable ? MaskUtilities.GetStencilDepth(Transform, root) : 0;
            ShouldRecalculateStencil = false;
        }
        var mask = SceneObject.GetComponent<Mask>();
        if (StencilValue > 0 && (mask is null || !mask.IsActiveAndEnabled))
        {
            int bits = (1 << StencilValue) - 1;
            var made = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(MaskMaterial);
            MaskMaterial = made;
            return made;
        }
        return baseMaterial;
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        StencilMaterial.Remove(MaskMaterial);
        MaskMaterial = null;
    }
}
