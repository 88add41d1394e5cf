/*
 * Checks the life of BehaviourSingleton components: made on first access, adopted from a scene,
 * kept across scene loads and destroyed through SingletonRegistry. The nested types are separate
 * singletons that share the one registry, whose log lines tell the tests what was registered.
 * Destruction completes only when the host steps, so tests that destroy something step a frame
 * before they look for the result.
 */
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Framework.Core;

[Collection(HostCollection.Name)]
public sealed class BehaviourSingletonTests : GameHostTest
{
    private sealed class Manager : BehaviourSingleton<Manager>
    {
        public int Value;
    }

    private sealed class Other : BehaviourSingleton<Other>
    {
    }

    /// <summary>
    /// Used only by the test without a host, so the instance made there is not the one that the
    /// Manager and Other tests see.
    /// </summary>
    private sealed class Hostless : BehaviourSingleton<Hostless>
    {
    }

    [Fact]
    public void Instance_creates_one_named_object_that_survives_scene_loads()
    {
        var first = Manager.Instance;
        Assert.Same(first, Manager.Instance);
        Assert.Equal("[Manager]", first.SceneObject.Name);
        Assert.Equal(1, CountContaining("Manager Awake..."));
        Assert.Contains(Texts, t => t.Contains("single count:1"));

        Host.Scenes.Register("next", _ => { });
        Host.Scenes.LoadScene("next");
        Host.Step();
        Assert.True(first == Manager.Instance);
        // The load of "next" would take an object of the old scene with it; the singleton stays
        // because it lives in the persistent scene.
        Assert.Same(Host.Scenes.PersistentScene, first.SceneObject.Scene);
    }

    [Fact]
    public void Instance_outside_a_running_host_is_made_once_and_kept()
    {
        Host.Dispose();
        Assert.Null(GameHost.Current);

        var first = Hostless.Instance;
        Assert.NotNull(first);
        Assert.Equal("[Hostless]", first.SceneObject.Name);
        Assert.Same(first, Hostless.Instance);
    }

    [Fact]
    public void Instance_adopts_a_component_already_in_the_scene()
    {
        var placed = new SceneObject("placed").AddComponent<Manager>();
        Assert.Same(placed, Manager.Instance);
        Assert.Equal("placed", Manager.Instance.Name);
    }

    [Fact]
    public void A_second_component_in_a_loading_scene_removes_its_object_but_is_registered()
    {
        Host.Scenes.Register("two", _ =>
        {
            // "a" comes first and becomes the instance, so Value stays 1. "b" is registered as
            // well, giving a count of 2, and its object disappears with the next step.
            new SceneObject("a").AddComponent<Manager>().Value = 1;
            new SceneObject("b").AddComponent<Manager>().Value = 2;
        });
        Host.Scenes.LoadNow("two");
        Assert.Equal(1, Manager.Instance.Value);
        Assert.Equal(2, SingletonRegistry.SingleBuffer.Count);
        Assert.Contains(Texts, t => t.Contains("single count:2"));

        Host.Step();
        Assert.Null(SceneObject.Find("b"));
        Assert.NotNull(SceneObject.Find("a"));
    }

    [Fact]
    public void Registering_twice_keeps_one_entry_and_logs_the_same_count()
    {
        var m = Manager.Instance;
        SingletonRegistry.AddSingle(m);
        Assert.Single(SingletonRegistry.SingleBuffer);
        // One line comes from the first access and one from the repeated AddSingle, both with
        // count 1 because the entry is not added again.
        Assert.Equal(2, CountContaining("single count:1"));
    }

    [Fact]
    public void Clear_destroys_every_singleton_and_the_next_access_makes_a_fresh_one()
    {
        var m = Manager.Instance;
        m.Value = 7;
        _ = Other.Instance;
        SingletonRegistry.Clear();
        Assert.Empty(SingletonRegistry.SingleBuffer);
        Assert.Contains(Texts, t => t.Contains("[Debug] single: [Manager]"));
        Assert.Same(m, Manager.Instance); // still alive until the end of the frame

        Host.Step();
        // The variable still holds a reference; the engine's own equality operator reports a
        // destroyed component as null. Assert.Null would compare the bare reference and fail.
        Assert.True(m == null);
        Assert.Null(SceneObject.Find("[Other]"));
        var fresh = Manager.Instance;
        Assert.NotSame(m, fresh);
        Assert.Equal(0, fresh.Value);
        Assert.Equal("[Manager]", fresh.SceneObject.Name);
        Assert.Equal(2, CountContaining("Manager Awake..."));
    }

    [Fact]
    public void Clear_passes_over_entries_that_are_already_gone()
    {
        var gone = Manager.Instance;
        var kept = Other.Instance;
        // Destroyed directly and not through Clear, so that Clear meets a component which is
        // already dead.
        EngineObject.Destroy(gone.SceneObject);
        Host.Step();

        SingletonRegistry.Clear();
        Assert.Empty(SingletonRegistry.SingleBuffer);
        // The text "single: " does not match the "single count:" lines, so Assert.Single proves
        // that only Other was reported.
        Assert.EndsWith("[Debug] single: [Other]</color>", Assert.Single(Texts, t => t.Contains("single: ")));
        Host.Step();
        Assert.True(kept == null);
        Assert.DoesNotContain(Messages, m => m.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Clear_on_an_empty_registry_logs_nothing()
    {
        SingletonRegistry.Clear();
        Assert.Empty(Messages);
    }

    [Fact]
    public void Common_singleton_runs_routines_for_code_that_is_not_a_component()
    {
        int ticks = 0;
        CommonSingleton.Instance.StartRoutine(Count());
        Host.Step(3);
        Assert.Equal(3, ticks);

        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                // Yielding before counting means that starting the routine adds nothing; each of
                // the three frames resumes it once, which gives 3.
                yield return null;
                ticks++;
            }
        }
    }
}
