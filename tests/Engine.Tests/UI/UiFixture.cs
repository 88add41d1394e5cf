using System.Numerics;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with a screen-space canvas (raycaster beside it), an event system and scripted input.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 800, int height = 600)
    {
        Host = new HeadlessHost();
        Host.Settings.SetScreenSize(width, height);
        Input = ScriptedInput.Attach(Host);
        var root = new SceneObject("Canvas") { Layer = 5 };
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }

    /// <summary>A child rectangle anchored at its parent's lower left, placed by its lower left corner.</summary>
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A child rectangle with an image (a raycast target), in screen pixels from the canvas's lower left.</summary>
    public Image Image(Transform parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var rt = Rect(parent, name, x, y, w, h);
        var image = rt.SceneObject.AddComponent<Image>();
        if (color is { } c) image.Color = c;
        return image;
    }

    public void Click(Vector2 at)
    {
        Input.PressPointer(at);
        Host.Step();
        Input.ReleasePointer();
        Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.PressPointer(from);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Input.ReleasePointer();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
