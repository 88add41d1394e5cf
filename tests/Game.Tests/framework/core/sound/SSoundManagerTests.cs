/*
 * Checks how SSoundManager plays background tracks, one-shot effects, a looping clip and the
 * button sound on a headless host. xUnit creates a new instance per test, so the constructor
 * builds fresh wav clips and Dispose releases them. The tests call the manager's static methods,
 * move time on with Host.Step, then read its sources, the audio system's voices or the logged
 * lines. Clip ends and pauses are reached by stepping 0.1 s frames, so clip lengths, step counts
 * and expected times have to be changed together.
 */
using Engine.Audio;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Framework.Core.Sound;

[Collection(HostCollection.Name)]
public sealed class SSoundManagerTests : GameHostTest
{
    private readonly BuiltContent content = new();

    /// <summary>
    /// The expected times below rest on these lengths: at 0.1 s a frame, a lasts 10 frames, b 20, c
    /// 5 and click half a frame.
    /// </summary>
    public SSoundManagerTests()
    {
        Host.FrameTime = 0.1f;
        content.Write("Audio/a.wav", BuiltContent.Wav(1.0));
        content.Write("Audio/b.wav", BuiltContent.Wav(2.0));
        content.Write("Audio/c.wav", BuiltContent.Wav(0.5));
        content.Write("Ui/click.wav", BuiltContent.Wav(0.05));
        content.Build();
    }

    public override void Dispose()
    {
        // The host goes first, so that nothing in it is still running on the content when that is
        // released.
        base.Dispose();
        content.Dispose();
    }

    private static AudioSource Bg => SSoundManager.Instance.BgAudioSource;

    private IReadOnlyList<AudioVoice> Voices => AudioSystem.Of(Host).Voices;

    /// <summary>Steps <paramref name="seconds"/> and returns each track start as "name@seconds".</summary>
    private List<string> Run(float seconds, float from = 0f)
    {
        var starts = new List<string>();
        var playing = Bg.IsPlaying ? Bg.Clip : null;
        if (playing is not null) starts.Add(playing.Name + "@" + from.ToString("0.0"));
        // Rounding keeps the frame count right when the float division lands just under a whole
        // number; a bare cast would turn 33.9999 into 33.
        int frames = (int)Math.Round(seconds / Host.FrameTime);
        for (int i = 1; i <= frames; i++)
        {
            Host.Step();
            // A restart of the same clip shows as its time falling back.
            var now = Bg.IsPlaying ? Bg.Clip : null;
            // After silence playing is null, so a clip resuming then counts as a start too. A clip
            // that has run one full frame stands at about 0.1 s, past the 0.05 s limit, so normal
            // playback adds no entry.
            if (now is not null && (!ReferenceEquals(now, playing) || Bg.Time < Host.FrameTime * 0.5f))
                starts.Add(now.Name + "@" + (from + i * Host.FrameTime).ToString("0.0"));
            playing = now;
        }
        return starts;
    }

    [Fact]
    public void The_manager_owns_a_listener_and_three_sources_on_its_own_object()
    {
        var manager = SSoundManager.Instance;
        Assert.Equal("[SSoundManager]", manager.SceneObject.Name);
        Assert.NotNull(manager.GetComponent<AudioListener>());
        var sources = manager.SceneObject.GetComponents<AudioSource>();
        Assert.Equal([manager.BgAudioSource, manager.LoopAudioSourc, manager.PlayAudioSource], sources);
        Assert.Equal([false, true, false], sources.Select(s => s.Loop));
    }

    /// <summary>
    /// From index 0, a ends at 1.0 and b starts at 2.0, b ends at 4.0 and c starts at 5.0, c ends
    /// at 5.5 and a returns at 6.5. From index 2 the run stops at 3.4 s, one frame before b would
    /// start at 3.5.
    /// </summary>
    [Theory]
    // Each track is followed by a second of silence; the list then starts over.
    [InlineData(0, 9.0f, new[] { "a@0.0", "b@2.0", "c@5.0", "a@6.5", "b@8.5" })]
    [InlineData(2, 3.4f, new[] { "c@0.0", "a@1.5" })]
    public void The_playlist_cycles_with_a_second_between_tracks(int first, float seconds, string[] expected)
    {
        Assert.Same(Bg, SSoundManager.PlayBgSound("Audio/", "a|b|c", LoadType.Resources, first));
        Assert.Equal(expected, Run(seconds));
    }

    [Fact]
    public void Stopping_in_the_pause_between_tracks_keeps_the_next_one_from_starting()
    {
        SSoundManager.PlayBgSound("Audio/", "a|b|c", LoadType.Resources, 0);
        // Fifteen frames reach 1.5 s, between the end of a at 1.0 and the start of b at 2.0. The
        // pending start is a timer kept under the manager's name, so stopping has to remove that
        // entry as well as silence the source.
        Host.Step(15);
        Assert.False(Bg.IsPlaying);
        SSoundManager.StopBgSound();
        Assert.Empty(Run(10f));
        Assert.False(TimerManager.helper.ContainsKey("SSoundManager"));
    }

    [Fact]
    public void A_track_that_does_not_load_ends_the_playlist()
    {
        SSoundManager.PlayBgSound("Audio/", "a|missing|c", LoadType.Resources, 0);
        // Eight seconds run well past 2.0 s, when the second entry falls due. The playlist does
        // not skip ahead to c, leaves no timer behind and logs no error.
        Assert.Equal(["a@0.0"], Run(8f));
        Assert.False(TimerManager.helper.ContainsKey("SSoundManager"));
        Assert.Equal(0, CountContaining("[Error]"));
    }

    /// <summary>
    /// The two kinds of bad input differ in their logging: a null or empty folder is ignored
    /// silently, while an index outside 0 to 1 for the list "a|b" logs one line. Both still return
    /// the background source.
    /// </summary>
    [Theory]
    [InlineData(null, "a")]
    [InlineData("", "a")]
    [InlineData("Audio/", "a|b", 5)]
    [InlineData("Audio/", "a|b", -1)]
    public void A_playlist_without_a_folder_or_with_an_index_off_the_list_plays_nothing(string? path, string list, int index = 0)
    {
        Assert.Same(Bg, SSoundManager.PlayBgSound(path!, list, LoadType.Resources, index));
        Assert.Empty(Run(3f));
        Assert.Equal(path is null or "" ? 0 : 1, CountContaining("PlayBgSound Index Is Error: " + index));
    }

    [Fact]
    public void Clearing_the_singletons_cancels_the_next_track()
    {
        SSoundManager.PlayBgSound("Audio/", "a|b", LoadType.Resources, 0);
        // At 0.5 s track a is still playing. The 30 frames after the clearing pass 2.0 s, when b
        // would have started had its timer survived.
        Host.Step(5);
        SingletonRegistry.Clear();
        Host.Step(30);
        Assert.False(TimerManager.helper.ContainsKey("SSoundManager"));
        Assert.Empty(Voices);
        // A later call starts from a fresh manager at full volume.
        Assert.Equal(1f, SSoundManager.Instance.BgAudioSource.Volume);
    }

    [Fact]
    public void One_shots_overlap_on_the_effect_source_at_their_volume_and_missing_clips_are_skipped()
    {
        var source = SSoundManager.PlaySound("Audio/a", LoadType.Resources);
        Assert.Same(SSoundManager.Instance.PlayAudioSource, source);
        SSoundManager.PlaySound("Audio/b", 0.4f, LoadType.Resources);
        // A clip that does not load still returns the effect source, so callers get no null, but
        // it adds no voice and no warning.
        Assert.Same(source, SSoundManager.PlaySound("Audio/none", LoadType.Resources));
        Assert.Equal([("a", 1f), ("b", 0.4f)], Voices.Select(v => (v.Clip.Name, v.Volume)));
        Assert.Equal(2, source.PlayingOneShots);
        Assert.Equal(0, CountContaining("without a clip"));
        // At 1.2 s the 1.0 s clip has ended while the 2.0 s clip goes on, so overlapping one-shots
        // end independently.
        Host.Step(12);
        Assert.Equal(["b"], Voices.Select(v => v.Clip.Name));
    }

    [Fact]
    public void The_loop_source_plays_one_looping_clip_in_place_of_the_last()
    {
        var loop = SSoundManager.PlayLoopSound("Audio/c", LoadType.Resources);
        // Two seconds are four lengths of c, so a source still playing here must have looped.
        Host.Step(20);
        Assert.True(loop.IsPlaying);
        Assert.Same(loop, SSoundManager.PlayLoopSound("Audio/a", LoadType.Resources));
        Assert.Equal(["a"], Voices.Select(v => v.Clip.Name));
        // A failed load leaves the current loop running instead of stopping it.
        SSoundManager.PlayLoopSound("Audio/none", LoadType.Resources);
        Assert.Equal("a", loop.Clip!.Name);
        loop.Stop();
        Assert.Empty(Voices);
    }

    [Fact]
    public void The_button_sound_needs_its_clip_set_first()
    {
        SSoundManager.PlayBtnSound();
        Assert.Equal(1, CountContaining("PlayBtnSound Clip Is Null..."));
        Assert.Empty(Voices);

        // Setting a clip that does not load counts as having none, so the next press logs the same
        // line again.
        SSoundManager.SetBtnClip("Ui/none", LoadType.Resources);
        SSoundManager.PlayBtnSound();
        Assert.Equal(2, CountContaining("PlayBtnSound Clip Is Null..."));

        SSoundManager.SetBtnClip("Ui/click", LoadType.Resources);
        SSoundManager.PlayBtnSound();
        SSoundManager.PlayBtnSound();
        Assert.Equal(2, SSoundManager.Instance.PlayAudioSource.PlayingOneShots);
        Assert.Equal(2, CountContaining("PlayBtnSound Clip Is Null..."));
    }

    [Fact]
    public void Muting_silences_every_source_and_unmuting_restores_full_volume()
    {
        var manager = SSoundManager.Instance;
        // This volume is set to show that unmuting does not bring back earlier values: the source
        // ends at 1, not 0.3.
        manager.PlayAudioSource.Volume = 0.3f;
        SSoundManager.PlayBgSound("Audio/", "b", LoadType.Resources, 0);
        SSoundManager.PlayLoopSound("Audio/c", LoadType.Resources);
        SSoundManager.AllSoundActive(false);
        SSoundManager.PlaySound("Audio/a", LoadType.Resources);
        // No button clip is set, so this adds no voice. The three counted are the background
        // track, the loop and the one-shot started while muted.
        SSoundManager.PlayBtnSound();
        Assert.Equal(3, Voices.Count);
        Assert.All(Voices, v => Assert.Equal(0f, v.Volume));

        SSoundManager.AllSoundActive(true);
        Assert.Equal([1f, 1f, 1f], new[] { manager.BgAudioSource.Volume, manager.LoopAudioSourc.Volume, manager.PlayAudioSource.Volume });
        // Voices already playing follow their source's volume, so the one-shot begun at 0 becomes
        // audible without being played again.
        Assert.All(Voices, v => Assert.Equal(1f, v.Volume));
    }

    [Fact]
    public void Clips_come_from_the_bundles_too_and_missing_ones_leave_only_the_resource_layer_lines()
    {
        Host.Settings.PersistentDataPath = Path.Combine(content.Root, "persistent");
        Host.Settings.StreamingAssetsPath = Path.Combine(content.Root, "streaming");
        SAssetBundleManager.SetAssetBundlePath(content.BundlesFolder);

        SSoundManager.PlayBgSound("Audio/", "b|a", LoadType.AssetBundle, 0);
        SSoundManager.PlaySound("Audio/c", LoadType.AssetBundle);
        SSoundManager.PlaySound("Audio/none", LoadType.AssetBundle);
        // Here the whole bundle is absent, not just a clip inside it, which accounts for the extra
        // line naming nowhere.ld, the folder name in lower case.
        SSoundManager.PlayLoopSound("Nowhere/loop", LoadType.AssetBundle);
        Assert.Equal(["b", "c"], Voices.Select(v => v.Clip.Name));
        // The resource layer's own lines, one per missing clip; the manager adds none.
        Assert.Equal(2, CountContaining("res not contain"));
        Assert.Equal(1, CountContaining("bundle file is not exist == nowhere.ld"));
        Assert.Equal(1, CountContaining("[Error]"));
    }
}
