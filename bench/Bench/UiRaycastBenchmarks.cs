using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Devices;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;

namespace Bench;

/// <summary>
/// A pointer move over a canvas of 1 000 raycast targets (images in a 40 × 25 grid, each with an enter/exit
/// handler): one headless frame in which the event system raycasts the pointer and delivers exit and enter as it
/// crosses from one target to the next. The empty frame is the frame with no canvas, for the share of the loop itself.
/// </summary>
[MemoryDiagnoser]
public class UiRaycastBenchmarks
{
    [Params(0, 1000)]
    public int Targets;

    private HeadlessHost host = null!;
    private ScriptedInput input = null!;
    private int step;

    public sealed class Hover : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public int Count;

        public void OnPointerEnter(PointerEventData eventData) => Count++;

        public void OnPointerExit(PointerEventData eventData) => Count--;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Settings.SetScreenSize(1280, 720);
        input = ScriptedInput.Attach(host);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject("Canvas") { Layer = 5 };
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < Targets; i++)
        {
            var rt = new SceneObject("Target" + i) { Layer = 5 }.AddComponent<RectTransform>();
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(30f, 26f);
            rt.AnchoredPosition = new Vector2(i % 40 * 32f, i / 40 * 28f);
            rt.SceneObject.AddComponent<Image>();
            rt.SceneObject.AddComponent<Hover>();
        }
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void PointerMove()
    {
        // Across the grid, one target to the next each frame.
        step = (step + 1) % 1000;
        input.MovePointer(new Vector2(step % 40 * 32f + 10f, step / 40 * 28f + 10f));
        host.Step();
    }
}
