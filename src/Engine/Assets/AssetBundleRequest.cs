using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// An asynchronous load from a bundle. It completes on a later frame, or at once when its result is
/// read (reading <see cref="Asset"/> forces it). A request for assets already in memory is complete
/// when it is made.
/// </summary>
public sealed class AssetBundleRequest
{
    private Func<EngineObject[]>? work;
    private EngineObject[] result = [];
    private readonly int startFrame;

    internal AssetBundleRequest(Func<EngineObject[]> work)
    {
        this.work = work;
        startFrame = GameHost.Current?.Clock.FrameCount ?? 0;
    }

    internal AssetBundleRequest(EngineObject[] done) => result = done;

    /// <summary>True once the load finished; a request checked on a later frame than it was made finishes then.</summary>
    public bool IsDone
    {
        get
        {
            if (work is not null && (GameHost.Current?.Clock.FrameCount ?? int.MaxValue) > startFrame) Complete();
            return work is null;
        }
    }

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => work is null ? 1f : 0f;

    /// <summary>The loaded asset (the first, for a load of all), or null; reading it completes the load.</summary>
    public EngineObject? Asset
    {
        get
        {
            Complete();
            return result.Length > 0 ? result[0] : null;
        }
    }

    public EngineObject[] AllAssets
    {
        get
        {
            Complete();
            return result;
        }
    }

    private void Complete()
    {
        var w = work;
        if (w is null) return;
        work = null;
        result = w();
    }
}
