/*
 * Checks how TimerManager files delayed callbacks under string keys, fires them, and cancels a
 * whole key at once. The pending timers show up in two places, the static helper dictionary and a
 * tree with one child object per key and Timer objects below it, and the tests check that both
 * empty together. A key goes with its last timer, except the empty key. Destruction takes effect
 * only at the end of a frame, so several tests cancel, fire and reuse a key within one frame,
 * where stale objects could be mistaken for live ones.
 */
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;
using Timer = VarekEngine.Timer;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class TimerManagerTests : GameHostTest
{
    private readonly List<string> calls = [];

    /// <summary>
    /// Ten frames make one second, so a delay of 1 s falls due on the tenth step.
    /// </summary>
    public TimerManagerTests() => Host.FrameTime = 0.1f;

    /// <summary>
    /// Reading Instance creates the manager when there is none, so looking at the tree is enough to
    /// bring it into being.
    /// </summary>
    private static Transform Root => TimerManager.Instance.Transform;

    /// <summary>The manager's tree as "key:timers" entries, in child order.</summary>
    private static string[] Tree() =>
        Enumerable.Range(0, Root.ChildCount).Select(Root.GetChild)
            .Select(k => k.SceneObject.Name + ":" + Enumerable.Range(0, k.ChildCount).Count(i => k.GetChild(i).SceneObject.Name == "Timer"
                && k.GetChild(i).SceneObject.GetComponent<Timer>() != null))
            .ToArray();

    [Fact]
    public void Timers_under_one_key_fire_independently_and_the_key_goes_with_the_last()
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("a"));
        TimerManager.Invoke("k", 2f, () => calls.Add("b"));
        Assert.Equal("[TimerManager]", Root.SceneObject.Name);
        Assert.Equal(["k:2"], Tree());

        Host.Step(10);
        Assert.Equal(["a"], calls);
        // The fired timer has left the tree and the dictionary, while the key lives on for the
        // call due at 2 s.
        Assert.Equal(["k:1"], Tree());
        Assert.Single(TimerManager.helper["k"]);

        Host.Step(10);
        Assert.Equal(["a", "b"], calls);
        Assert.Empty(Tree());
        Assert.False(TimerManager.helper.ContainsKey("k"));
    }

    [Fact]
    public void Cancelling_a_key_drops_all_of_its_pending_calls()
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("a"));
        TimerManager.Invoke("k", 2f, () => calls.Add("b"));
        TimerManager.Invoke("other", 1f, () => calls.Add("c"));
        Host.Step(5);
        TimerManager.CancleInvoke("k");
        // Cancelling a key that was never used must neither throw nor create an entry.
        TimerManager.CancleInvoke("never used");
        Host.Step(30);

        Assert.Equal(["c"], calls);
        Assert.Empty(Tree());
        Assert.Empty(TimerManager.helper);
    }

    /// <summary>
    /// The empty key is the exception to the clean-up: its callback runs once, yet the timer and
    /// the dictionary entry remain.
    /// </summary>
    [Fact]
    public void A_timer_under_the_empty_key_fires_but_stays()
    {
        TimerManager.Invoke("", 0.5f, () => calls.Add("a"));
        Host.Step(20);

        Assert.Equal(["a"], calls);
        Assert.Equal([":1"], Tree());
        Assert.Single(TimerManager.helper[""]);
    }

    /// <summary>
    /// Runs an action from Update until the action clears itself, so that a cancel can precede the
    /// scheduled calls of the same frame.
    /// </summary>
    private sealed class Canceller : Behaviour
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void A_call_due_in_the_frame_its_key_is_cancelled_does_not_run()
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("a"));
        // Stops one frame short of the call, which is due on frame 10.
        Host.Step(9);
        // Update runs before the frame's scheduled calls, and destruction only at the frame's end.
        var canceller = new SceneObject("c").AddComponent<Canceller>();
        canceller.OnUpdate = () => { TimerManager.CancleInvoke("k"); canceller.OnUpdate = null; };
        Host.Step(5);

        Assert.Empty(calls);
    }

    [Fact]
    public void A_key_cancelled_and_used_again_in_the_same_frame_keeps_its_new_call()
    {
        TimerManager.Invoke("SSoundManager", 1f, () => calls.Add("old"));
        Host.Step(3);
        // The cancelled key's object still exists until the frame ends. The new call must not be
        // hung under it, or it would be destroyed along with it.
        TimerManager.CancleInvoke("SSoundManager");
        TimerManager.Invoke("SSoundManager", 1f, () => calls.Add("new"));
        Host.Step(20);

        Assert.Equal(["new"], calls);
        Assert.Empty(Tree());
    }

    [Fact]
    public void A_key_emptied_by_its_last_call_can_be_used_again_in_the_same_frame()
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("first"));
        // Both calls fall due on frame 10. Key k has just lost its only timer when z's callback
        // files a new one under the same name, which then fires on frame 20.
        TimerManager.Invoke("z", 1f, () => TimerManager.Invoke("k", 1f, () => calls.Add("second")));
        Host.Step(30);

        Assert.Equal(["first", "second"], calls);
        Assert.Empty(Tree());
    }

    [Fact]
    public void A_call_scheduled_from_a_firing_callback_under_its_own_key_keeps_the_key()
    {
        TimerManager.Invoke("k", 1f, () =>
        {
            calls.Add("a");
            // Filed while the first timer is still firing. Cleaning up that timer afterwards must
            // take only itself, not the key that now holds a second call.
            TimerManager.Invoke("k", 1f, () => calls.Add("b"));
        });
        Host.Step(10);
        Assert.Equal(["k:1"], Tree());
        Host.Step(10);

        Assert.Equal(["a", "b"], calls);
        Assert.Empty(Tree());
    }

    /// <summary>
    /// Timer objects are themselves named "Timer", so a key of that name must not be confused with
    /// one of them.
    /// </summary>
    [Fact]
    public void A_key_named_Timer_still_gets_its_own_child()
    {
        TimerManager.Invoke("Timer", 1f, () => calls.Add("a"));
        Assert.Equal(["Timer:1"], Tree());
        Host.Step(10);

        Assert.Equal(["a"], calls);
        Assert.Empty(Tree());
    }

    [Fact]
    public void Removing_a_timer_that_no_key_holds_leaves_it_in_place()
    {
        var timer = new SceneObject("own").AddComponent<Timer>();
        // The timer was added by hand and belongs to no key, so Remove has nothing to take out and
        // must not destroy it.
        TimerManager.Remove(timer);
        Host.Step();

        Assert.True(timer != null);
    }

    [Fact]
    public void Destroying_the_manager_drops_every_key_and_call()
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("a"));
        var first = TimerManager.Instance;
        // Destroys the manager with a call pending. The next Invoke then has to build a new
        // manager and start from an empty dictionary.
        SingletonRegistry.Clear();
        Host.Step(20);

        Assert.True(first == null);
        Assert.Empty(calls);
        Assert.Empty(TimerManager.helper);
        TimerManager.Invoke("k", 1f, () => calls.Add("b"));
        Host.Step(10);
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void A_refused_second_manager_leaves_the_pending_calls_of_the_first_alone()
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("a"));
        TimerManager.Invoke("gone", 1f, () => calls.Add("cancelled"));
        // A second manager is turned away, and its going must not clear the static dictionary that
        // the first still uses. The cancel and the firing below prove that the keys still lead to
        // their timers.
        new SceneObject("stray").AddComponent<TimerManager>();
        Host.Step();

        Assert.Equal(["k:1", "gone:1"], Tree());
        TimerManager.CancleInvoke("gone");
        Host.Step(20);
        Assert.Equal(["a"], calls);
        Assert.Empty(Tree());
        Assert.Empty(TimerManager.helper);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_its_timer_cleaned_up_as_if_it_had_returned()
    {
        // All three fall due on frame 5 and throw. Each is logged separately, and none keeps its
        // timer or holds up the others; the fourth call waits for frame 10.
        for (int i = 0; i < 3; i++) TimerManager.Invoke("k", 0.5f, () => throw new InvalidOperationException("boom"));
        TimerManager.Invoke("k", 1f, () => calls.Add("after"));
        Host.Step(6);
        Assert.Equal(["k:1"], Tree());

        Host.Step(10);
        Assert.Equal(["after"], calls);
        Assert.Empty(Tree());
        Assert.Empty(TimerManager.helper);
        Assert.Equal(3, Messages.Count(m => m.Type == LogType.Exception));
    }

    /// <summary>Every live object in the scene other than the manager's own, by name.</summary>
    private static string[] LeftBehind() =>
        SceneObject.EnumerateLive(includeInactive: true).Where(o => o.Name != "[TimerManager]").Select(o => o.Name).ToArray();

    /// <summary>
    /// The five frames end before either call is due (frames 10 and 15), so the cancelled case
    /// expects no calls and the other expects both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_that_fired_or_was_cancelled_leaves_no_object_behind(bool cancel)
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("a"));
        TimerManager.Invoke("k", 1.5f, () => calls.Add("b"));
        Host.Step(5);
        if (cancel) TimerManager.CancleInvoke("k");
        Host.Step(20);

        Assert.Equal(cancel ? 0 : 2, calls.Count);
        Assert.Empty(LeftBehind());
        Assert.Equal(0, Root.ChildCount);
    }

    [Fact]
    public void Cancelling_no_key_with_calls_pending_does_nothing()
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("a"));
        // A null key is ignored, and the pending call under k still fires.
        TimerManager.CancleInvoke(null!);
        Host.Step(10);

        Assert.Equal(["a"], calls);
    }

    [Fact]
    public void Removing_the_manager_component_takes_its_pending_keys_and_calls_with_it()
    {
        TimerManager.Invoke("k", 1f, () => calls.Add("a"));
        TimerManager.Invoke("j", 1f, () => calls.Add("b"));
        var manager = TimerManager.Instance;
        var holder = manager.SceneObject;
        // Destroys only the component. Its object survives, so the key objects below it have to be
        // removed separately.
        EngineObject.Destroy(manager);
        Host.Step(20);

        Assert.True(manager == null);
        Assert.Empty(calls);
        Assert.Empty(TimerManager.helper);
        Assert.Equal(0, holder.Transform.ChildCount);
    }
}
