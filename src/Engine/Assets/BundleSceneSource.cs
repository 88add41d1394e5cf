using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>Makes the scenes of the open scene bundles loadable by name on the running host.</summary>
internal sealed class BundleSceneSource : ISceneSource
{
    public static void EnsureRegistered()
    {
        var host = GameHost.Current;
        host?.GetService(static h =>
        {
            var source = new BundleSceneSource();
            h.Scenes.AddSource(source);
            return source;
        });
    }

    public Action<Scene>? Find(string sceneName)
    {
        var open = AssetBundle.GetAllLoadedAssetBundles();
        for (int i = open.Count - 1; i >= 0; i--)
        {
            var found = open[i].FindScene(sceneName);
            if (found is not null) return found;
        }
        return null;
    }
}
