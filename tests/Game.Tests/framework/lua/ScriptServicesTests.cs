/*
 * Drives sound, sprite animation and tweens from Lua, then checks the result on the C# side. The
 * constructor builds a small content set of two sounds and two animation frames and loads the
 * script environment. Each test starts something in a Lua chunk, steps the host where time must
 * pass, and compares the notes with engine state.
 */
using System.Numerics;
using System.Text;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Framework.Core;
using VarekEngine;

namespace Game.Tests.Framework.Lua;

/// <summary>The sound manager, the sprite animation and the tweens as a game script reaches them through the bridge.</summary>
[Collection(HostCollection.Name)]
public sealed class ScriptServicesTests : LuaScriptsTest
{
    private readonly BuiltContent content = new();

    public ScriptServicesTests()
    {
        // The step counts in the tests rest on this frame time: 12 steps make 0.6 seconds and 20
        // steps make 1 second.
        Host.FrameTime = 0.05f;
        content.Write("Audio/a.wav", BuiltContent.Wav(1.0));
        content.Write("Ui/click.wav", BuiltContent.Wav(0.05));
        // Each frame is an image plus a small text file that names it. The names 1 and 2 are what
        // the animation test later sees as sprite names.
        foreach (var n in new[] { 1, 2 })
        {
            var t = new Texture2D(10 * n, 10);
            Array.Fill(t.RawPixels, new Color32(200, 100, 50, 255));
            content.Write($"Frames/{n}.png", ImageConversion.EncodeToPng(t));
            content.Write($"Frames/{n}.sprite", Encoding.UTF8.GetBytes($"image: {n}.png\n"));
        }
        // Runs after the last Write so that the build includes every file above.
        content.Build();
        Load();
    }

    public override void Dispose()
    {
        base.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_script_plays_sounds_and_mutes_them_on_the_silent_backend()
    {
        Env.DoString("""
            local S, R = CS.VarekEngine.SSoundManager, CS.VarekEngine.LoadType.Resources
            S.SetBtnClip('Ui/click', R)
            S.PlayBtnSound()
            note(S.PlaySound('Audio/a', 0.5, R) == S.Instance.PlayAudioSource)
            note(S.PlayLoopSound('Audio/a', R).Loop)
            """);
        Assert.Equal("true,true", Notes);
        var voices = AudioSystem.Of(Host).Voices;
        // The button sound plays at full volume while the other keeps the 0.5 passed by the
        // script, so the two voices must not share a volume.
        Assert.Contains(voices, v => v.Clip.Name == "click" && v.Volume == 1f);
        Assert.Contains(voices, v => v.Clip.Name == "a" && v.Volume == 0.5f);
        Env.DoString("CS.VarekEngine.SSoundManager.AllSoundActive(false)");
        Assert.Equal(0f, SSoundManager.Instance.PlayAudioSource.Volume);
        Assert.Equal(0f, SSoundManager.Instance.LoopAudioSourc.Volume);
    }

    [Fact]
    public void A_script_starts_a_sprite_animation_and_hears_it_finish()
    {
        Env.DoString("""
            local holder = CS.Engine.Scenes.SceneObject('Anim')
            holder:AddComponentEx(typeof(CS.Engine.UI.RectTransform))
            holder:AddComponentEx(typeof(CS.Engine.UI.Image))
            anim = holder:AddComponentEx(typeof(CS.VarekEngine.SpriteAnimation))
            anim.count = 2
            anim:Set('Frames/', 0.3, 0.1, function() note('done ' .. anim.CurTime) end)
            anim:Play()
            """);
        var image = SceneObject.Find("Anim")!.GetComponent<Image>()!;
        var seen = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            Host.Step();
            var now = image.Sprite?.Name ?? "-";
            // A name is kept when it differs from the last one, so the 12 samples shrink to the
            // order of changes. The expected list shows the animation returning to frame 1.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        Assert.Equal(["1", "2", "1"], seen);
        // CurTime is already back at zero when the Lua callback runs, and the callback runs once.
        Assert.Equal("done 0.0", Notes);
    }

    [Fact]
    public void A_script_tween_calls_its_lua_completion_once_at_the_end_value()
    {
        var box = new SceneObject("Box");
        Env.DoString("""
            local tr = CS.Engine.Scenes.SceneObject.Find('Box').Transform
            tr:TweenMoveX(3, 0.2):OnComplete(function() note('moved ' .. tr.Position.X) end)
            -- the same through the delegate shapes of LuaDelegete
            local done = CS.VarekEngine.Lua.LuaDelegete(function() note('scaled') end)
            tr:TweenScale(2, 0.3):OnComplete(done:GetDelegate(typeof(CS.Engine.Tweening.TweenCallback)))
            """);
        // One second outlasts both tweens (0.2 and 0.3 seconds), so a completion called twice
        // would leave an extra note. The shorter tween finishes first, which fixes the order, and
        // the noted 3.0 shows that the end position is set before the callback.
        Host.Step(20);
        Assert.Equal("moved 3.0,scaled", Notes);
        Assert.Equal(new Vector3(2f), box.Transform.LocalScale);
    }
}
