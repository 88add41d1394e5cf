using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Base of mesh effects (a gradient, a shadow, an outline): a behaviour beside a graphic whose
/// <see cref="ModifyMesh"/> runs each time the graphic's mesh is rebuilt. Switching the effect on or off rebuilds
/// the mesh; call <see cref="Graphic.SetVerticesDirty"/> after changing the effect's settings.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    internal override void EngineEnable()
    {
        base.EngineEnable();
        Graphic?.SetVerticesDirty();
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        Graphic?.SetVerticesDirty();
    }
}
