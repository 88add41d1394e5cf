using Engine.Rendering;
using Engine.UI;

/// <summary>
/// An image that the masks above it cut a hole into: it draws only where they do not (the reverse of a
/// masked image), so a <see cref="HoleMask"/> above an overlay shows a window through it.
/// </summary>
public class HoleImage : Image
{
    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (ShouldRecalculateStencil)
        {
            var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
            StencilValue = Maskable ? MaskUtilities.GetStencilDepth(Transform, root) : 0;
            ShouldRecalculateStencil = false;
        }
        if (StencilValue == 0) return baseMaterial;
        var mask = SceneObject.GetComponent<Mask>();
        if (mask != null && mask.Enabled) return baseMaterial;
        int v = (1 << StencilValue) - 1;
        var made = StencilMaterial.Add(baseMaterial, v, StencilOp.Keep, CompareFunction.NotEqual, ColorWriteMask.All, v, 0);
        StencilMaterial.Remove(MaskMaterial);
        MaskMaterial = made;
        return made;
    }
}
