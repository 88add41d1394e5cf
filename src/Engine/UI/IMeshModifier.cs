namespace Engine.UI;

/// <summary>A component beside a graphic that reworks its mesh; <see cref="ModifyMesh"/> runs each time the graphic
/// rebuilds its mesh (after a change of its text, sprite, colour, size …), in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
