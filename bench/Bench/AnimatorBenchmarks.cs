/*
 * Measures one HeadlessHost step with no pedestrians or with 1,000. Setup builds two clips that
 * all the animators share, steps the host, then starts a cross-fade on every second animator
 * found. Frame therefore times a crowd that is half blending, with the building work left out.
 */
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Runtime;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// One frame of the headless host with many pedestrians, each a root with a body and four limbs and an animator
/// walking, half of them in a cross-fade to running; beside the same frame with none.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    [Params(0, 1_000)]
    public int Pedestrians;

    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Console.EchoToStandardError = false;
        var walk = Swing("walk", 1f, 25f);
        var run = Swing("run", 0.6f, 45f);
        for (int i = 0; i < Pedestrians; i++)
        {
            var root = new SceneObject("npc" + i);
            foreach (var part in new[] { "Body", "ArmL", "ArmR", "LegL", "LegR" }) new SceneObject(part).Transform.SetParent(root.Transform);
            var a = root.AddComponent<Animator>();
            a.AddState(null, walk);
            a.AddState(null, run);
        }
        host.Step(2);
        int n = 0;
        // The 1st, 3rd, 5th and so on are faded, 500 of 1,000; the fade length of 1e6f keeps the
        // blend unfinished while frames are measured.
        foreach (var a in SceneObject.FindObjectsOfType<Animator>(includeInactive: false))
            if (n++ % 2 == 0) a.CrossFade("run", 1e6f);
        host.Step(1);
    }

    private static AnimationClip Swing(string name, float length, float angle)
    {
        var clip = new AnimationClip(name) { IsLooping = true };
        // Opposite signs swing each arm with the leg of the other side.
        foreach (var (limb, sign) in new[] { ("LegL", 1f), ("LegR", -1f), ("ArmL", -1f), ("ArmR", 1f) })
        {
            // For walk, LegL gets 0, 25, 0, -25, 0 at times 0, 0.25, 0.5, 0.75 and 1; equal end
            // values let the loop repeat without a jump.
            var keys = new[]
            {
                new Keyframe(0f, 0f), new Keyframe(length / 4f, sign * angle), new Keyframe(length / 2f, 0f),
                new Keyframe(length * 3f / 4f, -sign * angle), new Keyframe(length, 0f),
            };
            clip.SetCurve(limb, ClipChannel.RotationX, new AnimationCurve(keys));
        }
        clip.SetCurve("Body", ClipChannel.ScaleY, AnimationCurve.EaseInOut(0f, 1f, length, 1.02f));
        return clip;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
