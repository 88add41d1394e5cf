using Engine.Runtime;

namespace Engine.Scenes;

/// <summary>
/// The 32 layers a scene object can be on, and their names. Physics reads them for its collision matrix
/// and raycast masks, cameras for their culling masks. Layers 0-7 are the engine's own; 8 and up belong
/// to the project, which names them on each host (usually from its settings file at boot).
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>The first layer a project may name; the ones below are the engine's.</summary>
    public const int FirstProjectLayer = 8;

    private static readonly string[] EngineNames = CreateEngineNames();

    private static string[] CreateEngineNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        return names;
    }

    // The project's names belong to the running host, so every host starts from the engine's names alone.
    private sealed class NameTable
    {
        public readonly string[] Names = (string[])EngineNames.Clone();
    }

    private static string[] Names => GameHost.Current?.GetService(static _ => new NameTable()).Names ?? EngineNames;

    /// <summary>The name of <paramref name="layer"/>; empty for an unnamed or out-of-range layer.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>The layer called <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = Names;
        for (int i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Names the project layer <paramref name="layer"/> (8-31) on <paramref name="host"/>; empty unnames it.</summary>
    public static void SetName(GameHost host, int layer, string? name)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (layer is < FirstProjectLayer or >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), "A project layer is from 8 to 31.");
        host.GetService(static _ => new NameTable()).Names[layer] = name ?? string.Empty;
    }
}
