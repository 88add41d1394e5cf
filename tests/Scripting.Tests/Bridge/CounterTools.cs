namespace Scripting.Tests.Fixtures;

/// <summary>Extension methods the bridge shows as methods of <see cref="Counter"/> and of scene objects.</summary>
public static class CounterTools
{
    public static int Doubled(this Counter c) => c.Value * 2;
    public static string Tag(this Counter c, string tag) => tag + c.Value;

    public static string Shout(this Engine.Scenes.SceneObject obj) => obj.Name.ToUpperInvariant();
}
