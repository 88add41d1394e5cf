namespace Engine.Audio.Desktop;

/// <summary>
/// The few facts about the machine that tell whether sound can play: whether a path exists (a socket,
/// a device node, a file), what a folder holds, and environment variables. Read once, before the audio
/// device is opened.
/// </summary>
public interface ISoundSystemView
{
    bool Exists(string path);

    /// <summary>The names (not paths) of the entries of <paramref name="folder"/>; empty when it is missing.</summary>
    IReadOnlyList<string> List(string folder);

    string? Environment(string name);
}
