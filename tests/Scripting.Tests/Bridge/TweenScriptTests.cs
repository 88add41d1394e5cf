/*
 * Drives the tweening API from Lua and lets a headless host advance time, so no real waiting is
 * needed. A test creates a scene object named model, the script finds it by that name and starts
 * tweens, and host.Step plays them to their end before C# checks the transform and the Lua
 * counters. The release test also alternates environment ticks with garbage collections to see
 * that finished tweens and callbacks are let go.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Scripting.Tests.Bridge;

/// <summary>The tweening facility as game scripts use it: shortcut operations and chained settings as methods
/// of their receivers, Lua functions as tween callbacks.</summary>
public sealed class TweenScriptTests : IDisposable
{
    /// <summary>
    /// Ten steps at this frame time cover 1.0, longer than the tweens started in these tests, so
    /// Step(10) leaves them finished.
    /// </summary>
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
        // The scale needs 0.2 of delay plus 0.5 of play, and the sequence two loops of 0.3. Yoyo
        // runs the second loop backwards, which returns X to 0. The callbacks add 1 once and 10 in
        // each of two loops, making 21.
        Assert.Equal(new Vector3(3f), obj.Transform.LocalScale);
        Assert.Equal(0f, obj.Transform.Position.X);
        Assert.Equal(21L, env.DoString("return done")[0]);
    }

    [Fact]
    public void Shortcut_and_setting_overloads_are_reached_by_their_arguments()
    {
        var obj = new SceneObject("model");
        // The results are kept in the globals a and b, so C# can fetch the tweens afterwards and
        // read which ease the chosen overload stored.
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

    [Fact]
    public void A_finished_tween_and_its_lua_callback_are_released()
    {
        var obj = new SceneObject("model");
        // The tween is created in a separate method so that no local variable here holds a strong
        // reference to it during the collections.
        var refs = MakeTween();
        host.Step(10);
        // Lua and .NET hold references to each other's objects, so one collection may only free
        // the next link. The rounds alternate Tick with a full collection, and the Tick after the
        // loop handles what the last finalizers released.
        for (int i = 0; i < 3; i++)
        {
            env.Tick();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        env.Tick();
        Assert.Equal(1L, env.DoString("return done")[0]);
        Assert.False(refs.Tween.IsAlive, "the tween is still held");
        Assert.False(refs.Callback.IsAlive, "the callback delegate is still held");
        Assert.Equal(0L, env.DoString("collectgarbage() return probes.n")[0]);
        // Keeps the target object reachable to this point, so the tween is released because it
        // finished and not because its target was collected.
        GC.KeepAlive(obj);
    }

    [Fact]
    public void The_maintenance_step_called_from_a_script_leaves_the_running_call_intact()
    {
        env.Global["env"] = env;
        // The wrapper of Tick is mid-call when Tick runs; its return must still come back.
        env.DoString("for i = 1, 3 do env:Tick() end t = env:NewTable() t.x = 1");
        Assert.Equal(1L, env.DoString("return t.x")[0]);
    }

    private (WeakReference Tween, WeakReference Callback) MakeTween()
    {
        // The table probes has weak keys, so recording f there does not itself keep the function
        // alive.
        env.DoString("""
            done = 0
            probes = setmetatable({}, { __mode = "k" })
            local tr = CS.Engine.Scenes.SceneObject.Find('model').Transform
            local f = function() done = done + 1 end
            probes[f] = true
            tween = tr:TweenScale(1.5, 0.5):OnComplete(f)
            """);
        // The global is cleared in the chunk that returns the tween; otherwise Lua would go on
        // holding it.
        var tween = (Engine.Tweening.Tween)env.DoString("local t = tween tween = nil return t")[0]!;
        env.DoString("probes.n = 0 setmetatable(probes, { __mode = 'k', __index = function(t, k) if k == 'n' then local c = 0 for _ in next, t do c = c + 1 end return c end end })");
        return (new WeakReference(tween), new WeakReference(tween.Completed));
    }
}
