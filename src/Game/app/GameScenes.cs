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

    public const string DefaultEntryObjectName = "GameStart";

    /// <summary>
    /// Name of the entry object, to which the host addresses its notifications by operation name. It is shared with
    /// the host, so it is a setting of the scene "game" in the project settings (<c>scenes.game.hostObject</c>).
    /// </summary>
    public static string EntryObjectName { get; internal set; } = DefaultEntryObjectName;

    /// <summary>The entry object of the running game, which carries the host bridge; null before the scene "game" ran.</summary>
    public static SceneObject? EntryObject => SDKHandler.Instance is { IsDestroyed: false } handler ? handler.SceneObject : SceneObject.Find(EntryObjectName);

    public static void Register(SceneSystem scenes)
    {
        scenes.Register(Game, static _ => new SceneObject(EntryObjectName).AddComponent<GameStart>());
        scenes.Register(Empty, static _ => { });
    }
}
