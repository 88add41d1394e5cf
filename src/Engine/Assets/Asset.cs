using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Base of loadable data (textures, meshes, materials, clips, text, templates). An asset has a name,
/// lives until destroyed or unloaded as unreferenced, and can release resources it holds in a
/// backend (GPU buffers, audio streams) in <see cref="OnUnload"/>.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name)
    {
    }

    /// <summary>Runs once when the asset is destroyed or unloaded.</summary>
    protected virtual void OnUnload() { }

    internal override void RequestDestroy(float delay) => DestroyNow();

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        try
        {
            OnUnload();
        }
        finally
        {
            IsDestroyed = true;
        }
    }
}
