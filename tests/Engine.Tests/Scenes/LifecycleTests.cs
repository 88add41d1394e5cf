/*
 * Pins down when behaviours are woken, enabled, started, updated and destroyed, and what the
 * lookups find in active and inactive hierarchies. Probe writes its callbacks to a shared static
 * list, which the tests compare with the expected order after stepping the host. Activation and
 * creation call some callbacks at once, while others wait for a step, so the placing of the steps
 * is part of what is tested. The remaining tests cover delayed destruction and scaled time.
 */
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

[Collection(HostCollection.Name)]
public sealed class LifecycleTests : HostTest
{
    private static readonly List<string> Calls = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this empties the static list before every
    /// case.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Read at the moment of each callback, so a change made after AddComponent does not affect
        /// the Awake and OnEnable entries already written.
        /// </summary>
        public string Id = "p";
        protected override void Awake() => Calls.Add(Id + ":Awake");
        protected override void OnEnable() => Calls.Add(Id + ":OnEnable");
        protected override void Start() => Calls.Add(Id + ":Start");
        protected override void Update() => Calls.Add(Id + ":Update");
        protected override void OnDisable() => Calls.Add(Id + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(Id + ":OnDestroy");
    }

    private sealed class Spawner : Behaviour
    {
        protected override void Update()
        {
            // Frame 1 is the test's first step; without this check another probe would appear on
            // each later frame.
            if (Time.FrameCount != 1) return;
            var child = new SceneObject("spawned");
            child.AddComponent<Probe>();
        }
    }

    private sealed class Quiet : Behaviour
    {
    }

    [Fact]
    public void An_inactive_object_wakes_on_its_first_activation_only()
    {
        var obj = new SceneObject("o");
        // Switched off before the probe is added, because adding a behaviour to an active object
        // wakes it at once.
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Calls);

        obj.SetActive(true);
        host.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        // The second off and on happens without a step between, giving one OnDisable and one
        // OnEnable but no second Awake.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update", "p:OnDisable", "p:OnEnable" }, Calls);
    }

    [Fact]
    public void A_switched_off_behaviour_wakes_but_starts_only_once_switched_on()
    {
        var obj = new SceneObject("o");
        obj.SetActive(false);
        var p = obj.AddComponent<Probe>();
        // Set while the object is still inactive, so OnEnable has had no chance to run before the
        // switch is off.
        p.Enabled = false;
        obj.SetActive(true);
        host.Step(2);
        Assert.Equal(new[] { "p:Awake" }, Calls);
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update" }, Calls);
    }

    [Fact]
    public void A_behaviour_made_during_update_starts_on_the_next_frame()
    {
        new SceneObject("spawner").AddComponent<Spawner>();
        host.Step();
        // Awake and OnEnable run inside AddComponent, even in the middle of an update; Start and
        // the first Update are left for the next frame.
        Assert.Equal(new[] { "p:Awake", "p:OnEnable" }, Calls);
        host.Step();
        Assert.Equal(new[] { "p:Awake", "p:OnEnable", "p:Start", "p:Update" }, Calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_a_component_can_go_alone()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var childProbe = child.AddComponent<Probe>();
        childProbe.Id = "c";
        var quiet = parent.AddComponent<Quiet>();

        // Destroying a component leaves its object alive; destroying the object, further down,
        // takes the children and their components too.
        EngineObject.Destroy(quiet);
        host.Step();
        Assert.True(quiet == null);
        Assert.Null(parent.GetComponent<Quiet>());
        Assert.True(EngineObject.IsAlive(parent));

        EngineObject.Destroy(parent);
        host.Step();
        Assert.True(child == null);
        Assert.True(childProbe == null);
        // The probe was renamed after it woke, so its first entries begin with "p" and the later
        // ones with "c".
        Assert.Equal("c:OnDestroy", Calls[^1]);
        Assert.Empty(host.Scenes.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void A_delayed_destroy_waits_for_its_game_time()
    {
        var obj = new SceneObject("o");
        EngineObject.Destroy(obj, 0.1f);
        // Frames last a sixtieth of a second, so 0.1 s is six frames. Five frames reach about
        // 0.083 s and seven about 0.117 s, which keeps both checks a frame away from the limit.
        host.Step(5);
        Assert.True(EngineObject.IsAlive(obj));
        host.Step(2);
        Assert.True(obj == null);
    }

    [Fact]
    public void Component_lookups_cover_children_parents_and_inactive_objects()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var q = leaf.AddComponent<Quiet>();

        Assert.Same(q, root.GetComponentInChildren<Quiet>());
        // The upward search begins at the object itself: the component sits on the leaf, not on a
        // parent.
        Assert.Same(q, leaf.GetComponentInParent<Quiet>());
        // The leaf's own switch stays on; it drops out of the lookups because an ancestor is off.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Quiet>());
        Assert.Same(q, root.GetComponentInChildren<Quiet>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Quiet>(includeInactive: true));
        Assert.Empty(SceneObject.FindObjectsOfType<Quiet>());
        Assert.Single(SceneObject.FindObjectsOfType<Quiet>(includeInactive: true));
    }

    private sealed class LookupTarget : Behaviour
    {
        public string Id = "";
    }

    /// <summary>
    /// A lookup that finds nothing becomes an empty string. The pattern test checks the reference
    /// itself and bypasses the engine's overloaded null comparison.
    /// </summary>
    private static string Ids(IEnumerable<LookupTarget?> found) => string.Join(",", found.Where(m => m is not null).Select(m => m!.Id));

    /// <summary>
    /// The first argument picks the lookup, and a "find:" or "tag:" prefix carries the name or tag
    /// to search for. Results are joined in the order returned, so "leaf,z" also fixes the order of
    /// the objects.
    /// </summary>
    [Theory]
    [InlineData("in-parent", false, "")]
    [InlineData("in-parent", true, "leaf")]
    [InlineData("in-children", false, "")]
    [InlineData("in-children", true, "leaf")]
    [InlineData("all-in-children", false, "")]
    [InlineData("all-in-children", true, "leaf")]
    [InlineData("objects", false, "z")]
    [InlineData("objects", true, "leaf,z")]
    [InlineData("object", false, "z")]
    [InlineData("object", true, "leaf")]
    [InlineData("find:leaf", false, "")]
    [InlineData("find:a/mid/leaf", false, "")]
    [InlineData("find:/off", false, "")]
    [InlineData("find:z", false, "z")]
    [InlineData("tag:Hidden", false, "")]
    [InlineData("tag:Shown", false, "z")]
    public void Lookups_pass_over_inactive_objects_unless_asked_not_to(string lookup, bool includeInactive, string expected)
    {
        // a > mid (switched off) > leaf [leaf]; z [z]; off (switched off)
        var a = new SceneObject("a");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf") { Tag = "Hidden" };
        mid.Transform.SetParent(a.Transform);
        leaf.Transform.SetParent(mid.Transform);
        leaf.AddComponent<LookupTarget>().Id = "leaf";
        mid.SetActive(false);
        var z = new SceneObject("z") { Tag = "Shown" };
        z.AddComponent<LookupTarget>().Id = "z";
        // A second inactive object tagged "Hidden", this time a root, so the tag search has to
        // pass over one hidden by its parent and one switched off itself.
        new SceneObject("off") { Tag = "Hidden" }.SetActive(false);

        // The slices cut off the prefix: "find:a/mid/leaf" loses five characters and "tag:Shown"
        // four. The last arm takes whatever the others did not match, so a misspelt lookup would
        // be run as a tag search.
        string found = lookup switch
        {
            "in-parent" => Ids([leaf.GetComponentInParent<LookupTarget>(includeInactive)]),
            "in-children" => Ids([a.GetComponentInChildren<LookupTarget>(includeInactive)]),
            "all-in-children" => Ids(a.GetComponentsInChildren<LookupTarget>(includeInactive)),
            "objects" => Ids(SceneObject.FindObjectsOfType<LookupTarget>(includeInactive)),
            "object" => Ids([SceneObject.FindObjectOfType<LookupTarget>(includeInactive)]),
            _ when lookup.StartsWith("find:") => SceneObject.Find(lookup[5..])?.Name ?? "",
            _ => SceneObject.FindWithTag(lookup[4..])?.Name ?? "",
        };
        Assert.Equal(expected, found);
    }

    [Fact]
    public void Time_scale_slows_scheduled_calls_and_leaves_real_time_alone()
    {
        host.Clock.TimeScale = 0.5f;
        var obj = new SceneObject("o").AddComponent<Quiet>();
        // Sixty frames make one real second. At half speed, game time and fixed time reach 0.5,
        // while unscaled time and time since startup reach 1.
        host.Step(60);
        Assert.Equal(0.5f, Time.GameTime, 3);
        Assert.Equal(1f, Time.RealtimeSinceStartup, 3);
        Assert.Equal(1f, Time.UnscaledTime, 3);
        Assert.Equal(0.5f, Time.FixedTime, 3);
    }
}
