/*
 * Drives single tweens through whole frames and compares the values they write with ones worked
 * out by hand. Each test creates its tweens, advances the host by a number of 0.1 s frames and
 * then reads the transform, material or local variable that the setter wrote. Linear easing is set
 * wherever a value on the way is checked, so that it follows directly from the elapsed time. The
 * errors list, fed by the console, shows which failures were logged. LateWatcher and Waiter are
 * behaviours that look at a tween from inside the frame, where the test body cannot.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tweening;


namespace Engine.Tests.Tweening;

/// <summary>Tweens stepped on the headless host, ten frames a second.</summary>
[Collection(HostCollection.Name)]
public sealed class TweenerTests : HostTest
{
    private readonly List<string> errors = new();

    /// <summary>
    /// Both errors and exceptions are gathered, because a test that counts failures should not
    /// depend on which of the two types a failure is logged as.
    /// </summary>
    public TweenerTests() : base(frameTime: 0.1f) =>
        host.Console.MessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };

    private static Transform Obj(string name = "o") => new SceneObject(name).Transform;

    [Fact]
    public void Shortcuts_land_exactly_on_their_end_values()
    {
        var t = Obj();
        t.Position = new Vector3(0.3f, -7.1f, 2f);
        var end = new Vector3(1.1f, 2.7f, -3.3f);
        // Elastic, bounce and back easing swing about on the way, and the durations and numbers do
        // not divide evenly. Exact equality below therefore needs the end value itself to be
        // written last, not a sum that comes near it.
        t.TweenMove(end, 0.7f).SetEase(Ease.InOutElastic);
        var s = Obj("s");
        s.TweenScale(3.3f, 1.3f).SetEase(Ease.OutBounce);
        var r = Obj("r");
        r.TweenRotate(new Vector3(0f, 90f, 0f), 0.5f);
        var m = new Material("Standard");
        m.TweenColor(new Color(0.1f, 0.2f, 0.3f, 0.4f), 0.9f);
        var m2 = new Material("Standard");
        m2.TweenFloat(0.77f, "_Glossiness", 0.4f);
        float f = 0.1f;
        Tweens.To(() => f, v => f = v, 0.7f, 1.1f).SetEase(Ease.InOutBack);

        // The longest tween lasts 1.3 s, so 14 frames finish them all with one to spare.
        host.Step(14);
        Assert.Equal(end, t.Position);
        Assert.Equal(new Vector3(3.3f), s.LocalScale);
        // The transform keeps rotations normalised.
        Assert.Equal(Quaternion.Normalize(EulerAngles.ToQuaternion(0f, 90f, 0f)), r.Rotation);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), m.Color);
        Assert.Equal(0.77f, m2.GetFloat("_Glossiness"));
        Assert.Equal(0.7f, f);
        // Finished tweens are killed by default, so none may be left in the system.
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void A_linear_move_is_halfway_at_half_time_and_axis_moves_leave_other_axes_alone()
    {
        var t = Obj();
        t.TweenMove(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        var u = Obj("u");
        u.Position = new Vector3(1f, 2f, 3f);
        u.TweenMoveY(8f, 1f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.Equal(5f, t.Position.X, 4);
        Assert.Equal(1f, u.Position.X);
        Assert.Equal(5f, u.Position.Y, 4);
        // Changes z while the y tween runs. The tween must write only its own axis over the
        // current position, or the 9 would be lost on the next frame.
        u.Position = u.Position with { Z = 9f };
        host.Step(5);
        Assert.Equal(new Vector3(1f, 8f, 9f), u.Position);
    }

    // Three loops of 0 → 10 over 1 s: where the value is at 1.5 s and at the end.
    [Theory]
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 5f, 10f)]
    [InlineData(LoopType.Incremental, 15f, 30f)]
    public void Loops_restart_go_back_and_forth_or_add_up(LoopType loopType, float atOneAndAHalf, float atEnd)
    {
        float v = 0f;
        int steps = 0;
        // At 1.5 s the second loop is half done. Restart is again at 5, Yoyo is at 5 on its way
        // down, and Incremental adds 5 to the 10 of the first loop. An odd number of loops leaves
        // Yoyo at the far end, while Incremental reaches three times 10.
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, loopType).OnStepComplete(() => steps++);
        host.Step(15);
        Assert.Equal(atOneAndAHalf, v, 3);
        Assert.Equal(1, tw.CompletedLoops);
        // Only 15 frames are left to run; the other five show that an ended tween calls no further
        // steps.
        host.Step(20);
        Assert.Equal(atEnd, v);
        Assert.Equal(3, steps);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Yoyo_with_an_even_number_of_loops_ends_exactly_where_it_started()
    {
        var t = Obj();
        t.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        t.TweenLocalMove(new Vector3(5f, 6f, 7f), 0.3f).SetLoops(4, LoopType.Yoyo).SetEase(Ease.OutQuad);
        // Four loops of 0.3 s take 12 frames. The start is compared exactly, so it must come back
        // unchanged rather than by subtracting what was added.
        host.Step(13);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), t.LocalPosition);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        float v = 0f;
        var tw = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        // 200 frames are 20 s, which at 0.5 s a loop makes 40 loops; a count of -1 never ends by
        // itself.
        host.Step(200);
        Assert.True(tw.IsPlaying);
        Assert.Equal(40, tw.CompletedLoops);
        // An id may be given while the tween already runs, and the lookup by id must find it from
        // then on.
        tw.SetId("spin");
        Assert.Equal(1, Tweens.Kill("spin"));
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void A_delayed_tween_waits_then_reads_its_start_value()
    {
        var t = Obj();
        var started = 0;
        t.TweenMoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started++);
        // Stops at 0.4 s, one frame short of the delay.
        host.Step(4);
        Assert.Equal(0, started);
        // Moved by someone else during the delay: the tween starts from here.
        t.Position = new Vector3(4f, 0f, 0f);
        // This frame ends the delay: the start is read and notified, but no time is left over to
        // move, so x is still 4.
        host.Step(1);
        Assert.Equal(1, started);
        Assert.Equal(4f, t.Position.X);
        host.Step(5);
        // Halfway from 4 to 10. A start read when the tween was created would give 5 instead.
        Assert.Equal(7f, t.Position.X, 4);
        host.Step(5);
        Assert.Equal(10f, t.Position.X);
    }

    [Fact]
    public void Tweens_that_ignore_the_time_scale_run_in_real_time()
    {
        float scaled = 0f, real = 0f;
        Tweens.To(() => scaled, x => scaled = x, 1f, 1f);
        Tweens.To(() => real, x => real = x, 1f, 1f).SetUpdate(true);
        // With the time scale at 0 the scaled tween gets no time at all, while the one set to
        // ignore it finishes in ten frames.
        Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, real);
        Time.TimeScale = 2f;
        // Five frames of 0.1 s at twice the speed are 1 s of scaled time, just enough for the
        // tween that had stood still.
        host.Step(5);
        Assert.Equal(1f, scaled);
    }

    [Fact]
    public void Relative_and_from_tweens()
    {
        var a = Obj("a");
        a.Position = new Vector3(1f, 1f, 1f);
        // The end is taken as an offset from the start, so x goes from 1 to 1 + 2 = 3 and the
        // other axes stay.
        a.TweenMove(new Vector3(2f, 0f, 0f), 1f).SetRelative();
        var b = Obj("b");
        b.Position = new Vector3(5f, 5f, 5f);
        // From swaps the two ends: the given value becomes the start and the present position (5,
        // 5, 5) the end.
        b.TweenMove(Vector3.Zero, 1f).From();
        // A from-tween jumps to its from value at once.
        Assert.Equal(Vector3.Zero, b.Position);
        var c = Obj("c");
        c.LocalScale = new Vector3(2f);
        // The from value is relative here, so the scale starts at 2 + 1 = 3 and goes back to 2.
        c.TweenScale(new Vector3(1f), 1f).From(relative: true);
        Assert.Equal(new Vector3(3f), c.LocalScale);
        host.Step(10);
        Assert.Equal(new Vector3(3f, 1f, 1f), a.Position);
        Assert.Equal(new Vector3(5f, 5f, 5f), b.Position);
        Assert.Equal(new Vector3(2f), c.LocalScale);
    }

    /// <summary>
    /// Fast takes the short way, so 0 to 270 is a turn of -90 and stands at -45 halfway.
    /// FastBeyond360 goes the full 270 and stands at 135. The two add modes turn by the angle on
    /// top of the start, 30 + 45 = 75.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 0f, 270f, -45f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 270f, 135f)]
    [InlineData(RotateMode.LocalAxisAdd, 30f, 90f, 75f)]
    [InlineData(RotateMode.WorldAxisAdd, 30f, 90f, 75f)]
    public void Rotation_modes_take_their_way_round(RotateMode mode, float startYaw, float angle, float yawAtHalf)
    {
        var t = Obj();
        t.Rotation = EulerAngles.ToQuaternion(0f, startYaw, 0f);
        t.TweenRotate(new Vector3(0f, angle, 0f), 1f, mode).SetEase(Ease.Linear);
        host.Step(5);
        var expected = EulerAngles.ToQuaternion(0f, yawAtHalf, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so 0.9999 allows about 1.6
        // degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, t.Rotation)) > 0.9999f, $"{mode}: {EulerAngles.FromQuaternion(t.Rotation)}");
    }

    [Fact]
    public void Incremental_rotation_loops_add_a_turn_each()
    {
        var t = Obj();
        t.TweenRotate(new Vector3(0f, 90f, 0f), 0.2f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        // At 0.5 s two loops of 90 degrees and half of the third are done, which is 225.
        host.Step(5);
        Assert.True(MathF.Abs(Quaternion.Dot(EulerAngles.ToQuaternion(0f, 225f, 0f), t.Rotation)) > 0.9999f);
        host.Step(1);
        Assert.True(MathF.Abs(Quaternion.Dot(EulerAngles.ToQuaternion(0f, 270f, 0f), t.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Look_at_turns_to_face_the_point()
    {
        var t = Obj();
        // The object faces +z at first and the point lies on +x, so its forward axis must end
        // there.
        t.TweenLookAt(new Vector3(5f, 0f, 0f), 0.5f);
        host.Step(5);
        Assert.Equal(1f, t.Forward.X, 4);
    }

    [Fact]
    public void Punch_and_shake_swing_and_come_back_to_the_start()
    {
        var p = Obj("p");
        p.LocalPosition = new Vector3(1f, 2f, 3f);
        p.TweenPunchPosition(new Vector3(0f, 1f, 0f), 1f, vibrato: 3);
        var s = Obj("s");
        // The strength on z is 0, so z must stay at exactly 0 in every frame, while x and y may
        // swing.
        s.TweenShakePosition(new Vector3(1f, 1f, 0f), 1f, vibrato: 8);
        host.Step(1);
        Assert.True(p.LocalPosition.Y > 2.1f);
        float moved = 0f;
        // With the step before it this makes nine of the ten frames, so the samples are all taken
        // before the shake ends.
        for (int i = 0; i < 8; i++)
        {
            host.Step(1);
            moved = MathF.Max(moved, s.LocalPosition.Length());
            Assert.Equal(0f, s.LocalPosition.Z);
        }
        // Without this a shake that never moved would pass, since the end position equals the
        // start.
        Assert.True(moved > 0.05f);
        // Steps past the end; both must then be back exactly, with nothing left of the swing.
        host.Step(2);
        Assert.Equal(new Vector3(1f, 2f, 3f), p.LocalPosition);
        Assert.Equal(Vector3.Zero, s.LocalPosition);
    }

    [Theory]
    [InlineData(PathType.Linear, false)]
    [InlineData(PathType.CatmullRom, false)]
    [InlineData(PathType.CatmullRom, true)]
    public void A_path_tween_runs_through_its_points_and_ends_on_the_last(PathType type, bool closed)
    {
        var t = Obj();
        // The path begins at the object's own position, the origin, and not at the first point.
        // The linear one thus has three legs of 10, and a closed one returns to the origin.
        var points = new[] { new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f) };
        // The tween is kept after completing because its path is still read below.
        var tw = t.TweenPath(points, 1f, type, closed).SetEase(Ease.Linear).SetAutoKill(false);
        host.Step(5);
        float nearest = float.MaxValue;
        // Samples the path at 101 places and keeps the smallest distance to the middle point, as
        // the place on the curve where it is passed is not known beforehand.
        for (int i = 0; i <= 100; i++) nearest = MathF.Min(nearest, Vector3.Distance(tw.PointAt(i / 100f), points[1]));
        host.Step(5);
        Assert.Equal(closed ? Vector3.Zero : points[2], t.Position);
        if (type == PathType.Linear)
        {
            Assert.Equal(30f, tw.PathLength, 4);
            // Half of 30 is 15: the whole first leg of 10 along x and then 5 along z.
            Assert.Equal(new Vector3(10f, 0f, 5f), tw.PointAt(0.5f));
        }
        // The curve goes through its points.
        Assert.True(nearest < 0.5f, $"nearest {nearest}");
    }

    [Theory]
    [InlineData(ScrambleMode.None)]
    [InlineData(ScrambleMode.Numerals)]
    public void A_text_tween_writes_its_end_text_over_the_start_letter_by_letter(ScrambleMode mode)
    {
        string text = "xxxxx";
        var seen = new List<string>();
        Tweens.ToText(() => text, v => { text = v; seen.Add(v); }, "HELLO", 1f, mode).SetEase(Ease.Linear);
        // At 0.6 s three of the five letters are written. The other two are still the old text or,
        // when scrambling, random digits.
        host.Step(6);
        Assert.StartsWith("HEL", text);
        if (mode == ScrambleMode.None) Assert.Equal("HELxx", text);
        else Assert.All(text[3..], c => Assert.True(char.IsDigit(c)));
        host.Step(4);
        Assert.Equal("HELLO", text);
        // Without scrambling the text is set only when it changes.
        if (mode == ScrambleMode.None) Assert.Equal(seen.Distinct().Count(), seen.Count);
    }

    /// <summary>
    /// An emoji takes two UTF-16 units, a high and then a low surrogate, so cutting a string by
    /// index can leave half of one. The cases put such pairs in the end text, in the start text and
    /// in the scramble characters.
    /// </summary>
    [Theory]
    [InlineData("ab", "x😀y😀z", ScrambleMode.None)]
    [InlineData("😀😀😀😀", "abcd", ScrambleMode.None)]
    [InlineData("", "ab", ScrambleMode.Custom)]
    public void A_text_tween_never_shows_half_of_a_character_made_of_two_units(string from, string to, ScrambleMode mode)
    {
        string text = from;
        var seen = new List<string>();
        Tweens.ToText(() => text, v => { text = v; seen.Add(v); }, to, 1f, mode, "😀🎉").SetEase(Ease.Linear);
        host.Step(11);
        Assert.Equal(to, text);
        foreach (var v in seen)
            for (int i = 0; i < v.Length; i++)
            {
                // A high unit needs a low one right after it, and a low unit a high one right
                // before it. Other characters stand alone and count as whole.
                bool paired = char.IsHighSurrogate(v[i]) ? i + 1 < v.Length && char.IsLowSurrogate(v[i + 1])
                    : !char.IsLowSurrogate(v[i]) || (i > 0 && char.IsHighSurrogate(v[i - 1]));
                Assert.True(paired, $"'{v}' splits a pair at {i}");
            }
    }

    [Fact]
    public void A_duration_that_is_not_a_number_ends_the_tween_at_once_with_an_error_instead_of_never()
    {
        float v = 0f;
        int done = 0;
        // 0f / 0f is NaN. Each comparison with NaN is false, so a plain test whether the time has
        // reached the duration would never come true.
        Tweens.To(() => v, x => v = x, 5f, 0f / 0f).OnComplete(() => done++);
        var t = Obj();
        t.TweenMoveX(2f, float.NaN).OnComplete(() => done++);
        host.Step(2);
        Assert.Equal((5f, 2f, 2), (v, t.Position.X, done));
        // One message for each of the two tweens, not one for each frame.
        Assert.Equal(2, errors.Count(e => e.Contains("not a number", StringComparison.Ordinal)));
    }

    [Fact]
    public void Notifications_run_in_order_once_each()
    {
        var calls = new List<string>();
        float v = 0f;
        var tw = Tweens.To(() => v, x => v = x, 1f, 0.2f).SetLoops(2)
            .OnStart(() => calls.Add("start")).OnUpdate(() => calls.Add("update"))
            .OnStepComplete(() => calls.Add("step")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        host.Step(6);
        // Each loop of 0.2 s takes two frames. In the frame that ends a loop the update comes
        // before the step, and the last step before completion and kill. The two frames left over
        // add nothing.
        Assert.Equal(new[] { "start", "update", "update", "step", "update", "update", "step", "complete", "kill" }, calls);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void A_throwing_notification_is_logged_and_the_tween_goes_on()
    {
        float v = 0f;
        int completed = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.3f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed++);
        host.Step(3);
        Assert.Equal(1f, v);
        Assert.Equal(1, completed);
        // The update throws in each of its three frames and each is logged, yet neither the value
        // nor the completion is held up.
        Assert.Equal(3, errors.Count);
    }

    [Fact]
    public void Pause_play_rewind_restart_complete_and_goto()
    {
        float v = 0f;
        // Kept alive after completing, so that the same tween can go through all the controls in
        // turn.
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        host.Step(3);
        tw.Pause();
        // Paused frames do not count: v stays at 3, and the two frames after Play take it to 5.
        host.Step(3);
        Assert.Equal(3f, v, 4);
        tw.Play();
        host.Step(2);
        Assert.Equal(5f, v, 4);
        tw.Rewind();
        Assert.Equal(0f, v);
        // Rewind also stops the tween, so these frames leave v at 0 until Restart sets it going.
        host.Step(2);
        Assert.Equal(0f, v);
        tw.Restart();
        host.Step(2);
        Assert.Equal(2f, v, 4);
        // Goto writes the value for 0.75 s at once and leaves the tween paused.
        tw.Goto(0.75f);
        Assert.Equal(7.5f, v, 4);
        Assert.False(tw.IsPlaying);
        int completed = 0;
        tw.OnComplete(() => completed++).Complete();
        Assert.Equal(10f, v);
        Assert.Equal(1, completed);
        Assert.True(tw.IsActive);
        tw.Kill();
        Assert.False(tw.IsActive);
        // A killed tween must ignore later controls; if it started again, v would drop from 10.
        tw.Restart();
        host.Step(1);
        Assert.Equal(10f, v);
    }

    [Fact]
    public void A_tweens_own_time_scale_speeds_it_up_and_zero_loops_play_once()
    {
        float fast = 0f, once = 0f;
        int onceDone = 0;
        var tw = Tweens.To(() => fast, x => fast = x, 10f, 1f).SetEase(Ease.Linear).SetSpeed(2f);
        Tweens.To(() => once, x => once = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(0).OnComplete(() => onceDone++);
        // At its own speed of 2 the tween has used 0.6 s after three frames, which gives 6, and it
        // ends after five.
        host.Step(3);
        Assert.Equal(6f, fast, 3);
        host.Step(2);
        Assert.Equal(10f, fast);
        Assert.False(tw.IsActive);
        // Runs well past the end, so a loop count of 0 taken as endless or as repeating would show
        // in onceDone.
        host.Step(10);
        Assert.Equal(10f, once);
        Assert.Equal(1, onceDone);
    }

    [Fact]
    public void Restart_starts_from_the_start_values_and_a_finished_kept_tween_completes_again()
    {
        float v = 0f;
        int completed = 0, paused = 0, rewound = 0;
        var tw = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => completed++).OnPause(() => paused++).OnRewind(() => rewound++);
        host.Step(4);
        // Restarting in mid-run goes back to the start value at once and does not count as a
        // completion.
        tw.Restart();
        Assert.Equal(0f, v);
        host.Step(1);
        Assert.Equal(1f, v, 4);
        // Two frames more than needed: a finished tween that is kept must not complete again by
        // itself.
        host.Step(12);
        Assert.Equal(10f, v);
        Assert.Equal(1, completed);
        Assert.True(tw.IsActive);

        tw.Restart();
        Assert.Equal(0f, v);
        host.Step(3);
        Assert.Equal(3f, v, 4);
        tw.Pause();
        Assert.Equal(1, paused);
        tw.Rewind();
        Assert.Equal(1, rewound);
        // Plays the same tween to its end a second time after a pause and a rewind, which brings
        // the completions to two.
        tw.Restart();
        host.Step(12);
        Assert.Equal(10f, v);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Kill_by_target_stops_tweens_where_they_are_in_every_update_phase()
    {
        var a = Obj("a");
        int completed = 0;
        // One tween for each update phase, each on its own axis, so that the position shows how
        // far each one came.
        a.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        a.TweenMoveY(10f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late).OnComplete(() => completed++);
        a.TweenMoveZ(10f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed).OnComplete(() => completed++);
        host.Step(3);
        // A kill by target leaves the values where they are unless completion is asked for, so no
        // completion is counted later.
        Assert.Equal(3, Tweens.Kill(a));
        var at = a.Position;
        Assert.Equal(3f, at.X, 3);
        Assert.Equal(3f, at.Y, 3);
        Assert.Equal(3f, at.Z, 3);
        host.Step(10);
        Assert.Equal(at, a.Position);
        Assert.Equal(0, completed);

        var b = Obj("b");
        // The ids check that the controls also find tweens outside the normal phase, now by name
        // and not by target.
        b.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late).SetId("late");
        b.TweenMoveY(10f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed).SetId("fixed");
        host.Step(2);
        Assert.Equal(1, Tweens.Pause("late"));
        Assert.Equal(1, Tweens.Pause("fixed"));
        host.Step(3);
        Assert.Equal(2f, b.Position.X, 3);
        Assert.Equal(2f, b.Position.Y, 3);
        // Complete works on a paused tween too and writes the end value without waiting for a
        // frame.
        Assert.Equal(1, Tweens.Complete("late"));
        Assert.Equal(1, Tweens.Complete("fixed"));
        Assert.Equal(new Vector3(10f, 10f, 0f), b.Position);
    }

    [Fact]
    public void A_colour_tween_passes_through_the_colours_between()
    {
        var c = new Color(1f, 1f, 1f, 1f);
        Tweens.To(() => c, x => c = x, new Color(0f, 0f, 0f, 1f), 1f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(0.5f, c.B, 3);
        Assert.Equal(1f, c.A);
    }

    [Fact]
    public void Controls_by_target_and_id_reach_only_their_tweens()
    {
        var a = Obj("a");
        var b = Obj("b");
        a.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        a.TweenScale(2f, 1f);
        b.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetId("bee");
        host.Step(2);
        // Both tweens of a are counted and stopped, while b goes on from 2 to 4 in the next two
        // frames.
        Assert.Equal(2, Tweens.Pause(a));
        host.Step(2);
        Assert.Equal(2f, a.Position.X, 4);
        Assert.Equal(4f, b.Position.X, 4);
        Assert.Equal(1, Tweens.Complete("bee"));
        Assert.Equal(10f, b.Position.X);
        // With complete set, the paused tweens jump to their end values before they are killed, so
        // x reads 10 and not 2.
        Assert.Equal(2, Tweens.Kill(a, complete: true));
        Assert.Equal(10f, a.Position.X);
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Pause_all_and_play_all()
    {
        var a = Obj();
        a.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        VirtualTweens.DelayedCall(0.5f, () => a.Position = new Vector3(-1f, 0f, 0f));
        // A delayed call is a tween too, so it is counted and its waiting time stops with the
        // rest.
        Assert.Equal(2, Tweens.PauseAll());
        host.Step(10);
        Assert.Equal(0f, a.Position.X);
        Assert.Equal(0, Tweens.TotalPlayingTweens());
        Tweens.PlayAll();
        host.Step(5);
        // In the fifth frame the move writes 5 and the delayed call, created after it, writes -1.
        // The call therefore has the last word.
        Assert.Equal(-1f, a.Position.X);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var t = Obj();
        int completed = 0, updated = 0, killed = 0;
        var tw = t.TweenMove(new Vector3(5f, 0f, 0f), 1f).OnComplete(() => completed++).OnUpdate(() => updated++).OnKill(() => killed++);
        var m = new Material("Standard");
        m.TweenFade(0f, 1f);
        host.Step(3);
        // Destroy waits for the end of the frame, whereas DestroyImmediate acts at once. The
        // object's tween gets one more update, three and then one, before it is killed.
        EngineObject.Destroy(t.SceneObject);
        EngineObject.DestroyImmediate(m);
        host.Step(20);
        // The object goes at the end of the frame it was destroyed in, so that frame still moved it.
        Assert.Equal(4, updated);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tw.IsActive);
        Assert.Empty(errors);
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void A_setter_that_throws_ends_only_its_own_tween()
    {
        float ok = 0f;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("gone"), 1f, 1f);
        Tweens.To(() => ok, x => ok = x, 1f, 1f);
        host.Step(10);
        // One error in ten frames shows that the tween was ended at the first throw, and not tried
        // again each frame.
        Assert.Single(errors);
        Assert.Equal(1f, ok);
    }

    [Fact]
    public void Virtual_floats_hand_out_values_and_delayed_calls_can_be_cancelled()
    {
        var seen = new List<float>();
        VirtualTweens.Float(2f, 4f, 0.2f, seen.Add).SetEase(Ease.Linear);
        int calls = 0;
        VirtualTweens.DelayedCall(0.3f, () => calls++);
        var cancelled = VirtualTweens.DelayedCall(0.3f, () => calls += 100);
        // Killed before its time, the call would otherwise add 100 to the count.
        cancelled.Kill();
        host.Step(4);
        // The two frames of 0.2 s give 3 and 4; the start value 2 is not handed out.
        Assert.Equal(new[] { 3f, 4f }, seen);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Notes where the watched transform stands when LateUpdate runs, which a test could not tell
    /// from outside after the whole frame.
    /// </summary>
    private sealed class LateWatcher : Behaviour
    {
        public Transform? Watched;
        public float SeenInLateUpdate;
        protected override void LateUpdate() => SeenInLateUpdate = Watched!.Position.X;
    }

    [Fact]
    public void Update_types_advance_in_their_phase()
    {
        var normal = Obj("n");
        var late = Obj("l");
        var fixedOne = Obj("f");
        var watchNormal = new SceneObject("wn").AddComponent<LateWatcher>();
        watchNormal.Watched = normal;
        var watchLate = new SceneObject("wl").AddComponent<LateWatcher>();
        watchLate.Watched = late;
        normal.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        late.TweenMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Late);
        // A duration shorter than one frame, so it ends within the single step only if the fixed
        // phase advances it several times.
        fixedOne.TweenMoveX(10f, 0.05f).SetEase(Ease.Linear).SetUpdate(UpdateType.Fixed);
        host.Step(1);
        // LateUpdate sees this frame's normal tween and last frame's late one.
        Assert.Equal(1f, watchNormal.SeenInLateUpdate, 4);
        Assert.Equal(0f, watchLate.SeenInLateUpdate);
        Assert.Equal(1f, late.Position.X, 4);
        // Five fixed steps of 0.02 s in a 0.1 s frame: the 0.05 s tween is done.
        Assert.Equal(10f, fixedOne.Position.X);
    }

    [Fact]
    public void Tween_params_copy_their_settings()
    {
        int done = 0;
        var settings = new TweenParams().SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetDelay(0.2f).OnComplete(() => done++);
        float a = 0f, b = 0f;
        Tweens.To(() => a, x => a = x, 1f, 0.5f).SetAs(settings);
        Tweens.To(() => b, x => b = x, 1f, 0.5f).SetAs(settings);
        // At 0.7 s the delay of 0.2 s and the first loop are over, so the value is at its peak;
        // five more frames bring the yoyo back to 0.
        host.Step(2 + 5);
        Assert.Equal(1f, a, 4);
        host.Step(5);
        Assert.Equal(0f, b);
        // Both tweens took the same callback from the settings, so it runs once for each.
        Assert.Equal(2, done);
    }

    [Fact]
    public void Recyclable_tweens_are_reused_and_a_killed_reference_stays_dead()
    {
        Tweens.DefaultRecyclable = true;
        var t = Obj();
        var first = t.TweenMoveX(1f, 0.1f);
        host.Step(2);
        Assert.False(first.IsActive);
        // The finished tween has gone back to the pool instead of being dropped.
        Assert.Equal(1, TweenSystem.Current.PooledCount);
        var second = t.TweenMoveX(2f, 0.1f);
        // The next tween of the same kind is the pooled object itself, which is why the pool is
        // empty afterwards.
        Assert.Same(first, second);
        Assert.Equal(0, TweenSystem.Current.PooledCount);
        host.Step(2);
        Assert.Equal(2f, t.Position.X);
    }

    [Fact]
    public void A_recyclable_tween_is_not_reused_while_its_own_completion_runs()
    {
        Tweens.DefaultRecyclable = true;
        var t = Obj();
        // The callback runs while the tween is being finished. Killing it twice there must neither
        // pool it twice nor let the new move take over the object still in use.
        t.TweenMoveX(1f, 0.1f).OnComplete(() =>
        {
            Tweens.Kill(t);
            Tweens.Kill(t);
            t.TweenMoveX(5f, 0.3f);
        });
        // One frame for the first move and three for the second, with one to spare; 5 is reached
        // only if the second survives the end of the first.
        host.Step(5);
        Assert.Equal(5f, t.Position.X);
    }

    private sealed class Waiter : Behaviour
    {
        public Tween? Awaited;
        /// <summary>
        /// The -1 means that the wait is not over, as game time does not go below 0.
        /// </summary>
        public float DoneAt = -1f;

        /// <summary>
        /// Start reads Awaited through the routine, so the test must set it before the first frame
        /// is stepped.
        /// </summary>
        protected override void Start() => StartRoutine(Wait());

        private System.Collections.IEnumerator Wait()
        {
            yield return Awaited!.WaitForCompletion();
            DoneAt = Time.GameTime;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween_to_complete()
    {
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.Awaited = Obj().TweenMoveX(1f, 0.5f);
        host.Step(4);
        Assert.Equal(-1f, w.DoneAt);
        host.Step(2);
        // Two frames were stepped, yet the time is that of the first: the routine goes on in the
        // very frame the tween completes.
        Assert.Equal(0.5f, w.DoneAt, 4);
    }
}
