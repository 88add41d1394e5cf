using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace VarekEngine;

/// <summary>
/// Swaps the sprite of the UI image on its own object through the sprites of one resource folder,
/// named "1", "2" … up to <see cref="count"/>, one every <see cref="JiangeTime"/> seconds of game
/// time, until <see cref="DelayTime"/> has passed; then it stops and calls <see cref="FinshCallBack"/>.
/// A folder set in the template loads and plays before the first frame tick; scripts use
/// <see cref="Set"/> and <see cref="Play"/>.
/// </summary>
public sealed class SpriteAnimation : BaseBehaviour
{
    public LoadType loadType = LoadType.Resources;

    /// <summary>The folder of the sprites, ending in "/".</summary>
    public string? ResPath;

    private EngineObject[] _objs = [];

    /// <summary>Total running time in seconds.</summary>
    public float DelayTime;

    /// <summary>Seconds per frame; must be above 0 to play.</summary>
    public float JiangeTime;

    public Image? image;

    private int _cnt = 1;

    public Action? FinshCallBack;

    /// <summary>Running time so far.</summary>
    public float CurTime;

    /// <summary>Number of frames; the owner sets it.</summary>
    public int count;

    protected override void OnCreated()
    {
        image = GetComponent<Image>();
        if (image is null) Log.Error("SpriteAnimation Image Is Null: " + Name);
    }

    protected override void OnFirstTick()
    {
        if (string.IsNullOrEmpty(ResPath) || _objs.Length > 0) return;
        _objs = LoadFrames(ResPath);
        _cnt = 1;
        Play();
    }

    /// <summary>Loads the folder and takes the timing and callback; playing waits for <see cref="Play"/>.</summary>
    public void Set(string resPath, float delayTime, float jiangeTime, Action? finshCallBack)
    {
        ResPath = resPath;
        _objs = LoadFrames(resPath);
        FinshCallBack = finshCallBack;
        DelayTime = delayTime;
        JiangeTime = jiangeTime;
    }

    /// <summary>Shows the next frame now and then every <see cref="JiangeTime"/> seconds.</summary>
    public void Play() => InvokeRepeating(nameof(Animation), 0f, JiangeTime);

    private void Animation()
    {
        if (image != null)
        {
            image.Sprite = GetSprite(FrameName(_cnt));
            image.SetNativeSize();
        }
        _cnt++;
        if (_cnt > count) _cnt = 1;
        CurTime += JiangeTime;
        if (CurTime >= DelayTime)
        {
            CancelInvoke();
            CurTime = 0f;
            FinshCallBack?.Invoke();
        }
    }

    private Sprite? GetSprite(string spriteName)
    {
        foreach (var obj in _objs)
            if (obj != null && obj.Name == spriteName) return obj as Sprite;
        return null;
    }

    // Frame names of the usual counts, made once, so stepping through frames builds no text.
    private static readonly string[] FrameNames = Enumerable.Range(0, 256).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string FrameName(int n) => n >= 0 && n < FrameNames.Length ? FrameNames[n] : n.ToString(CultureInfo.InvariantCulture);

    private EngineObject[] LoadFrames(string? resPath)
    {
        var frames = SResources.LoadAll(resPath!, loadType);
        if (frames.Length == 0) Log.Warning("SpriteAnimation LoadAll Is Empty: " + resPath);
        return frames;
    }
}
