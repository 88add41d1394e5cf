using System.Numerics;
using Engine.Devices;
using Engine.Scenes;
using Engine.UI;
using VarekEngine.UI;

namespace Game.Tests.Framework.Ui;

/// <summary>A game host with a screen of the given size and a scripted pointer, for tests of the UI framework.</summary>
public abstract class UiTest : GameHostTest
{
    protected readonly ScriptedInput Pointer;

    protected UiTest(int width = 1280, int height = 720)
    {
        Host.Settings.SetScreenSize(width, height);
        Pointer = ScriptedInput.Attach(Host);
    }

    /// <summary>The UI manager with its root, made and settled for a frame.</summary>
    protected UiManager BuildUi()
    {
        var manager = UiManager.Instance;
        Host.Step();
        return manager;
    }

    /// <summary>The middle of an element on the screen, in pixels from the lower left.</summary>
    protected Vector2 CenterOf(SceneObject o)
    {
        UiSystem.Of(Host).Prepare();
        var corners = new Vector3[4];
        ((RectTransform)o.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    protected void Click(Vector2 at)
    {
        Pointer.PressPointer(at);
        Host.Step();
        Pointer.ReleasePointer();
        Host.Step();
    }

    protected void Click(SceneObject o) => Click(CenterOf(o));

    /// <summary>An element under <paramref name="parent"/> with a rectangle at <paramref name="position"/> (from the parent's middle) and a plain image as its raycast target.</summary>
    protected static SceneObject Element(SceneObject parent, string name, Vector2 position, Vector2 size, bool image = true)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        if (image) o.AddComponent<Image>();
        return o;
    }

    /// <summary>A screen canvas (no scaling: its units are pixels) with a raycaster and an event system.</summary>
    protected static SceneObject PixelCanvas()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }
}
