using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component beside a graphic (or the graphic itself) that changes the material it draws with;
/// <see cref="GetModifiedMaterial"/> runs when the graphic's material is worked out again (after a change of the
/// graphic's material or of the masks above it), in component order, each getting the previous one's result.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
