using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Scripting.Tests.Bridge;

/// <summary>The tweening facility as game scripts use it: shortcut operations and chained settings as methods
/// of their receivers, Lua functions as tween callbacks.</summary>
public sealed class TweenScriptTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly LuaEnv env = new();

    public void Dispose()
    {
        env.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_chains_a_tween_and_hears_its_completion()
    {
        var obj = new SceneObject("model");
        env.DoString("""
            local T = CS.Engine.Tweening
            model = CS.Engine.Scenes.SceneObject.Find('model')
            done = 0
            model.Transform:TweenScale(CS.System.Numerics.Vector3(3, 3, 3), 0.5):SetEase(T.Ease.OutExpo):SetDelay(0.2):OnComplete(function() done = done + 1 end)
            local s = T.Tweens.Sequence()
            s:Append(model.Transform:TweenMoveX(2, 0.3))
            s:AppendCallback(function() done = done + 10 end)
            s:SetLoops(2, T.LoopType.Yoyo)
            """);
        host.Step(10);
        Assert.Equal(new Vector3(3f), obj.Transform.LocalScale);
        Assert.Equal(0f, obj.Transform.Position.X);
        Assert.Equal(21L, env.DoString("return done")[0]);
    }

    [Fact]
    public void Shortcut_and_setting_overloads_are_reached_by_their_arguments()
    {
        var obj = new SceneObject("model");
        env.DoString("""
            local T = CS.Engine.Tweening
            local tr = CS.Engine.Scenes.SceneObject.Find('model').Transform
            -- the float form of the scale shortcut; the easing overloads with an overshoot and with amplitude and period
            a = tr:TweenScale(1.5, 0.5):SetEase(T.Ease.OutBack, 2):SetDelay(0.1)
            b = tr:TweenMoveX(4, 0.5):SetEase(T.Ease.OutElastic, 1, 0.3):SetRelative(true)
            """);
        var a = (Engine.Tweening.Tween)env.DoString("return a")[0]!;
        var b = (Engine.Tweening.Tween)env.DoString("return b")[0]!;
        Assert.Equal(Engine.Tweening.Ease.OutBack, a.Ease);
        Assert.Equal(Engine.Tweening.Ease.OutElastic, b.Ease);
        host.Step(10);
        Assert.Equal(new Vector3(1.5f), obj.Transform.LocalScale);
        Assert.Equal(4f, obj.Transform.Position.X);
    }
}
