/*
 * Checks the life of a panel: creation under a parent, binding of its named elements, button
 * clicks, delayed or immediate closing, and mediators. The constructor loads the template content,
 * listens for the panel announcement, then builds and sizes the UI, so a test can open panels
 * under Win at once. NewChildPanel derives the name from the path, returns an existing child of
 * that name or makes, announces and registers a new one. Closing hides the panel and leaves its
 * destruction to a timer kept under the same name. The tests therefore follow one name through the
 * parent's children, the announcements and TimerManager.helper.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;
using VarekEngine.UI;

namespace Game.Tests.Framework.Ui;

/// <summary>A panel that keeps the clicks it is told of.</summary>
public class RecordingPanel : UiPanel
{
    /// <summary>
    /// Holds button names in click order, so a test can check both which button was heard and in
    /// what sequence.
    /// </summary>
    public readonly List<string> Clicks = new();

    public override void BtnClick(SceneObject btn) => Clicks.Add(btn.Name);
}

/// <summary>
/// Adds nothing to UiMediator; it only gives the generic mediator calls a distinct type to look
/// for.
/// </summary>
public class RecordingMediator : UiMediator { }

[Collection(HostCollection.Name)]
public sealed class UiPanelTests : UiTest
{
    /// <summary>
    /// The slashes matter: they make NewChildPanel look for a template, and the piece after the
    /// last one, TipPanel, becomes the panel's name.
    /// </summary>
    private const string Tip = "Prefabs/UI/TipPanel";
    private readonly UiContent content;
    private readonly List<SceneObject> announced = new();

    /// <summary>
    /// The listener is added before the UI is built, so an announcement made for the three layers
    /// would be caught too. SetSize must follow Init, because Init sets only the reference size and
    /// new panels take their size from FixedSize.
    /// </summary>
    public UiPanelTests()
    {
        content = new UiContent(Host, RepoFile("content/Prefabs/UI"));
        EventControl.AddListener<SceneObject>(this, UiPanel.AddLuaComponentEvent, announced.Add);
        var manager = BuildUi();
        manager.Init();
        UiManager.SetSize(UiManager.Size);
    }

    /// <summary>
    /// The base is torn down first, while the template content is still available, and the content
    /// is released after it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Reads the static layer at each use. It is non-null only once the constructor has built the
    /// UI.
    /// </summary>
    private static UiPanel Win => PanelRoot.WinPanel!;

    [Fact]
    public void The_root_panel_holds_the_layers_win_pop_and_tips_in_drawing_order()
    {
        var root = UiManager.PanelRoot!;
        Assert.Equal(["Win", "Pop", "Tips"], root.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.IsType<WinPanel>(PanelRoot.WinPanel);
        Assert.IsType<PopPanel>(PanelRoot.PopPanel);
        Assert.IsType<TipsPanel>(PanelRoot.TipsPanel);
        Assert.Same(root, PanelRoot.TipsPanel!.ParentPanel);
        Assert.Same(PanelRoot.PopPanel, root.GetChildPanel("Pop"));
        Assert.Equal(3, root.GetAllPanels().Count);
        // The layers are made without the announcement.
        Assert.Empty(announced);

        // A tip opened in "Tips" lies above a window opened in "Win": the click goes to the tip's button.
        var window = Win.NewChildPanel<RecordingPanel>(Tip, LoadType.AssetBundle, [])!;
        // The same path gives two separate panels here, because a name has to be unique only among
        // the children of one parent.
        var tip = PanelRoot.TipsPanel.NewChildPanel<RecordingPanel>(Tip, LoadType.AssetBundle, [])!;
        Host.Step();
        Click(tip.SceneObject.GetChildByName("Btn_OK")!);
        Assert.Equal(["Btn_OK"], tip.Clicks);
        Assert.Empty(window.Clicks);
    }

    /// <summary>
    /// The template's buttons report to BtnClick without any wiring in the test. Args, path and
    /// parent are set by NewChildPanel, and the panel's size comes from FixedSize.
    /// </summary>
    [Fact]
    public void A_panel_from_a_template_binds_its_named_elements_and_hears_every_button()
    {
        var panel = Win.NewChildPanel<RecordingPanel>(Tip, LoadType.AssetBundle, ["hello", 3])!;
        Host.Step();

        Assert.Equal("TipPanel", panel.SceneObject.Name);
        Assert.Same(Win.SceneObject, panel.Transform.Parent!.SceneObject);
        Assert.Same(Win, panel.ParentPanel);
        Assert.Equal(["hello", 3], panel.Args!);
        Assert.Equal(Tip, panel._resPath);
        Assert.Equal(UiManager.FixedSize, ((RectTransform)panel.Transform).SizeDelta);
        Assert.IsType<Image>(panel.UIComponents["Img_Card"]);
        Assert.Equal("提示 Tip", ((Text)panel.UIComponents["Lab_Title"]).Content);
        Assert.IsType<Text>(panel.UIComponents["Lab_Message"]);
        Assert.IsType<Button>(panel.UIComponents["Btn_OK"]);
        Assert.IsType<Text>(panel.UIComponents["Lab_OK"]);
        Assert.IsType<Button>(panel.UIComponents["Btn_Close"]);
        // The second answer, hidden until a question needs it, is bound too.
        Assert.IsType<Button>(panel.UIComponents["Btn_Cancel"]);
        Assert.IsType<Text>(panel.UIComponents["Lab_Cancel"]);
        // The eight are the card, the title and message labels, the OK and Cancel buttons with a
        // label each, and the Close button. An element added to the template under a known prefix
        // changes this count.
        Assert.Equal(8, panel.UIComponents.Count);

        Click(panel.SceneObject.GetChildByName("Btn_OK")!);
        Click(panel.SceneObject.GetChildByName("Btn_Close")!);
        // A click on the card itself is no button's.
        Click(CenterOf(panel.SceneObject.GetChildByName("Lab_Title")!));
        Assert.Equal(["Btn_OK", "Btn_Close"], panel.Clicks);
    }

    /// <summary>
    /// The elements are built before the panel is added, since the bindings are read right after
    /// the add. The piece before the underscore picks what is stored: Lab a Text, Btn a Button, Tr
    /// and RectTr the transform, Obj the object itself. A name without an underscore, an unknown
    /// prefix or a missing component gives no entry.
    /// </summary>
    [Fact]
    public void Elements_bind_by_their_first_name_piece_and_a_repeated_name_keeps_the_first()
    {
        var o = new SceneObject("Panel");
        o.AddComponent<RectTransform>();
        var group = Element(o, "Group", Vector2.Zero, new Vector2(10, 10), image: false);
        var first = Element(group, "Lab_Title", Vector2.Zero, Vector2.One, image: false).AddComponent<Text>();
        Element(o, "Lab_Title", Vector2.Zero, Vector2.One, image: false).AddComponent<Text>();
        var bare = Element(o, "Btn", new Vector2(100, 100), new Vector2(50, 50));
        bare.AddComponent<Button>();
        var noButton = Element(o, "Btn_Missing", Vector2.Zero, Vector2.One, image: false);
        var tr = Element(o, "Tr_Anchor", Vector2.Zero, Vector2.One, image: false);
        var rect = Element(o, "RectTr_Box", Vector2.Zero, Vector2.One, image: false);
        var obj = Element(o, "Obj_Thing", Vector2.Zero, Vector2.One, image: false);
        Element(o, "Other_Piece", Vector2.Zero, Vector2.One, image: false);
        Element(o, "Slider_Volume", Vector2.Zero, Vector2.One, image: false).AddComponent<Slider>();
        Element(o, "Tgl_Music", Vector2.Zero, Vector2.One, image: false).AddComponent<Toggle>();

        var panel = o.AddComponent<RecordingPanel>();

        // The label inside Group wins over the later one directly under the panel, so the search
        // goes down into a child before moving on to its next sibling. The second label is only
        // logged as a repeat.
        Assert.Same(first, panel.UIComponents["Lab_Title"]);
        Assert.Equal(1, CountContaining("UiComponent name is repeat...Lab_Title"));
        Assert.False(panel.UIComponents.ContainsKey("Btn"));
        Assert.False(panel.UIComponents.ContainsKey("Btn_Missing"));
        Assert.False(panel.UIComponents.ContainsKey("Other_Piece"));
        Assert.Same(tr.Transform, panel.UIComponents["Tr_Anchor"]);
        Assert.Same(rect.Transform, panel.UIComponents["RectTr_Box"]);
        Assert.Same(obj, panel.UIComponents["Obj_Thing"]);
        Assert.IsType<Slider>(panel.UIComponents["Slider_Volume"]);
        Assert.IsType<Toggle>(panel.UIComponents["Tgl_Music"]);
        Assert.Same(noButton, o.GetChildByName("Btn_Missing"));

        // The unbound button still reaches BtnClick.
        bare.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["Btn"], panel.Clicks);
    }

    /// <summary>
    /// The second call returns the existing panel without a new announcement. Its arguments reach
    /// the static GArgs but not the panel, whose Args stay those of its creation, so a caller
    /// reopening a panel must read GArgs for the latest ones.
    /// </summary>
    [Fact]
    public void A_child_panel_is_made_once_per_name_and_announced_once()
    {
        var first = Win.NewChildPanel(Tip, ["a"]);
        var again = Win.NewChildPanel(Tip, ["b"]);

        Assert.Same(first, again);
        Assert.Equal(["a"], first.Args!);
        Assert.Equal(["b"], UiPanel.GArgs!);
        Assert.Single(Win.SceneObject.Transform.Children, c => c.SceneObject.Name == "TipPanel");
        Assert.Equal([first.SceneObject], announced);
        Assert.Equal(1, CountContaining("Event Dispatch: AddLuaComponent"));
        Assert.Same(first, Win.GetChildPanel("TipPanel"));

        var settings = Win.NewChildPanel("Prefabs/UI/SettingsPanel", []);
        Assert.Equal([first.SceneObject, settings.SceneObject], announced);
    }

    /// <summary>
    /// The listener attaches its own panel type during the announcement. NewChildPanel then finds
    /// that component and uses it, so the object ends up with one UiPanel and not a second, plain
    /// one.
    /// </summary>
    [Fact]
    public void The_announcement_comes_before_the_panel_is_taken_so_a_listener_can_add_it()
    {
        EventControl.AddListener<SceneObject>(this, UiPanel.AddLuaComponentEvent, o => o.AddComponent<RecordingPanel>());

        var panel = Win.NewChildPanel(Tip, ["x"]);

        Assert.IsType<RecordingPanel>(panel);
        Assert.Single(panel.SceneObject.GetComponents<UiPanel>());
        Assert.Equal(["x"], panel.Args!);
    }

    /// <summary>
    /// Neither case fails. Without a slash no template is sought and the object gets a rectangle of
    /// FixedSize; a template that cannot be found gives an object with a plain Transform, so
    /// casting that to RectTransform would throw. Both are registered under their parent.
    /// </summary>
    [Fact]
    public void A_path_without_a_slash_makes_an_empty_rectangle_and_a_missing_template_an_empty_object()
    {
        var plain = Win.NewChildPanel("Hud", []);
        Assert.Equal("Hud", plain.SceneObject.Name);
        Assert.IsType<RectTransform>(plain.Transform);
        Assert.Equal(UiManager.FixedSize, ((RectTransform)plain.Transform).SizeDelta);

        var missing = Win.NewChildPanel("Prefabs/UI/NoSuchPanel", []);
        Assert.Equal("NoSuchPanel", missing.SceneObject.Name);
        Assert.IsNotType<RectTransform>(missing.Transform);
        Assert.Same(Win, missing.ParentPanel);
        Assert.Same(missing, Win.GetChildPanel("NoSuchPanel"));
    }

    /// <summary>
    /// TipPanel already exists as a plain UiPanel, so asking for a RecordingPanel of that name
    /// gives null and neither replaces it nor adds a component. Asking for the base type succeeds.
    /// </summary>
    [Fact]
    public void A_typed_child_panel_is_returned_only_when_the_existing_one_is_of_that_kind()
    {
        var plain = Win.NewChildPanel(Tip, []);
        Assert.Null(Win.NewChildPanel<RecordingPanel>(Tip, LoadType.AssetBundle, []));
        Assert.Same(plain, Win.NewChildPanel<UiPanel>(Tip, LoadType.AssetBundle, []));

        var typed = Win.NewChildPanel<RecordingPanel>("RecordingPanel", LoadType.Resources, []);
        Assert.Same(typed, Win.GetChildPanel<RecordingPanel>());
        Assert.Null(Win.GetChildPanel<WinPanel>());
    }

    /// <summary>
    /// A path ending in a slash, like an empty path, gives an empty name and no exception.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/UI/TipPanel", "TipPanel")]
    [InlineData("TipPanel", "TipPanel")]
    [InlineData("Prefabs/UI/", "")]
    [InlineData("", "")]
    public void The_panel_name_is_the_last_piece_of_the_path(string path, string name) =>
        Assert.Equal(name, UiPanel.GetPanelNameByResPath(path));

    /// <summary>
    /// NewPanel hands the request to the parent panel, so the once-per-name rule applies among
    /// siblings and asking for TipPanel again returns the existing tip. With no parent it returns
    /// null, yet GArgs has already been overwritten.
    /// </summary>
    [Fact]
    public void NewPanel_opens_a_sibling_and_a_panel_without_a_parent_panel_opens_nothing()
    {
        var tip = Win.NewChildPanel(Tip, []);
        var settings = tip.NewPanel("Prefabs/UI/SettingsPanel", ["s"]);

        Assert.Same(Win, settings!.ParentPanel);
        Assert.Same(settings, Win.GetChildPanel("SettingsPanel"));
        Assert.Same(tip, settings.NewPanel(Tip, []));

        var lone = new SceneObject("Lone").AddComponent<UiPanel>();
        Assert.Null(lone.ParentPanel);
        Assert.Null(lone.NewPanel(Tip, ["z"]));
        Assert.Equal(["z"], UiPanel.GArgs!);
    }

    /// <summary>
    /// The waits bracket the delay: the panel is alive after 59 seconds and gone after 60.5. Until
    /// then it still owns its name, and asking for it again returns it hidden, so a caller wanting
    /// it visible has to call Show.
    /// </summary>
    [Fact]
    public void Close_hides_at_once_and_destroys_after_the_delay_under_the_panel_name()
    {
        var panel = Win.NewChildPanel(Tip, []);
        panel.Close(false);

        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(TimerManager.helper.ContainsKey("TipPanel"));
        Host.StepSeconds(59f);
        Assert.True(EngineObject.IsAlive(panel));
        // Within the delay the hidden panel is still the child of that name.
        Assert.Same(panel, Win.NewChildPanel(Tip, []));
        Assert.False(panel.SceneObject.ActiveSelf);

        Host.StepSeconds(1.5f);
        Assert.False(EngineObject.IsAlive(panel));
        Assert.Null(Win.GetChildPanel("TipPanel"));
        Assert.False(TimerManager.helper.ContainsKey("TipPanel"));

        // The name is free again: a new panel is made.
        var fresh = Win.NewChildPanel(Tip, []);
        Assert.NotSame(panel, fresh);
    }

    /// <summary>
    /// Ten seconds plus 55 passes the point where the closed panel would have been destroyed, so
    /// its survival shows that Show called off the close.
    /// </summary>
    [Fact]
    public void A_closed_panel_shown_again_within_the_delay_survives_the_timer()
    {
        var panel = Win.NewChildPanel(Tip, []);
        panel.Close(false);
        Host.StepSeconds(10f);
        panel.Show();
        Host.StepSeconds(55f);

        Assert.True(EngineObject.IsAlive(panel));
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Same(panel, Win.GetChildPanel("TipPanel"));
        Assert.False(TimerManager.helper.ContainsKey("TipPanel"));
    }

    /// <summary>
    /// The immediate close must also remove the timer entry. Entries are kept by name, so one left
    /// behind could act on a later panel called TipPanel.
    /// </summary>
    [Fact]
    public void Destroying_a_panel_drops_its_pending_close()
    {
        var panel = Win.NewChildPanel(Tip, []);
        panel.Close(false);
        panel.CloseImmediate(false);
        // Destruction is checked after a frame, not directly after the call.
        Host.Step();

        Assert.False(EngineObject.IsAlive(panel));
        Assert.Null(Win.GetChildPanel("TipPanel"));
        Assert.False(TimerManager.helper.ContainsKey("TipPanel"));
    }

    /// <summary>
    /// Hiding keeps the panels registered, so CloseAllImmediate still reaches them while inactive.
    /// After one frame both the panel registry and the transform's children must be empty, or a
    /// closed name would stay taken.
    /// </summary>
    [Fact]
    public void Hide_all_and_close_all_act_on_every_child_panel()
    {
        var a = Win.NewChildPanel("A", []);
        var b = Win.NewChildPanel("B", []);
        var c = Win.NewChildPanel(Tip, []);

        Win.HideAllChildPanel();
        Assert.All(new[] { a, b, c }, p => Assert.False(p.SceneObject.ActiveSelf));

        Win.CloseAllImmediate();
        Host.Step();
        Assert.Empty(Win.GetAllPanels());
        Assert.All(new[] { a, b, c }, p => Assert.False(EngineObject.IsAlive(p)));
        Assert.Empty(Win.Transform.Children);
    }

    /// <summary>
    /// GetMediator only looks and gives null when there is none; AddMediator creates the mediator
    /// and sets its Panel before returning.
    /// </summary>
    [Fact]
    public void A_mediator_added_to_a_panel_knows_its_panel()
    {
        var panel = Win.NewChildPanel(Tip, []);
        Assert.Null(panel.GetMediator<RecordingMediator>());

        var mediator = panel.AddMediator<RecordingMediator>();

        Assert.Same(panel, mediator.Panel);
        Assert.Same(mediator, panel.GetMediator<RecordingMediator>());
    }
}
