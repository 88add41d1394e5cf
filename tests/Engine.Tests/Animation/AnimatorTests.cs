/*
 * Steps a host frame by frame and reads transforms back to check how an animator switches, blends,
 * scales time, reports bad names and cleans up. The constructor builds a fresh hierarchy for each
 * test, the clip helpers make motions whose values can be worked out by hand, and AddAnimator puts
 * them on the walker. The first frame after an animator is added shows its clip at time 0, and
 * later frames move it on by 0.1 s times its speed. Console messages gather in log, where tests
 * look for warnings and errors.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;


namespace Engine.Tests.Animation;

/// <summary>A small walker: a root with a body and an arm, clips built in code, ten frames a second.</summary>
[Collection(HostCollection.Name)]
public sealed class AnimatorTests : HostTest
{
    private readonly List<(LogType Type, string Text)> log = new();
    private readonly SceneObject walker;
    private readonly Transform body, arm;

    /// <summary>
    /// Clips find their targets by object names below the walker, so renaming these objects breaks
    /// the paths "Body" and "Body/Arm" used by the clip helper.
    /// </summary>
    public AnimatorTests() : base(frameTime: 0.1f)
    {
        walker = new SceneObject("walker");
        host.Console.MessageReceived += (text, _, type) => log.Add((type, text));
        body = new SceneObject("Body").Transform;
        body.SetParent(walker.Transform);
        body.LocalPosition = new Vector3(0f, 1f, 0f);
        arm = new SceneObject("Arm").Transform;
        arm.SetParent(body);
    }

    /// <summary>Holds the body at height <paramref name="height"/>; with <paramref name="swing"/>, swings the arm 0 → 90 → 0 degrees over a second.</summary>
    private static AnimationClip Clip(string name, float height, bool loop = true, bool swing = false)
    {
        var clip = new AnimationClip(name) { IsLooping = loop, Length = 1f };
        clip.SetCurve("Body", ClipChannel.PositionY, AnimationCurve.Constant(0f, 1f, height));
        // The outer slopes of 180 degrees a second match a climb of 90 degrees in half a second,
        // so the arm peaks at 0.5 s and is back at 0 when the clip ends.
        if (swing)
            clip.SetCurve("Body/Arm", ClipChannel.RotationX, new AnimationCurve(new Keyframe(0f, 0f, 180f, 180f), new Keyframe(0.5f, 90f), new Keyframe(1f, 0f, -180f, -180f)));
        return clip;
    }

    /// <summary>
    /// Lifts the walker itself by one unit a second, so its height reads as the clip time. Length
    /// is not set: the last key, at 1 s, ends the clip.
    /// </summary>
    private static AnimationClip Rise(string name, bool loop)
    {
        var clip = new AnimationClip(name) { IsLooping = loop };
        clip.SetCurve("", ClipChannel.PositionY, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        return clip;
    }

    /// <summary>
    /// A null state name makes the state take its clip's name, which is what tests pass to Play.
    /// The first clip added is the one that starts unless DefaultState says otherwise.
    /// </summary>
    private Animator AddAnimator(params AnimationClip[] clips)
    {
        var a = walker.AddComponent<Animator>();
        foreach (var c in clips) a.AddState(null, c);
        return a;
    }

    /// <summary>
    /// One extra frame is stepped because the first shows time 0. After 15 more the time is 1.5 s:
    /// the loop reads 0.5 and the other clip stays at 1. After 10 the loop is exactly at its end
    /// and reads 0. NormalizedTime is not wrapped, so it is 1.5 in both of the first cases.
    /// </summary>
    [Theory]
    [InlineData(true, 15, 0.5f)]
    [InlineData(false, 15, 1f)]
    [InlineData(true, 10, 0f)]
    public void A_looping_clip_wraps_and_one_that_does_not_holds_its_end(bool loop, int frames, float expectedY)
    {
        var a = AddAnimator(Rise("rise", loop));
        host.Step(1 + frames);
        Assert.Equal(expectedY, walker.Transform.LocalPosition.Y, 4);
        Assert.Equal(frames / 10f, a.GetCurrentStateInfo().NormalizedTime, 4);
    }

    [Fact]
    public void The_default_state_plays_first_and_play_switches_at_once()
    {
        var a = AddAnimator(Clip("idle", 1f), Clip("walk", 3f), Clip("run", 5f));
        a.DefaultState = "walk";
        host.Step(1);
        Assert.Equal(3f, body.LocalPosition.Y);
        Assert.True(a.GetCurrentStateInfo().IsName("walk"));
        a.Play("run");
        host.Step(1);
        Assert.Equal(5f, body.LocalPosition.Y);
        a.Play("idle");
        host.Step(1);
        Assert.Equal(1f, body.LocalPosition.Y);
        Assert.False(a.IsInTransition);
    }

    /// <summary>
    /// Five frames into a one second fade the weight is 0.5, so the body is half way from 0 to 2.
    /// The walk runs during the fade and is at 0.5 s by then.
    /// </summary>
    [Fact]
    public void A_cross_fade_blends_from_the_old_pose_into_the_new_one()
    {
        var a = AddAnimator(Clip("idle", 0f), Clip("walk", 2f, swing: true));
        a.Play("idle");
        host.Step(1);
        a.CrossFade("walk", 1f);
        host.Step(5);
        Assert.True(a.IsInTransition);
        Assert.Equal(0.5f, a.TransitionWeight, 4);
        Assert.Equal(1f, body.LocalPosition.Y, 4);
        // The arm is half way between rest (0) and the walk's 90 degrees at this moment.
        Assert.Equal(45f, arm.LocalEulerAngles.X, 1);
        host.Step(5);
        Assert.False(a.IsInTransition);
        Assert.Equal(2f, body.LocalPosition.Y);
        Assert.True(a.GetCurrentStateInfo().IsName("walk"));
    }

    /// <summary>
    /// Half speed gives 0.05 s a frame. Five frames, the first at time 0, reach 0.2; Play and
    /// CrossFade to the same state must not restart it, so the next frame shows 0.25. Passing a
    /// start time does restart it, and one frame later it shows 0.05.
    /// </summary>
    [Fact]
    public void Playing_the_state_already_playing_goes_on_and_speed_scales_time()
    {
        var a = AddAnimator(Rise("rise", loop: true));
        a.Speed = 0.5f;
        host.Step(5);
        a.Play("rise");
        a.CrossFade("rise", 0.3f);
        host.Step(1);
        Assert.Equal(0.25f, walker.Transform.LocalPosition.Y, 4);
        a.Play("rise", 0f);
        host.Step(1);
        Assert.Equal(0.05f, walker.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void An_unknown_state_is_reported_and_changes_nothing()
    {
        var a = AddAnimator(Clip("idle", 1f));
        host.Step(1);
        a.Play("dance");
        a.CrossFade("dance", 0.2f);
        host.Step(1);
        // One warning comes from Play and one from CrossFade.
        Assert.Equal(2, log.Count(l => l.Type == LogType.Warning && l.Text.Contains("'dance'")));
        Assert.True(a.GetCurrentStateInfo().IsName("idle"));
        Assert.False(a.HasState("dance"));
    }

    /// <summary>
    /// Destroys first a bound child, whose curve must drop out while the body goes on, then the
    /// walker itself. Calls on the dead animator must log no error, and the animation system must
    /// no longer count it as running.
    /// </summary>
    [Fact]
    public void Destroyed_transforms_and_animators_are_quiet()
    {
        var a = AddAnimator(Clip("walk", 2f, swing: true));
        host.Step(2);
        EngineObject.Destroy(arm.SceneObject);
        host.Step(3);
        Assert.Equal(2f, body.LocalPosition.Y);
        EngineObject.Destroy(walker);
        host.Step(3);
        a.Play("walk");
        a.CrossFade("walk", 1f);
        host.Step(1);
        Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Equal(0, AnimationSystem.Of(host).RunningCount);
    }

    [Fact]
    public void A_missing_path_is_reported_once_and_the_rest_of_the_clip_plays()
    {
        var clip = Clip("walk", 2f);
        clip.SetCurve("Tail", ClipChannel.ScaleX, AnimationCurve.Constant(0f, 1f, 3f));
        AddAnimator(clip);
        host.Step(5);
        // Five frames run, so a report made on each frame would fail here.
        Assert.Single(log, l => l.Type == LogType.Warning && l.Text.Contains("'Tail'"));
        Assert.Equal(2f, body.LocalPosition.Y);
    }

    /// <summary>
    /// The copy has to bind to its own children: if it kept the walker's bindings, its run clip
    /// would move the walker's body to 4.
    /// </summary>
    [Fact]
    public void A_clone_animates_its_own_transforms()
    {
        var a = AddAnimator(Clip("idle", 1f), Clip("run", 4f));
        host.Step(1);
        var copy = SceneObject.Instantiate(walker);
        var copyAnimator = copy.GetComponent<Animator>()!;
        copyAnimator.Play("run");
        host.Step(1);
        Assert.Equal(4f, copy.Transform.Find("Body")!.LocalPosition.Y);
        Assert.Equal(1f, body.LocalPosition.Y);
        Assert.True(a.GetCurrentStateInfo().IsName("idle"));
    }

    /// <summary>
    /// A trigger can be read as a bool, and a float that was never set reads as 0.
    /// </summary>
    [Fact]
    public void Parameters_keep_their_values()
    {
        var a = AddAnimator(Clip("idle", 1f));
        a.SetFloat("speed", 2.5f);
        a.SetBool("grounded", true);
        a.SetInteger("mode", 3);
        a.SetTrigger("jump");
        a.ResetTrigger("jump");
        Assert.Equal(2.5f, a.GetFloat("speed"));
        Assert.True(a.GetBool("grounded"));
        Assert.Equal(3, a.GetInteger("mode"));
        Assert.False(a.GetBool("jump"));
        Assert.Equal(0f, a.GetFloat("missing"));
    }

    /// <summary>
    /// The steps before the measurement let first-use allocations happen, both for plain playing
    /// and for fading. The fade lasts 10 s while only 53 frames, 5.3 s, pass, so the blending path
    /// is measured to the end.
    /// </summary>
    [Fact]
    public void Running_animators_allocate_nothing()
    {
        var a = AddAnimator(Clip("idle", 0f, swing: true), Clip("walk", 2f, swing: true));
        host.Step(3);
        a.CrossFade("walk", 10f);
        host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(a.IsInTransition);
    }
}
