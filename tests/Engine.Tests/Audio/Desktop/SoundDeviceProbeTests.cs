using Engine.Audio.Desktop;

namespace Engine.Tests.Audio.Desktop;

public sealed class SoundDeviceProbeTests
{
    /// <summary>A machine made of the given paths ("/a/b") and variables ("NAME=value").</summary>
    private sealed class FakeMachine(string[] facts) : ISoundSystemView
    {
        private readonly HashSet<string> paths = facts.Where(f => f.StartsWith('/')).ToHashSet(StringComparer.Ordinal);

        public bool Exists(string path) => paths.Contains(path) || paths.Any(p => p.StartsWith(path + "/", StringComparison.Ordinal));

        public IReadOnlyList<string> List(string folder) =>
            paths.Where(p => p.StartsWith(folder + "/", StringComparison.Ordinal))
                .Select(p => p[(folder.Length + 1)..].Split('/')[0]).Distinct().ToArray();

        public string? Environment(string name) =>
            facts.FirstOrDefault(f => f.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..];
    }

    [Theory]
    // Nothing that plays: a container, a build server. Capture-only and control nodes do not count.
    [InlineData(false)]
    [InlineData(false, "XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/bus", "HOME=/home/u", "/home/u/.config")]
    [InlineData(false, "/dev/snd/controlC0", "/dev/snd/pcmC0D0c", "/dev/snd/timer", "/dev/shm/other")]
    [InlineData(false, "PULSE_SERVER=")]
    // A sound server's socket, where the session says or in any user's runtime folder.
    [InlineData(true, "XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pulse/native")]
    [InlineData(true, "XDG_RUNTIME_DIR=/tmp/rt", "/tmp/rt/pipewire-0")]
    [InlineData(true, "/run/user/1000/pipewire-0")]
    [InlineData(true, "/run/user/0/pulse/native")]
    [InlineData(true, "/var/run/pulse/native")]
    [InlineData(true, "/dev/shm/jack-1000-0")]
    // A server named in the environment (a remote one, say).
    [InlineData(true, "PULSE_SERVER=tcp:10.0.0.2")]
    [InlineData(true, "PIPEWIRE_REMOTE=pipewire-1")]
    // A sound card that plays, with no server.
    [InlineData(true, "/dev/snd/controlC0", "/dev/snd/pcmC0D0c", "/dev/snd/pcmC0D0p")]
    [InlineData(true, "/dev/snd/pcmC1D3p")]
    // ALSA set up by hand to play somewhere else.
    [InlineData(true, "/etc/asound.conf")]
    [InlineData(true, "HOME=/home/u", "/home/u/.asoundrc")]
    public void Sound_is_tried_only_where_something_can_play_it(bool tried, params string[] machine)
    {
        var reason = SoundDeviceProbe.WhyNoPlayback(new FakeMachine(machine));
        if (tried) Assert.Null(reason);
        else Assert.Equal("no sound server and no playback device under /dev/snd", reason);
    }
}
