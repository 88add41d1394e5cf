namespace Engine.Scenes;

/// <summary>
/// The 32 layers a scene object can be on, and their names. Physics reads them for its collision matrix
/// and raycast masks, cameras for their culling masks. Layers 0-7 are the engine's own; 8 and up belong
/// to the project.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Swallowable objects standing in the city.</summary>
    public const int Building = 8;

    /// <summary>The trigger volumes of the holes.</summary>
    public const int HoleTrigger = 9;

    /// <summary>The first of the seven hole layers (10-16): each hole with its pit and what it is swallowing.</summary>
    public const int FirstHole = 10;

    public const int LastHole = 16;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Building] = "Building";
        names[HoleTrigger] = "HoleTrigger";
        for (int i = FirstHole; i <= LastHole; i++) names[i] = "Hole" + (i - FirstHole);
        return names;
    }

    /// <summary>The name of <paramref name="layer"/>; empty for an unnamed or out-of-range layer.</summary>
    public static string NameOf(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>The layer called <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }
}
