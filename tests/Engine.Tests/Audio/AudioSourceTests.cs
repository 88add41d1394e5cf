/*
 * Checks AudioSource playback on a host whose frames last 0.1 seconds, so every position and
 * ending can be worked out by counting steps. The constructor makes a fresh source for each test,
 * and Clip makes silent clips of a chosen length. Tests advance time with host.Step, then read the
 * source itself or the voices of the host's AudioSystem. Console messages are gathered in log, for
 * the cases where a refused sound must be reported.
 */
using Engine.Audio;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class AudioSourceTests : HostTest
{
    private readonly List<(LogType Type, string Text)> log = new();
    private readonly AudioSource source;

    public AudioSourceTests() : base(frameTime: 0.1f)
    {
        host.Console.MessageReceived += (text, _, type) => log.Add((type, text));
        source = new SceneObject("speaker").AddComponent<AudioSource>();
    }

    /// <summary>
    /// The array holds interleaved samples for two channels: 0.3 seconds at 100 per second is 30
    /// frames, or 60 floats. Truncating before doubling keeps the count even, so no frame is cut in
    /// half.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int frequency = 100) =>
        new(name, new float[(int)(seconds * frequency) * 2], channels: 2, frequency);

    private AudioSystem Audio => AudioSystem.Of(host);

    [Fact]
    public void A_clip_plays_for_its_length_in_real_frame_time_then_ends()
    {
        source.Clip = Clip("a", 1f);
        source.Play();
        Time.TimeScale = 0f;   // sound follows the device's clock, not game time
        host.Step(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
        // Ten frames now make 1.0 second, the clip's full length, so the voice is released and the
        // time returns to zero.
        host.Step(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(Audio.Voices);

        source.Play();          // plays again from the start
        host.Step(3);
        Assert.Equal(0.3f, source.Time, 3);
        // Playing while already playing restarts the one main voice instead of adding a second.
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.Single(Audio.Voices);
    }

    [Fact]
    public void A_looping_clip_wraps_and_when_looping_stops_finishes_the_lap_under_way()
    {
        source.Clip = Clip("loop", 1f);
        source.Loop = true;
        source.Play();
        // 25 frames are 2.5 seconds: two full laps of the one-second clip and half of a third.
        host.Step(25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.Loop = false;
        // The lap goes on from 0.5 to 0.9, and the next frame reaches the end at 1.0 with no wrap.
        host.Step(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.9f, source.Time, 3);
        host.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_end_on_their_own()
    {
        source.Clip = Clip("music", 10f);
        source.Loop = true;
        source.Play();
        var click = Clip("click", 0.3f);
        source.PlayOneShot(click);
        host.Step(1);
        source.PlayOneShot(click, 0.5f);
        source.PlayOneShot(Clip("bang", 1f), 2f);
        Assert.Equal(3, source.PlayingOneShots);
        // Voices are listed in starting order: music, first click, second click, bang. The 2 shows
        // that a one-shot's own volume is not capped at 1.
        Assert.Equal(new[] { 1f, 1f, 0.5f, 2f }, Audio.Voices.Select(v => v.Volume));

        // The first click began one frame before the others, so its three frames end here. The
        // second ends a frame later, and the bang needs ten frames in all: 2 + 1 + 7.
        host.Step(2);
        Assert.Equal(2, source.PlayingOneShots);   // the first click is over
        host.Step(1);
        Assert.Equal(1, source.PlayingOneShots);
        host.Step(7);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.True(source.IsPlaying);

        source.PlayOneShot(click);
        source.Stop();                             // stops the one-shots too
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void Volume_and_mute_apply_at_once_to_everything_the_source_plays()
    {
        source.Clip = Clip("music", 5f);
        source.Play();
        source.PlayOneShot(Clip("fx", 5f), 0.5f);
        source.Volume = 0f;
        // Silenced voices stay in the list at volume zero; they are not stopped.
        Assert.All(Audio.Voices, v => Assert.Equal(0f, v.Volume));
        source.PlayOneShot(Clip("fx2", 5f));        // fired while silenced: silent too
        Assert.Equal(0f, Audio.Voices[^1].Volume);

        source.Volume = 1f;
        // Each voice regains its own scale times the source's volume, so the 0.5 of the first
        // effect was not lost while the volume was zero.
        Assert.Equal(new[] { 1f, 0.5f, 1f }, Audio.Voices.Select(v => v.Volume));
        source.Mute = true;
        host.Step(2);
        Assert.All(Audio.Voices, v => Assert.Equal(0f, v.Volume));
        Assert.Equal(0.2f, source.Time, 3);        // muted sound keeps its time
        source.Mute = false;
        source.Volume = 7f;
        // The source's volume is held to at most 1, and the listener's below to at least 0.
        Assert.Equal(1f, source.Volume);
        AudioListener.Volume = -1f;
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void Pausing_holds_the_time_and_the_listener_pause_holds_everything()
    {
        source.Clip = Clip("a", 1f);
        source.Play();
        host.Step(3);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Two seconds exceed the clip's length, so a pause that let time run on would end it.
        host.Step(20);
        Assert.Equal(0.3f, source.Time, 3);
        source.UnPause();
        host.Step(2);
        Assert.Equal(0.5f, source.Time, 3);

        AudioListener.Pause = true;
        source.PlayOneShot(Clip("fx", 0.1f));      // started while paused: waits too
        // Ten frames would finish the 0.1-second effect many times over; it must still be waiting,
        // and then end one frame after the pause is lifted.
        host.Step(10);
        Assert.Equal(0.5f, source.Time, 3);
        Assert.Equal(1, source.PlayingOneShots);
        AudioListener.Pause = false;
        host.Step(1);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.Equal(0.6f, source.Time, 3);
    }

    [Fact]
    public void Pitch_changes_the_speed_from_the_moment_it_is_set()
    {
        source.Clip = Clip("a", 1f);
        source.Play();
        host.Step(2);
        source.Pitch = 2f;
        host.Step(3);
        // Two frames at normal speed give 0.2 and three at double speed give 0.6. Applying the new
        // pitch to all the elapsed time would give 1.0 and end the clip too early.
        Assert.Equal(0.8f, source.Time, 3);
        host.Step(1);
        Assert.False(source.IsPlaying);
        source.Pitch = 0f;
        // Zero is raised to 0.01, so a playing clip still moves forward.
        Assert.Equal(0.01f, source.Pitch);
    }

    [Fact]
    public void A_switched_off_source_plays_nothing_and_switching_it_off_or_destroying_it_stops_it()
    {
        source.Clip = Clip("a", 5f);
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(source.Clip);
        Assert.Empty(Audio.Voices);
        // One warning comes from Play and one from PlayOneShot.
        Assert.Equal(2, log.Count(l => l.Type == LogType.Warning));

        source.Enabled = true;
        source.Play();
        source.PlayOneShot(source.Clip);
        // Deactivating the object silences the main clip and the one-shot at once, with no frame
        // in between.
        source.SceneObject.SetActive(false);
        Assert.Empty(Audio.Voices);

        source.SceneObject.SetActive(true);
        source.Play();
        EngineObject.Destroy(source.SceneObject);
        // The destroyed object is checked only after a frame has run.
        host.Step();
        Assert.Empty(Audio.Voices);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_a_missing_clip_is_reported_not_thrown()
    {
        source.Clip = Clip("a", 5f);
        source.Play();
        // Assigning another clip stops playback and does not start the new one; that takes another
        // Play.
        source.Clip = Clip("b", 5f);
        Assert.False(source.IsPlaying);
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
        source.PlayOneShot(null);
        Assert.Contains(log, l => l.Type == LogType.Error && l.Text.Contains("PlayOneShot"));

        source.Clip = new AudioClip("empty", Array.Empty<float>(), 1, 44100);
        source.Play();
        Assert.False(source.IsPlaying);            // nothing to play: over at once

        var gone = Clip("gone", 5f);
        // The reference is not null but the clip is destroyed, and both ways of playing must treat
        // it as missing.
        EngineObject.Destroy(gone);
        source.Clip = gone;
        source.Play();
        Assert.False(source.IsPlaying);
        // The earlier null one-shot logged a matching error, so without clearing, the last
        // assertion would pass on that old message.
        log.Clear();
        source.PlayOneShot(gone);
        Assert.Equal(0, source.PlayingOneShots);
        Assert.Contains(log, l => l.Type == LogType.Error && l.Text.Contains("PlayOneShot"));
    }

    [Fact]
    public void Cloned_sources_keep_their_settings_but_not_what_was_playing()
    {
        source.Clip = Clip("a", 5f);
        source.Loop = true;
        source.Volume = 0.25f;
        source.Play();
        var copy = SceneObject.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;
        // The clip is shared between the copies, while loop and volume are carried over as values.
        Assert.Same(source.Clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.Equal(0.25f, copy.Volume);
        Assert.False(copy.IsPlaying);
    }
}
