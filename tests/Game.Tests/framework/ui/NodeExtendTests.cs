/*
 * Checks the node helpers called on scene objects and transforms: finding children and components
 * by name, creating and placing children, hiding or clearing them, and starting timers. Most tests
 * build a small hierarchy, call a helper and read the resulting scene state back. Lookups are
 * tried through both the object and its transform, which must agree. Colour parsing, angle and
 * text width are checked as plain calculations. Steps that depend on time or on the end of a frame
 * move the host forward before asserting.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Game.Tests.Framework.Ui;

[Collection(HostCollection.Name)]
public sealed class NodeExtendTests : UiTest
{
    /// <summary>
    /// Root
    ///   A
    ///     Target      (deeper, under the first child)
    ///     B
    ///       C
    ///   B
    ///     Target      (reached by the path B/Target)
    ///   Label
    /// </summary>
    private static SceneObject Tree()
    {
        // The names Target and B each occur twice at different depths, so a lookup's result
        // reveals the search order. The tags tell the two Targets apart when the tree is
        // inspected.
        var root = new SceneObject("Root");
        var a = root.CreateLocalEmptyChild("A");
        a.CreateLocalEmptyChild("Target").Tag = "under A";
        a.CreateLocalEmptyChild("B").CreateLocalEmptyChild("C");
        root.CreateLocalEmptyChild("B").CreateLocalEmptyChild("Target").Tag = "under B";
        root.CreateLocalEmptyRectTransform("Label").AddComponent<Text>();
        return root;
    }

    /// <summary>
    /// The whole path is tried against the direct children before the search enters the first
    /// child. "Target" is not directly under Root, so A is searched and gives Root/A/Target before
    /// Root/B is entered. "B/C" fails at Root, because that B holds only a Target, and then
    /// succeeds inside A. "B" stops at Root/B although A holds another B. A name or path found
    /// nowhere gives null.
    /// </summary>
    [Theory]
    [InlineData("A", "Root/A")]
    [InlineData("Target", "Root/A/Target")]
    [InlineData("B/Target", "Root/B/Target")]
    [InlineData("C", "Root/A/B/C")]
    [InlineData("B/C", "Root/A/B/C")]
    [InlineData("B", "Root/B")]
    [InlineData("Missing", null)]
    [InlineData("A/Missing", null)]
    public void GetChildByName_looks_at_each_level_before_going_deeper(string name, string? path)
    {
        var root = Tree();
        Assert.Equal(path, root.Transform.GetChildByName(name)?.GetPath());
        Assert.Equal(path, root.GetChildByName(name)?.Transform.GetPath());
    }

    [Fact]
    public void The_component_lookups_find_the_component_of_the_named_element_or_none()
    {
        var root = Tree();
        // Only A gets a collider. Root's own lookup must therefore stay null while the lookup by
        // name from Root succeeds, which shows that GetBoxCollider does not search the children.
        root.GetChildByName("A")!.AddComponent<BoxCollider>();

        Assert.NotNull(root.GetTextByName("Label"));
        Assert.NotNull(root.Transform.GetTextByName("Label"));
        Assert.Null(root.GetTextByName("Nobody"));
        Assert.Null(root.GetImageByName("Label"));
        Assert.Null(root.GetButtonByName("A"));
        Assert.NotNull(root.Transform.GetBoxColliderByName("A"));
        Assert.Null(root.Transform.GetBoxCollider());
        Assert.NotNull(root.GetChildByName("A")!.Transform.GetBoxCollider());
        Assert.NotNull(root.GetChildByName("Label")!.GetRectTransform());
        Assert.Null(root.Transform.GetRectTransform());
    }

    /// <summary>
    /// Label carries a Text, which answers to its short name, its full name and the name "Graphic",
    /// so the match by name also accepts a base type. An empty name matches nothing and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("Text", true)]
    [InlineData("Engine.UI.Text", true)]
    [InlineData("Graphic", true)]
    [InlineData("Image", false)]
    [InlineData("", false)]
    public void IsExistComponent_by_name_and_by_type(string typeName, bool exists)
    {
        var label = Tree().GetChildByName("Label")!;
        Assert.Equal(exists, label.IsExistComponent(typeName));
        Assert.Equal(exists, label.Transform.IsExistComponent(typeName));
        Assert.True(label.IsExistComponent(typeof(Text)));
        Assert.False(label.Transform.IsExistComponent(typeof(Image)));
    }

    [Fact]
    public void A_local_child_is_named_like_its_template_and_a_node_keeps_the_copy_name()
    {
        // The template gets a position and scale far from the defaults, so that the zero position
        // and unit scale asserted on the child can only come from CreateLocalChild resetting them.
        var template = SceneObject.CreateDetached("Coin");
        template.Transform.LocalPosition = new Vector3(5, 6, 7);
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new SceneObject("Parent");

        var child = parent.CreateLocalChild(template)!;
        var node = NodeExtend.CreateNode(template)!;

        Assert.Equal("Coin", child.Name);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        // CreateNode leaves the clone suffix on the name and gives the copy no parent, unlike
        // CreateLocalChild, which restores the template's name. Code that searches by name has to
        // allow for this difference.
        Assert.Equal("Coin" + SceneObject.CloneSuffix, node.Name);
        Assert.Null(node.Transform.Parent);
        // With a null template both creators return null instead of an empty object, so callers
        // must check the result.
        Assert.Null(parent.CreateLocalChild(null));
        Assert.Null(NodeExtend.CreateNode(null));
    }

    [Fact]
    public void A_missing_template_gives_an_empty_child_named_after_the_last_piece()
    {
        var parent = new SceneObject("Parent");
        // When nothing loads, the child is still created, with a plain transform and the text
        // after the last slash as its name. CreateNodeByPath gives null for the same missing path,
        // so only the child version can be used without a null check.
        var child = parent.CreateLocalChildByLoad("Prefabs/UI/Nothing");

        Assert.Equal("Nothing", child.Name);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.IsNotType<RectTransform>(child.Transform);
        Assert.Null(NodeExtend.CreateNodeByPath("Prefabs/UI/Nothing", LoadType.AssetBundle));
    }

    [Fact]
    public void Default_placement_of_plain_and_rectangle_children()
    {
        var parent = new SceneObject("Parent");
        var plain = parent.CreateLocalEmptyChild("Plain");
        plain.Transform.LocalPosition = new Vector3(1, 2, 3);
        plain.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        plain.Transform.LocalScale = new Vector3(3, 3, 3);
        // Position, rotation and scale were all moved off their defaults first, so each of the
        // three resets is visible.
        plain.SetDefaultTransform();
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, plain.Transform.LocalRotation);
        Assert.Equal(Vector3.One, plain.Transform.LocalScale);

        var rect = (RectTransform)parent.CreateLocalEmptyRectTransform("Rect").Transform;
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        Assert.Equal(Vector3.Zero, rect.AnchoredPosition3D);
        rect.AnchoredPosition = new Vector2(4, 5);
        rect.SizeDelta = new Vector2(10, 10);
        // For a rectangle the same call also clears the size, here from 10 × 10 to zero, so any
        // wanted size has to be set after it.
        rect.SceneObject.SetDefaultTransform();
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);

        // The new child is named after the component's type.
        var added = parent.AddChildComponent<Text>();
        Assert.Equal("Text", added.SceneObject.Name);
        Assert.Same(parent.Transform, added.Transform.Parent);
    }

    [Fact]
    public void Arranging_hiding_and_clearing_children()
    {
        var root = Tree();
        var a = root.GetChildByName("A")!;
        // SetOverIndex makes A the last sibling, turning A, B, Label into B, Label, A. Among UI
        // elements the last sibling is drawn on top.
        a.SetOverIndex();
        Assert.Equal(["B", "Label", "A"], root.Transform.Children.Select(c => c.SceneObject.Name));

        root.HideAllChild();
        Assert.All(root.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        // A was hidden as a child of Root, but ActiveSelf reads an object's own flag, so A's
        // children are hidden and checked with a call of their own.
        a.Transform.HideAllChild();
        Assert.All(a.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        root.ClearAllChild();
        // The children are checked only after a frame has run, since destroyed objects may remain
        // until the frame ends.
        Host.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(EngineObject.IsAlive(a));
    }

    /// <summary>
    /// Spaces around the text and the case of the letters do not matter. "80FF0000" loses its
    /// leading 80 and gives opaque red, so a leading alpha pair has no effect. In "3A3A48" the
    /// pairs are 58, 58 and 72, each divided by 255. A short text counts as a number, so "0" is
    /// black.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 1f, 0f, 0f)]
    [InlineData("80FF0000", 1f, 0f, 0f)]
    [InlineData("  00ff80 ", 0f, 1f, 128f / 255f)]
    [InlineData("3A3A48", 58f / 255f, 58f / 255f, 72f / 255f)]
    [InlineData("0", 0f, 0f, 0f)]
    public void ConvertToColor_reads_the_last_six_hex_digits_as_an_opaque_colour(string text, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), NodeExtend.ConvertToColor(text));

    /// <summary>
    /// "#FF0000" ends in six valid digits and still fails, so the whole text is parsed and not just
    /// its tail. Callers must strip the hash themselves.
    /// </summary>
    [Theory]
    [InlineData("#FF0000")]
    [InlineData("red")]
    public void ConvertToColor_of_a_text_that_is_not_hexadecimal_fails_with_the_parse_error(string text) =>
        Assert.Throws<FormatException>(() => NodeExtend.ConvertToColor(text));

    /// <summary>
    /// The angle runs clockwise seen from above, from 0 up to 360 degrees, and ignores y: (0, 5,
    /// -1) gives 180. For (-1, 0, 1) the signed angle is -45, which is reported as 315.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 5f, -1f, 180f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(-1f, 0f, 1f, 315f)]
    public void Angle360_measures_from_z_towards_x(float x, float y, float z, float degrees) =>
        Assert.Equal(degrees, new Vector3(x, y, z).Angle360(), 3);

    [Fact]
    public void The_preferred_width_grows_with_the_text()
    {
        var label = new SceneObject("Label").AddComponent<Text>();
        label.FontSize = 20;
        label.Content = "ab";
        float two = label.GetPreferredWidth();
        label.Content = "abcd";
        Assert.True(two > 0f);
        // Twice as many letters must give twice the width, within two decimals, which holds only
        // while these four letters advance equally.
        Assert.Equal(2 * two, label.GetPreferredWidth(), 2);
    }

    [Fact]
    public void Timers_on_an_object_count_down_repeat_and_fire_once()
    {
        var o = new SceneObject("Timed");
        var counts = new List<float>();
        int repeats = 0, once = 0;

        var countdown = o.StartTimer(2f, counts.Add);
        o.InvokeRepeating(0.5f, 0.5f, () => repeats++);
        var single = o.Invoke(1f, () => once++);
        // The extra 0.1 second carries the run safely past the events due at 2 seconds without
        // reaching 2.5. The countdown reports 2, 1 and 0 at seconds 0, 1 and 2; the repeating call
        // fires at 0.5, 1, 1.5 and 2, hence four times; the single one fires at 1.
        Host.StepSeconds(2.1f);

        Assert.Equal([2f, 1f, 0f], counts);
        Assert.Equal(4, repeats);
        Assert.Equal(1, once);
        // The object behind a one-time call is destroyed once it has fired, so a kept reference
        // must be tested with IsAlive.
        Assert.False(EngineObject.IsAlive(single));
        Assert.Same(o, countdown.SceneObject);
    }
}
