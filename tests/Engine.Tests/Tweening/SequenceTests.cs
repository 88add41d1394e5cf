/*
 * Runs sequences of tweens on the headless host and checks where each member falls on the shared
 * timeline. Every test moves the one transform t, and several write the order of notifications to
 * calls. The host advances 0.1 s a frame, so a step count divided by ten is the time in seconds on
 * the timeline. Build makes the common sequence that the timeline and the rewind tests share; the
 * others put together their own for loops, nesting, late additions and destroyed targets.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tweening;


namespace Engine.Tests.Tweening;

[Collection(HostCollection.Name)]
public sealed class SequenceTests : HostTest
{
    private readonly List<string> calls = new();
    private readonly Transform t;

    public SequenceTests() : base(frameTime: 0.1f) => t = new SceneObject("o").Transform;

    /// <summary>x 0 → 1 over 1 s, then y 0 → 1 over 1 s with the scale to 2 beside it, a pause of 0.5 s and a call.</summary>
    private Sequence Build()
    {
        // Append puts a member at the current end, Join starts it beside the last appended one,
        // and InsertCallback takes an absolute time without moving anything. So x fills 0 to 1 s,
        // y and the scale 1 to 2 s, and the pause ends at 2.5 s, where "end" is called.
        return Tweens.Sequence()
            .Append(t.TweenMoveX(1f, 1f).SetEase(Ease.Linear).OnStart(() => calls.Add("x start")).OnComplete(() => calls.Add("x done")))
            .Append(t.TweenMoveY(1f, 1f).SetEase(Ease.Linear).OnStart(() => calls.Add("y start")))
            .Join(t.TweenScale(2f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => calls.Add("half"))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add("end"));
    }

    [Fact]
    public void Members_run_at_their_places_on_the_timeline()
    {
        var s = Build().OnComplete(() => calls.Add("complete"));
        Assert.Equal(2.5f, s.Duration);
        host.Step(5);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), t.Position);
        // Now at 1.5 s: x is done, and y and the scale are both halfway.
        host.Step(10);
        Assert.Equal(1f, t.Position.X);
        Assert.Equal(0.5f, t.Position.Y, 4);
        Assert.Equal(1.5f, t.LocalScale.X, 4);
        // At 2 s the members have ended but the pause has not, so "end" is still missing from the
        // calls.
        host.Step(5);
        Assert.Equal(new Vector3(1f, 1f, 0f), t.Position);
        Assert.Equal(new[] { "x start", "half", "x done", "y start" }, calls);
        host.Step(5);
        Assert.Equal(new[] { "x start", "half", "x done", "y start", "end", "complete" }, calls);
        // The last callback of the timeline comes before the sequence's own completion, after
        // which the sequence is no longer active.
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_looping_member_takes_its_whole_looped_time_and_a_members_delay_starts_it_later()
    {
        var s = Tweens.Sequence()
            .Append(t.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart))
            .Append(t.TweenMoveY(1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f));
        // Three loops of 0.5 s, a delay of 0.5 s and a move of 1 s make 3 s.
        Assert.Equal(3f, s.Duration, 4);
        // At 1.2 s the third loop, begun at 1 s, is 0.2 s into its 0.5 s, which gives 0.4.
        host.Step(12);
        // Still in the third loop of x: y has not started.
        Assert.Equal(0.4f, t.Position.X, 3);
        Assert.Equal(0f, t.Position.Y);
        host.Step(3);
        Assert.Equal(1f, t.Position.X);
        // y's own delay of 0.5 s follows the looped x.
        host.Step(5);
        Assert.Equal(0f, t.Position.Y, 4);
        // At 2.5 s, y is halfway through the move it began at 2 s.
        host.Step(5);
        Assert.Equal(0.5f, t.Position.Y, 3);
        host.Step(5);
        Assert.Equal(1f, t.Position.Y);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Prepend_and_insert_move_members_on_the_timeline()
    {
        // Each prepend pushes the earlier members back: z first takes 0 to 0.5 s, then the
        // interval moves it to 0.5 to 1 s and x to 1 to 2 s. Insert places the scale at time 0 and
        // shifts nothing, so the whole lasts 2 s.
        var s = Tweens.Sequence()
            .Append(t.TweenMoveX(1f, 1f).SetEase(Ease.Linear))
            .Prepend(t.TweenMoveZ(1f, 0.5f).SetEase(Ease.Linear))
            .PrependInterval(0.5f)
            .Insert(0f, t.TweenScale(3f, 0.5f));
        Assert.Equal(2f, s.Duration);
        // At 0.5 s the inserted scale has ended and z is only about to begin.
        host.Step(5);
        Assert.Equal(0f, t.Position.Z, 5);
        Assert.Equal(new Vector3(3f), t.LocalScale);
        host.Step(5);
        Assert.Equal(0f, t.Position.X, 5);
        Assert.Equal(1f, t.Position.Z);
        host.Step(10);
        Assert.Equal(new Vector3(1f, 0f, 1f), t.Position);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_in_reverse_and_ends_at_the_start()
    {
        // The z of 5 is there to show that the x members leave the other axes alone, also when
        // played backwards.
        t.Position = new Vector3(0f, 0f, 5f);
        int halves = 0;
        // The second member starts from where the first ends, so x goes 0, 1, 3 and then back 3,
        // 1, 0. The callback at 0.5 s is crossed once each way, hence two calls.
        Tweens.Sequence()
            .Append(t.TweenMoveX(1f, 0.5f))
            .Append(t.TweenMoveX(3f, 0.5f))
            .InsertCallback(0.5f, () => halves++)
            .SetLoops(2, LoopType.Yoyo);
        host.Step(10);
        Assert.Equal(3f, t.Position.X);
        // At 1.5 s the way back has undone the second member, which leaves x at the first one's
        // end.
        host.Step(5);
        Assert.Equal(1f, t.Position.X, 4);
        host.Step(5);
        Assert.Equal(new Vector3(0f, 0f, 5f), t.Position);
        Assert.Equal(2, halves);
    }

    [Fact]
    public void A_restarting_sequence_replays_its_members_and_calls()
    {
        int ends = 0, loops = 0;
        Tweens.Sequence()
            .Append(t.TweenMoveX(2f, 0.3f).SetEase(Ease.Linear))
            .AppendCallback(() => ends++)
            .SetLoops(3)
            .OnStepComplete(() => loops++);
        host.Step(4);
        // At 0.4 s the second pass is 0.1 s into its 0.3 s, a third of the way to 2.
        Assert.Equal(2f / 3f, t.Position.X, 4);
        host.Step(5);
        Assert.Equal(2f, t.Position.X);
        // The callback sits at the very end of the timeline and must still run once in each of the
        // three passes.
        Assert.Equal(3, ends);
        Assert.Equal(3, loops);
    }

    [Fact]
    public void Nested_sequences_and_members_follow_the_outer_sequence()
    {
        var inner = Tweens.Sequence().Append(t.TweenMoveX(1f, 0.5f)).Append(t.TweenMoveY(1f, 0.5f));
        var outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner).Append(t.TweenMoveZ(1f, 0.5f));
        // A member's own controls do nothing: the sequence drives it.
        inner.Pause();
        inner.Kill();
        // The pause of 0.5 s, the inner sequence of 1 s and the last move of 0.5 s fill exactly 20
        // frames.
        host.Step(20);
        Assert.Equal(new Vector3(1f, 1f, 1f), t.Position);
        Assert.False(outer.IsActive);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Members_cannot_be_added_once_the_sequence_runs()
    {
        var errors = new List<string>();
        host.Console.MessageReceived += (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        var s = Tweens.Sequence().Append(t.TweenMoveX(1f, 1f));
        host.Step(1);
        var late = t.TweenMoveY(5f, 0.5f);
        // The refused tween is not lost: it stays a tween of its own and takes y to 5 in its 0.5
        // s.
        s.Append(late);
        Assert.Single(errors);
        host.Step(10);
        Assert.Equal(5f, t.Position.Y);
        Assert.Equal(1f, t.Position.X);
    }

    [Fact]
    public void A_sequence_goes_on_when_a_member_target_is_destroyed()
    {
        var doomed = new SceneObject("d").Transform;
        int done = 0;
        Tweens.Sequence()
            .Append(doomed.TweenMoveX(1f, 0.5f))
            .Append(t.TweenMoveX(1f, 0.5f))
            .OnComplete(() => done++);
        // Stops at 0.2 s, inside the doomed member's 0.5 s, so the target goes while its tween is
        // running.
        host.Step(2);
        EngineObject.DestroyImmediate(doomed.SceneObject);
        host.Step(10);
        Assert.Equal(1f, t.Position.X);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_member_whose_target_is_destroyed_ends_quietly_like_a_tween_of_its_own()
    {
        var doomed = new SceneObject("d").Transform;
        Tweens.Sequence()
            .Append(doomed.TweenMoveX(1f, 0.5f).OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("done")).OnKill(() => calls.Add("kill")))
            .Append(t.TweenMoveX(1f, 0.5f));
        host.Step(2);
        // Drops the updates of the first two frames, so that only what follows the destruction is
        // compared.
        calls.Clear();
        EngineObject.DestroyImmediate(doomed.SceneObject);
        host.Step(10);
        Assert.Equal(["kill"], calls);
        Assert.Equal(1f, t.Position.X);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_members_and_rewinding_puts_them_back()
    {
        // Without this the sequence would be killed on completing and could not be controlled
        // afterwards.
        var s = Build().SetAutoKill(false);
        host.Step(12);
        // At 1.2 s x has ended while y and the scale are under way. Rewind must put back finished
        // and running members alike, at once and without a frame.
        s.Rewind();
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(Vector3.One, t.LocalScale);
        s.Complete();
        Assert.Equal(new Vector3(1f, 1f, 0f), t.Position);
        Assert.Equal(1, calls.Count(c => c == "end"));
        s.SetId("s");
        // The count is 1 because the sequence counts as one tween; its members go with it and are
        // not counted.
        Assert.Equal(1, Tweens.Kill("s"));
        Assert.False(s.IsActive);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }
}
