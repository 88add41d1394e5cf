/*
 * Checks how scenes are torn down, replaced and refused, driving the host one frame at a time.
 * Small scripts act at the awkward moment, one creating an object while it is being destroyed and
 * one loading another scene while it wakes. The tests then look at what is left: running scripts,
 * root objects, reported loads and logged errors. Scenes must be registered under a name before
 * they are loaded.
 */
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Runtime;

[Collection(HostCollection.Name)]
public sealed class SceneSystemTests : HostTest
{
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so it still counts after the instance is out of reach; it carries over between
        /// cases and must be reset before measuring.
        /// </summary>
        public static int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>Leaves something behind when it goes, as a "spawn debris on death" script would.</summary>
    private sealed class LeavesDebris : Behaviour
    {
        protected override void OnDestroy() => new SceneObject("debris").AddComponent<Counter>();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_made_while_a_scene_is_torn_down_go_with_it(bool unload)
    {
        host.Scenes.Register("level", _ => new SceneObject("dying").AddComponent<LeavesDebris>());
        host.Scenes.Register("next", _ => { });
        var level = host.Scenes.LoadNow("level")!;
        host.Step();
        if (unload)
        {
            // The additive load keeps "level" in place, so the unload below is what tears it down;
            // in the other branch the replacing load does.
            host.Scenes.LoadNow("next", LoadSceneMode.Additive);
            host.Scenes.UnloadScene(level);
        }
        else
        {
            host.Scenes.LoadNow("next");
        }
        Counter.Updates = 0;
        host.Step(3);
        Assert.Equal(0, Counter.Updates);
        // Inactive objects are included, so debris that survived switched off would also be
        // caught.
        Assert.Empty(SceneObject.FindObjectsOfType<Counter>(includeInactive: true));
        Assert.Equal(0, level.RootCount);
    }

    private sealed class LoadsAtOnce : Behaviour
    {
        protected override void Awake() => GameHost.Current!.Scenes.LoadNow("next");
    }

    [Fact]
    public void A_scene_replaced_while_it_wakes_is_not_reported_as_loaded()
    {
        host.Scenes.Register("first", _ => new SceneObject("loader").AddComponent<LoadsAtOnce>());
        host.Scenes.Register("next", _ => new SceneObject("in-next"));
        var reported = new List<string>();
        host.Scenes.SceneLoaded += (scene, _) => reported.Add(scene.Name);
        host.Scenes.LoadNow("first");
        // The load of "next" runs inside the load of "first", which must then finish without
        // raising its own event.
        Assert.Equal(new[] { "next" }, reported);
        Assert.Equal("next", host.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("in-next"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData(null)]
    public void An_unknown_scene_is_refused_with_an_error_and_changes_nothing(string? name)
    {
        host.Console.HistoryCapacity = 10;
        var before = host.Scenes.ActiveScene;
        Assert.False(host.Scenes.LoadScene(name!));
        Assert.Null(host.Scenes.LoadNow(name!));
        Assert.False(host.Scenes.CanLoad(name!));
        host.Step();
        Assert.Same(before, host.Scenes.ActiveScene);
        // Three calls but two errors: the load attempts are logged, while asking CanLoad is not.
        Assert.Equal(2, host.Console.History.Count(h => h.Type == LogType.Error && h.Text.Contains("couldn't be loaded")));
    }
}
