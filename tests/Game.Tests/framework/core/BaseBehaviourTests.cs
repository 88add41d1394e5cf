/*
 * Checks how BaseBehaviour turns engine notifications into its protected hooks, and which
 * components the engine puts on its per-frame lists. Recorder writes the name of each hook to the
 * static Calls list, which a test compares and clears after each stage. Quiet and TicksOnly
 * override a single hook each, so that Slots can show the effect of that one override.
 */
using System.Reflection;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class BaseBehaviourTests : GameHostTest
{
    private static readonly List<string> Calls = new();

    /// <summary>
    /// Calls is static and outlives a test instance, so each test has to start by emptying it.
    /// </summary>
    public BaseBehaviourTests() => Calls.Clear();

    private sealed class Recorder : BaseBehaviour
    {
        protected override void OnCreated() => Calls.Add("OnCreated");
        protected override void OnFirstTick() => Calls.Add("OnFirstTick");
        protected override void OnTick() => Calls.Add("OnTick");
        protected override void OnFixedTick() => Calls.Add("OnFixedTick");
        protected override void OnLateTick() => Calls.Add("OnLateTick");
        protected override void OnActivated() => Calls.Add("OnActivated");
        protected override void OnDeactivated() => Calls.Add("OnDeactivated");
        protected override void OnDestroyed() => Calls.Add("OnDestroyed");
    }

    private sealed class Quiet : BaseBehaviour
    {
        protected override void OnCreated() => Calls.Add("quiet");
    }

    private sealed class TicksOnly : BaseBehaviour
    {
        protected override void OnTick() { }
    }

    [Fact]
    public void Engine_notifications_arrive_as_the_hooks_in_order()
    {
        var obj = new SceneObject("r");
        obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "OnCreated", "OnActivated" }, Calls);
        Calls.Clear();

        Host.FrameTime = 0.02f;
        Host.Step();
        Assert.Equal(new[] { "OnFirstTick", "OnTick", "OnLateTick" }, Calls); // physics steps begin after the first tick
        Calls.Clear();

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "OnDeactivated", "OnActivated" }, Calls);
        Calls.Clear();

        // Destroy takes effect at the end of the frame: the object still gets a full round of
        // ticks in the next step before it is deactivated and destroyed.
        EngineObject.Destroy(obj);
        Host.Step();
        Assert.Equal(new[] { "OnFixedTick", "OnTick", "OnLateTick", "OnDeactivated", "OnDestroyed" }, Calls);
    }

    [Fact]
    public void Only_the_overridden_tick_hooks_put_a_component_on_the_frame_lists()
    {
        var quiet = new SceneObject("q").AddComponent<Quiet>();
        var ticking = new SceneObject("t").AddComponent<TicksOnly>();
        Host.Step();
        // A slot of -1 means that the component is not on that list; 0 or more is its place there.
        Assert.Equal((-1, -1, -1), Slots(quiet));
        var (update, fix, late) = Slots(ticking);
        Assert.True(update >= 0);
        Assert.Equal((-1, -1), (fix, late));
    }

    private static (int Update, int Fixed, int Late) Slots(Behaviour b)
    {
        // The field is looked up on Behaviour itself, because reflection on a derived type does
        // not return a base class's private fields. Renaming a slot field makes this throw.
        static int Slot(Behaviour b, string name) =>
            (int)typeof(Behaviour).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(b)!;
        return (Slot(b, "UpdateSlot"), Slot(b, "FixedUpdateSlot"), Slot(b, "LateUpdateSlot"));
    }
}
