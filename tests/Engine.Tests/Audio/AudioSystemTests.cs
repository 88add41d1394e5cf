/*
 * Checks the AudioSystem's dealings with its backend, on frames of 0.1 seconds. One test swaps in
 * RecordingBackend and compares the whole ordered list of calls, so an extra, missing or reordered
 * call fails it. The other opens the device and accepts whatever backend results.
 */
using Engine.Audio;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class AudioSystemTests : HostTest
{
    public AudioSystemTests() : base(frameTime: 0.1f) { }

    /// <summary>Writes down what the system asks of its backend.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        private int handle;

        public bool IsAudible => true;
        public int Start(AudioClip clip, bool loop, float volume, float pitch, bool paused)
        {
            // Handles count up from 1 in starting order, so the numbers in the expected list
            // identify the voices.
            Calls.Add($"start {clip.Name} #{++handle} loop={loop} volume={volume} paused={paused}");
            return handle;
        }
        public void Stop(int voice) => Calls.Add($"stop #{voice}");
        public void SetPaused(int voice, bool paused) => Calls.Add($"paused #{voice} {paused}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume #{voice} {volume}");
        public void SetPitch(int voice, float pitch) => Calls.Add($"pitch #{voice} {pitch}");
        public void SetLoop(int voice, bool loop) => Calls.Add($"loop #{voice} {loop}");
        public void SetMasterVolume(float volume) => Calls.Add($"master {volume}");
        public void Update() { }
        public void Dispose() => Calls.Add("dispose");
    }

    [Fact]
    public void A_host_starts_silent_and_the_backend_hears_every_start_change_and_end()
    {
        Assert.IsType<SilentAudioBackend>(AudioSystem.Of(host).Backend);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("music", new float[100], 1, 100);
        source.Loop = true;
        source.Play();

        var backend = new RecordingBackend();
        // The recorder joins after the music has started, so it must first be given the master
        // volume and then a start for the voice already under way.
        AudioSystem.Of(host).UseBackend(backend);   // what already plays moves over
        source.PlayOneShot(new AudioClip("fx", new float[20], 1, 100), 0.5f);
        AudioListener.Pause = true;
        AudioListener.Pause = false;
        source.Volume = 0.5f;
        // 20 mono samples at 100 per second last two frames, so the effect is over within these
        // three and is stopped before the music.
        host.Step(3);                               // the one-shot ends and is released
        source.Stop();
        host.Dispose();

        // The effect's 0.25 is its own 0.5 times the source's new 0.5. Its volume call comes
        // before the main voice's, and the order is part of the check.
        Assert.Equal(new[]
        {
            "master 1", "start music #1 loop=True volume=1 paused=False",
            "start fx #2 loop=False volume=0.5 paused=False",
            "paused #1 True", "paused #2 True", "paused #1 False", "paused #2 False",
            "volume #2 0.25", "volume #1 0.5",
            "stop #2", "stop #1", "dispose",
        }, backend.Calls);
    }

    [Fact]
    public void Opening_the_device_never_throws_and_sound_works_with_whatever_backend_it_got()
    {
        var logged = new List<LogType>();
        host.Console.MessageReceived += (_, _, type) => logged.Add(type);
        var system = AudioSystem.OpenDevice(host);
        // Either backend is acceptable, but an inaudible one must come with a warning.
        if (!system.Backend.IsAudible) Assert.Contains(LogType.Warning, logged);

        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = new AudioClip("quiet", new float[4410], 1, 44100);
        source.Play();
        source.PlayOneShot(source.Clip, 0.3f);
        // The clip lasts 0.1 seconds, so two frames end both voices on any backend.
        host.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.DoesNotContain(LogType.Exception, logged);
    }
}
