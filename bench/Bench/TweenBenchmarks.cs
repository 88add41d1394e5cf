using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// One frame of the headless host with 10 000 running tweens (endless loops, so the set stays the same)
/// beside the same frame with none. The cost of the tweens per frame is the difference; the goal is under
/// 1 ms and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    [Params(0, 10_000)]
    public int Tweens;

    [Params(TweenKind.Move, TweenKind.Mixed)]
    public TweenKind Kind;

    public enum TweenKind
    {
        /// <summary>Position moves of separate transforms.</summary>
        Move,
        /// <summary>Moves, rotations, scales and float tweens by delegate, with several eases and loop types.</summary>
        Mixed,
    }

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Console.EchoToStandardError = false;
        var eases = new[] { Ease.Linear, Ease.OutQuad, Ease.InOutSine, Ease.OutBack, Ease.OutElastic, Ease.InOutBounce };
        float sink = 0f;
        for (int i = 0; i < Tweens; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            var ease = eases[i % eases.Length];
            if (Kind == TweenKind.Move || i % 4 == 0)
                t.TweenMove(new Vector3(i % 100, 1f, i / 100), 1f + i % 7 * 0.1f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
            else if (i % 4 == 1)
                t.TweenRotate(new Vector3(0f, 90f, 0f), 0.8f, RotateMode.Fast).SetEase(ease).SetLoops(-1, LoopType.Incremental);
            else if (i % 4 == 2)
                t.TweenScale(2f, 0.6f).SetEase(ease).SetLoops(-1);
            else
                Engine.Tweening.Tweens.To(() => sink, v => sink = v, 1f, 0.9f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
        }
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
