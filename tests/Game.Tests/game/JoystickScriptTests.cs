/*
 * Builds a bare ring and knob by hand, sets Lua functions as the joystick's move and touch-up
 * handlers, then plays one press, drag and release. Each handler writes through note, and the
 * collected Notes are compared at the end. Load comes before the script, and a frame runs before
 * the press.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Devices;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Framework.Lua;

namespace Game.Tests.Game;

/// <summary>A game script listens to the joystick through a wrapped Lua function, as the scripts' own joystick code does.</summary>
[Collection(HostCollection.Name)]
public sealed class JoystickScriptTests : LuaScriptsTest
{
    [Fact]
    public void A_script_hears_the_joystick_data_and_the_touch_up()
    {
        Host.Settings.SetScreenSize(800, 600);
        var input = ScriptedInput.Attach(Host);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var ring = new SceneObject("Ring");
        ring.AddComponent<RectTransform>();
        ring.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var knob = new SceneObject("Knob");
        knob.AddComponent<RectTransform>();
        knob.Transform.SetParent(ring.Transform, worldPositionStays: false);
        var stick = ring.AddComponent<Joystick>();
        stick.joystick = knob;

        Load();
        // The move handler asks for a delegate of the JoystickData type, while the touch-up
        // handler takes no argument and passes nil.
        Env.DoString("""
            local Hole = CS.Com.VarekGame.Hole
            local move = CS.VarekEngine.Lua.LuaDelegete(function(d) note(string.format('%.0f %.2f', d.angle360, d.power)) end)
            Hole.Joystick.OnTouchMove = move:GetDelegate(typeof(Hole.JoystickData))
            Hole.Joystick.OnTouchUp = CS.VarekEngine.Lua.LuaDelegete(function() note('up') end):GetDelegate(nil)
            """);
        Host.Step();
        input.PressPointer(new Vector2(400f, 300f));
        Host.Step();
        input.MovePointer(new Vector2(300f, 300f));
        // Just one frame, because a dragged joystick publishes every frame and a second would add
        // another note.
        Host.Step();
        input.ReleasePointer();
        Host.Step();
        // The drag ends 100 pixels left of the press, giving 180 degrees at half strength.
        Assert.Equal("180 0.50,up", Notes);
    }
}
