namespace Engine.Audio.Desktop;

/// <summary>
/// Decides, before the sound library is asked, whether a Linux machine has anywhere to play sound: a
/// sound server (PulseAudio, PipeWire, JACK) or an ALSA playback device. Asking the library on a machine
/// with neither prints dozens of the sound library's own error lines before it gives up; the engine
/// then goes silent with one line of its own instead. Anything that might carry sound (a server named in
/// the environment, a server socket, a playback device node, an ALSA configuration of the user's) lets the
/// library try as before.
/// </summary>
public static class SoundDeviceProbe
{
    /// <summary>Null when sound may play; otherwise why not, for the log line.</summary>
    public static string? WhyNoPlayback(ISoundSystemView view)
    {
        foreach (var name in ServerVariables)
            if (!string.IsNullOrEmpty(view.Environment(name))) return null;

        var runtime = view.Environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && HasServerSocket(view, runtime)) return null;
        // Without the variable (a service, su), the per-user folders are still where servers listen.
        foreach (var user in view.List("/run/user"))
            if (HasServerSocket(view, "/run/user/" + user)) return null;
        foreach (var system in SystemSockets)
            if (view.Exists(system)) return null;
        foreach (var entry in view.List("/dev/shm"))
            if (entry.StartsWith("jack", StringComparison.Ordinal)) return null;

        foreach (var device in view.List("/dev/snd"))
            if (IsPlaybackDevice(device)) return null;

        var home = view.Environment("HOME");
        if (view.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && view.Exists(home + "/.asoundrc"))) return null;
        return "no sound server and no playback device under /dev/snd";
    }

    private static readonly string[] ServerVariables = ["PULSE_SERVER", "PIPEWIRE_REMOTE", "JACK_DEFAULT_SERVER"];

    private static readonly string[] SystemSockets = ["/run/pulse/native", "/var/run/pulse/native"];

    private static bool HasServerSocket(ISoundSystemView view, string runtimeFolder) =>
        view.Exists(runtimeFolder + "/pulse/native") || view.Exists(runtimeFolder + "/pipewire-0");

    // ALSA names PCM nodes pcmC<card>D<device><p|c>; the last letter tells playback from capture.
    private static bool IsPlaybackDevice(string name) =>
        name.StartsWith("pcmC", StringComparison.Ordinal) && name.EndsWith('p');

    /// <summary>The running machine.</summary>
    public static ISoundSystemView Machine { get; } = new LocalView();

    private sealed class LocalView : ISoundSystemView
    {
        // Sockets and device nodes are not directories, so File.Exists sees them.
        public bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

        public IReadOnlyList<string> List(string folder)
        {
            try
            {
                if (!Directory.Exists(folder)) return [];
                var entries = Directory.GetFileSystemEntries(folder);
                var names = new string[entries.Length];
                for (int i = 0; i < entries.Length; i++) names[i] = Path.GetFileName(entries[i]);
                return names;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return [];
            }
        }

        public string? Environment(string name) => System.Environment.GetEnvironmentVariable(name);
    }
}
