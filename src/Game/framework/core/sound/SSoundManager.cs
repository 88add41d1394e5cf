using Engine.Audio;

namespace VarekEngine;

/// <summary>
/// The game's one sound player, driven by the Lua scripts through its static operations: background
/// music cycling through a playlist, one looping effect, overlapping one-shots (the button click among
/// them) and one switch that mutes or unmutes all three. Clips are loaded by resource path.
/// </summary>
public sealed class SSoundManager : BehaviourSingleton<SSoundManager>
{
    /// <summary>The key of the playlist's scheduled next tracks in <see cref="TimerManager"/>.</summary>
    private const string TimerKey = "SSoundManager";

    private AudioClip? _btnClip;

    /// <summary>Background music.</summary>
    public AudioSource BgAudioSource { get; private set; } = null!;

    /// <summary>One looping effect at a time.</summary>
    public AudioSource LoopAudioSourc { get; private set; } = null!;

    /// <summary>Overlapping one-shot effects, the button click included.</summary>
    public AudioSource PlayAudioSource { get; private set; } = null!;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        SceneObject.AddComponent<AudioListener>();
        BgAudioSource = SceneObject.AddComponent<AudioSource>();
        LoopAudioSourc = SceneObject.AddComponent<AudioSource>();
        LoopAudioSourc.Loop = true;
        PlayAudioSource = SceneObject.AddComponent<AudioSource>();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // A refused duplicate owns no playlist; the live manager's next tracks are not its to drop.
        if (IsRegisteredInstance) TimerManager.CancleInvoke(TimerKey);
    }

    public static void SetBtnClip(string resPath, LoadType type)
    {
        Instance._btnClip = SResources.Load<AudioClip>(resPath, type);
    }

    public static void PlayBtnSound()
    {
        var manager = Instance;
        if (manager._btnClip is null || manager._btnClip.IsDestroyed)
        {
            Log.Error("PlayBtnSound Clip Is Null...");
            return;
        }
        manager.PlayAudioSource.PlayOneShot(manager._btnClip);
    }

    public static AudioSource PlaySound(string resPath, LoadType type) => PlaySound(resPath, 1f, type);

    public static AudioSource PlaySound(string resPath, float volume, LoadType type)
    {
        var source = Instance.PlayAudioSource;
        if (SResources.Load<AudioClip>(resPath, type) is { } clip) source.PlayOneShot(clip, volume);
        return source;
    }

    /// <summary>Loops the clip in place of the one looping before; the caller stops it through the returned source.</summary>
    public static AudioSource PlayLoopSound(string resPath, LoadType type)
    {
        var source = Instance.LoopAudioSourc;
        if (SResources.Load<AudioClip>(resPath, type) is { } clip)
        {
            source.Clip = clip;
            source.Play();
        }
        return source;
    }

    /// <summary>
    /// Plays track <paramref name="cnt"/> of the "|"-separated list <paramref name="res"/>, loaded from
    /// <paramref name="path"/> + name, and schedules the next one (wrapping to the first) a second after
    /// it ends. A track that fails to load ends the playlist.
    /// </summary>
    public static AudioSource PlayBgSound(string path, string res, LoadType type, int cnt)
    {
        var source = Instance.BgAudioSource;
        if (string.IsNullOrEmpty(path)) return source;
        var names = (res ?? "").Split('|');
        if (cnt < 0 || cnt >= names.Length)
        {
            // A script's index past the list would otherwise end the chain with an exception.
            Log.Error("PlayBgSound Index Is Error: " + cnt + " of " + res);
            return source;
        }
        if (SResources.Load<AudioClip>(path + names[cnt], type) is not { } clip) return source;
        source.Clip = clip;
        source.Play();
        int next = cnt + 1 >= names.Length ? 0 : cnt + 1;
        TimerManager.Invoke(TimerKey, clip.Length + 1f, () => PlayBgSound(path, res!, type, next));
        return source;
    }

    public static void StopBgSound()
    {
        TimerManager.CancleInvoke(TimerKey);
        Instance.BgAudioSource.Stop();
    }

    /// <summary>Full volume on every source when <paramref name="state"/> is true, silence when false.</summary>
    public static void AllSoundActive(bool state)
    {
        var manager = Instance;
        float volume = state ? 1f : 0f;
        manager.BgAudioSource.Volume = volume;
        manager.PlayAudioSource.Volume = volume;
        manager.LoopAudioSourc.Volume = volume;
    }
}
