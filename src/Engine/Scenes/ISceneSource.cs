namespace Engine.Scenes;

/// <summary>Something that can build scenes by name: code registrations, scene files, asset bundles.</summary>
public interface ISceneSource
{
    /// <summary>A builder that fills the given (empty) scene, or null when this source does not know the name.</summary>
    Action<Scene>? Find(string sceneName);
}
