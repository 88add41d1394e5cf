namespace Engine.Platform;

/// <summary>Names of the engine's Java player on Android.</summary>
public static class JavaPlayer
{
    /// <summary>The player's Java class, which holds the running activity.</summary>
    public const string ClassName = "engine.player.PlayerActivity";

    /// <summary>Static field of <see cref="ClassName"/> holding the current activity object.</summary>
    public const string CurrentActivityField = "currentActivity";
}
