using Engine.Runtime;
using Engine.Scenes;

/// <summary>
/// The scenes the start-up needs, built in code by name: "game" holds the entry object with
/// <see cref="GameStart"/>; "empty" holds nothing and serves as the blank scene of a restart.
/// </summary>
public static class GameScenes
{
    public const string Game = "game";
    public const string Empty = "empty";

    /// <summary>Name of the entry object, to which the host addresses its notifications.</summary>
    public const string EntryObjectName = "GameStart";

    public static void Register(SceneSystem scenes)
    {
        scenes.Register(Game, static _ => new SceneObject(EntryObjectName).AddComponent<GameStart>());
        scenes.Register(Empty, static _ => { });
    }
}
