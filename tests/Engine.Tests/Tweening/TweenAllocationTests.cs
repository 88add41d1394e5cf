/*
 * Measures the bytes allocated by the current thread while tweens run, and expects exactly zero.
 * Both tests first run the same kind of work unmeasured, so that one-time allocations and pool
 * growth are over before the counter is read. After that, even a single allocation per frame or
 * per tween makes the difference non-zero.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tweening;


namespace Engine.Tests.Tweening;

/// <summary>Running tweens cost the collector nothing frame after frame, and pooled ones are made once.</summary>
[Collection(HostCollection.Name)]
public sealed class TweenAllocationTests : HostTest
{

    public TweenAllocationTests() : base(frameTime: 1f / 60f) { }

    [Fact]
    public void Frames_of_running_tweens_allocate_nothing()
    {
        // The mix covers moves, rotations, scales and paths, the three loop types and the late and
        // fixed phases. Endless loops keep the set of tweens constant during the measurement.
        for (int i = 0; i < 50; i++)
        {
            var t = new SceneObject("o" + i).Transform;
            t.TweenMove(new Vector3(i, 1f, 0f), 0.5f).SetLoops(-1, LoopType.Yoyo);
            t.TweenRotate(new Vector3(0f, 180f, 0f), 0.7f, RotateMode.FastBeyond360).SetLoops(-1, LoopType.Incremental);
            t.TweenScale(2f, 0.3f).SetLoops(-1).SetUpdate(UpdateType.Late);
            t.TweenPath(new[] { Vector3.One, Vector3.UnitZ * 4f }, 1f, PathType.CatmullRom).SetLoops(-1).SetUpdate(UpdateType.Fixed);
        }
        Tweens.Sequence().Append(new SceneObject("s").Transform.TweenMoveX(3f, 0.4f)).AppendInterval(0.2f).SetLoops(-1, LoopType.Yoyo);
        // Sixty frames are 1 s, as long as the longest loop here, so start-up work is done before
        // counting.
        host.Step(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Recyclable_shortcut_tweens_are_made_once_and_reused()
    {
        Tweens.DefaultRecyclable = true;
        var t = new SceneObject("o").Transform;
        // Each round runs 5 / 60 s, about 0.083 s, which outlasts the 0.05 s tweens. All twenty
        // are therefore finished and available for reuse before the next round asks for twenty.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 20; i++) t.TweenMoveX(i, 0.05f);
            host.Step(5);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) t.TweenMoveX(i, 0.05f);
        host.Step(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
