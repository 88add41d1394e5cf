namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Replace every loaded scene (objects marked to survive scene loads stay).</summary>
    Single,
    /// <summary>Load beside the scenes already loaded.</summary>
    Additive,
}
