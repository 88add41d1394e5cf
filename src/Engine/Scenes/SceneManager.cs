/*
 * Forwards static calls to the current host's scene system and keeps no state of its own.
 */
using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>Scene loading for the running host.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each access, so every member here throws when no host is running.
    /// </summary>
    private static SceneSystem Scenes => (GameHost.Current ?? throw new InvalidOperationException("No game host is running.")).Scenes;

    public static Scene ActiveScene => Scenes.ActiveScene;

    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(name, mode);

    public static Scene? GetSceneByName(string name) => Scenes.GetSceneByName(name);

    public static int SceneCount => Scenes.LoadedCount;
}
