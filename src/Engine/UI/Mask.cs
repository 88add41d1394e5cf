using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A stencil mask: the graphic on the same object marks its shape in the stencil buffer, the graphics below it
/// draw only inside that shape, and after them the shape is taken out again. The pointer can hit what lies below
/// only inside the mask's rectangle. Up to eight masks nest. <see cref="ShowMaskGraphic"/> false draws the shape
/// into the stencil alone.
/// </summary>
public class Mask : Behaviour, ICanvasRaycastFilter, IMaterialModifier
{
    private bool showMaskGraphic = true;
    private Material? maskMaterial, unmaskMaterial;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set
        {
            if (showMaskGraphic == value) return;
            showMaskGraphic = value;
            Graphic?.SetMaterialDirty();
        }
    }

    public RectTransform RectTransform => SceneObject.Transform as RectTransform ?? (RectTransform)SceneObject.AddComponentUnawakened(typeof(RectTransform));

    /// <summary>The graphic on the same object whose shape the mask uses.</summary>
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    /// <summary>The material that takes the shape out of the stencil again after the masked graphics (null: none needed).</summary>
    public Material? UnmaskMaterial => unmaskMaterial;

    /// <summary>Whether the mask works: switched on, active, and with a graphic to give its shape.</summary>
    public virtual bool MaskEnabled() => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    /// <summary>By default only points inside the mask's rectangle reach the graphics below it.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return true;
        return RectTransform.ContainsScreenPoint(screenPoint, eventCamera);
    }

    /// <summary>The stencil-writing material for the mask's graphic (and the matching un-masking one).</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled()) return baseMaterial;
        var root = MaskUtilities.FindRootSortOverrideCanvas(Transform);
        int depth = MaskUtilities.GetStencilDepth(Transform, root);
        if (depth >= 8)
        {
            Debug.LogWarning("Attempting to use a stencil mask with depth > 8 (" + Name + ").");
            return baseMaterial;
        }
        int bit = 1 << depth;
        var colorMask = showMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        Material mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colorMask);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, bit - 1, bit | (bit - 1));
        }
        StencilMaterial.Remove(maskMaterial);
        StencilMaterial.Remove(unmaskMaterial);
        maskMaterial = mask;
        unmaskMaterial = unmask;
        return mask;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        UiSystem.Current?.MarkStructureChanged();
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        UiSystem.Current?.MarkStructureChanged();
        StencilMaterial.Remove(maskMaterial);
        StencilMaterial.Remove(unmaskMaterial);
        maskMaterial = unmaskMaterial = null;
    }

    /// <summary>Clones copy the settings through their setters.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map) => UiCopy.Copy(source, this, map);
}
