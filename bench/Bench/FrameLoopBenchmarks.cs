using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Bench;

/// <summary>
/// One frame of the headless host over an empty scene and over many components that tick each frame,
/// as engine behaviours (Update) and as game components (BaseBehaviour.OnTick). The cost per component
/// is (frame with N components − empty frame) / N.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    [Params(0, 10_000)]
    public int Components;

    [Params(ComponentKind.Behaviour, ComponentKind.BaseBehaviour)]
    public ComponentKind Kind;

    private HeadlessHost host = null!;

    public enum ComponentKind
    {
        Behaviour,
        BaseBehaviour,
    }

    public sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    public sealed class GameTicker : BaseBehaviour
    {
        public int Ticks;

        protected override void OnTick() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Console.EchoToStandardError = false;
        for (int i = 0; i < Components; i++)
        {
            var obj = new SceneObject("c" + i);
            if (Kind == ComponentKind.Behaviour) obj.AddComponent<Ticker>();
            else obj.AddComponent<GameTicker>();
        }
        host.Step(2); // past Start
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
