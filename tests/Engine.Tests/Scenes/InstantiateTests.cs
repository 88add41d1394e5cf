/*
 * Covers cloning of scene objects: which field values carry over, where a clone is placed, and
 * which switched-off states it keeps. Some templates are detached, so their scripts do not wake,
 * while others are live objects in the scene. The tests give the template values that differ from
 * the field defaults, instantiate it, and compare the copy with the source. One further test
 * covers how destroyed objects compare with null, which needs a frame step after the destroy call.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

[Collection(HostCollection.Name)]
public sealed class InstantiateTests : HostTest
{
    /// <summary>
    /// Holds one field of each kind the copy treats differently: plain value, object reference,
    /// list, private but serialized, and private without the attribute.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int Count = 1;
        public SceneObject? Partner;
        public List<int> Values = new();
        [SerializeField] private string secret = "s";
        private string runtimeOnly = "r";
        /// <summary>
        /// Public, so it is copied like the other fields; a template that had already woken would
        /// pass its count on to the clone.
        /// </summary>
        public int AwakeCount;
        public string Secret => secret;
        public string RuntimeOnly => runtimeOnly;
        public void SetPrivate(string s, string r) { secret = s; runtimeOnly = r; }
        protected override void Awake() => AwakeCount++;
    }

    [Fact]
    public void A_template_is_copied_deeply_and_references_point_into_the_copy()
    {
        var template = SceneObject.CreateDetached("Car");
        var wheel = SceneObject.CreateDetached("Wheel");
        wheel.Transform.SetParent(template.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        var h = template.AddComponent<Holder>();
        Assert.Equal(0, h.AwakeCount); // templates are not live
        h.Count = 7;
        h.Partner = wheel;
        h.Values.Add(3);
        h.SetPrivate("kept", "dropped");

        var copy = SceneObject.Instantiate(template);
        Assert.Equal("Car(Clone)", copy.Name);
        var ch = copy.GetComponent<Holder>()!;
        // The template's count is 0, so 1 shows that Awake ran once on the copy, after the fields
        // were filled in.
        Assert.Equal(1, ch.AwakeCount);
        Assert.Equal(7, ch.Count);
        Assert.Equal("kept", ch.Secret);
        // Without the attribute the private field is not carried over, so the clone has its
        // initializer's "r" and not "dropped".
        Assert.Equal("r", ch.RuntimeOnly);
        Assert.NotSame(h.Values, ch.Values);
        Assert.Equal(new[] { 3 }, ch.Values);
        // The reference to the template's wheel is redirected to the clone's own wheel; keeping
        // the old one would tie the copy to its template.
        Assert.Same(copy.Transform.Find("Wheel")!.SceneObject, ch.Partner);
        Assert.Equal(new Vector3(1, 0, 0), ch.Partner!.Transform.LocalPosition);
        Assert.Equal("Wheel", ch.Partner.Name);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_clone_of_a_child_starts_where_the_child_is_in_the_world()
    {
        // The parent's yaw of 90 degrees turns +x to -z and its scale doubles the offset, so the
        // child stands at (10, 2, -2) in the world.
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 2, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        var other = new SceneObject("other").Transform;
        other.Position = new Vector3(-5, 0, 0);

        // With no parent given, the clone's local values have to take over the child's world pose,
        // including the scale of 2 that came from the parent.
        var loose = SceneObject.Instantiate(child.SceneObject).Transform;
        Assert.Null(loose.Parent);
        Near(child.Position, loose.Position);
        Near(child.Forward, loose.Forward);
        Near(child.LossyScale, loose.LossyScale);

        // Keeping the world position under a parent at (-5, 0, 0) means a local position of (15,
        // 2, -2).
        var kept = SceneObject.Instantiate(child.SceneObject, other, worldPositionStays: true).Transform;
        Assert.Same(other, kept.Parent);
        Near(child.Position, kept.Position);

        // Here the local position (1, 0, 0) is kept instead, which puts the clone at (-4, 0, 0) in
        // the world.
        var local = SceneObject.Instantiate(child.SceneObject, other, worldPositionStays: false).Transform;
        Near(child.LocalPosition, local.LocalPosition);
        Near(other.Position + child.LocalPosition, local.Position);
    }

    [Serializable]
    public class Stats
    {
        /// <summary>
        /// Reflection on a derived type does not list the private fields of its base, so the copy
        /// has to visit the base class as well to find this one.
        /// </summary>
        [SerializeField] private int health = 1;
        public int Health { get => health; set => health = value; }
    }

    [Serializable]
    public sealed class BossStats : Stats
    {
        public int Rage;
    }

    private sealed class Grid : Behaviour
    {
        public int[,] Cells = new int[2, 3];
        public BossStats Boss = new();
        /// <summary>
        /// Declared after the grid and the nested object, to show that copying carries on past
        /// them.
        /// </summary>
        public int After;
    }

    [Fact]
    public void Grids_and_inherited_private_fields_of_plain_classes_are_copied()
    {
        var template = SceneObject.CreateDetached("Grid");
        var g = template.AddComponent<Grid>();
        // The last cell of the 2 by 3 grid, which a copy that mixed up the two dimensions would
        // miss.
        g.Cells[1, 2] = 5;
        g.Boss.Health = 40;
        g.Boss.Rage = 3;
        g.After = 9;

        var copy = SceneObject.Instantiate(template).GetComponent<Grid>()!;
        Assert.NotSame(g.Cells, copy.Cells);
        Assert.Equal(5, copy.Cells[1, 2]);
        Assert.NotSame(g.Boss, copy.Boss);
        Assert.Equal((40, 3), (copy.Boss.Health, copy.Boss.Rage));
        Assert.Equal(9, copy.After);
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null()
    {
        var obj = new SceneObject("x");
        var c = obj.AddComponent<Holder>();
        EngineObject.Destroy(obj);
        // Destruction takes effect during the step. The variables still hold references
        // afterwards, so the comparisons below depend on the engine's own equality and bool
        // conversion.
        host.Step();
        Assert.True(obj == null);
        Assert.True(c == null);
        Assert.False(obj);
        Assert.Null(SceneObject.Find("x"));
    }

    private sealed class Ticker : Behaviour
    {
        public int Enables, Updates;
        protected override void OnEnable() => Enables++;
        protected override void Update() => Updates++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clone_keeps_layers_tags_switched_off_children_and_behaviours(bool templateInactive)
    {
        // A live template, unlike the detached ones above: its scripts are enabled as they are
        // added, which is why the counts need resetting before the clone is made.
        var template = new SceneObject("Car") { Layer = 9, Tag = "Player" };
        var off = new SceneObject("Off") { Layer = 12 };
        off.Transform.SetParent(template.Transform);
        off.AddComponent<Ticker>();
        off.SetActive(false);
        var resting = template.AddComponent<Ticker>();
        resting.Enabled = false;
        var running = template.AddComponent<Ticker>();
        template.SetActive(!templateInactive);
        // The counts are fields, copied with the rest: start the copy from none.
        foreach (var t in template.GetComponentsInChildren<Ticker>(includeInactive: true)) t.Enables = t.Updates = 0;

        var copy = SceneObject.Instantiate(template);
        host.Step();

        Assert.Equal((9, "Player"), (copy.Layer, copy.Tag));
        Assert.Equal(!templateInactive, copy.ActiveSelf);
        var copiedOff = copy.Transform.Find("Off")!.SceneObject;
        Assert.Equal(12, copiedOff.Layer);
        Assert.False(copiedOff.ActiveSelf);
        // The child was copied switched off, so its script must not be enabled even for a moment
        // while the clone is built.
        Assert.Equal(0, copiedOff.GetComponent<Ticker>()!.Enables);
        var tickers = copy.GetComponents<Ticker>();
        // Components keep the order in which they were added, so index 0 is the resting ticker and
        // index 1 the running one.
        Assert.Equal((false, 0, 0), (tickers[0].Enabled, tickers[0].Enables, tickers[0].Updates));
        Assert.True(tickers[1].Enabled);
        // The behaviour's own switch stays on under an inactive object, but it gets no updates
        // there; an active clone gets one from the single step.
        Assert.Equal(templateInactive ? 0 : 1, tickers[1].Updates);
    }
}
