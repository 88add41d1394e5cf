/*
 * Checks the small UI components: tab buttons with groups, the on/off switch, the text gradient
 * and the font replacement. Most tests build their elements by hand, many on a canvas whose units
 * are pixels, then either click through the scripted pointer or call the component directly. Tabs
 * register themselves in the static list STabButtonGroup.TabButtons, through which a click on one
 * tab resets the others of its group. The last test loads the settings template into a full UI and
 * checks that tabs and switch work there as well.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;
using VarekEngine.UI;

namespace Game.Tests.Framework.Ui;

[Collection(HostCollection.Name)]
public sealed class WidgetTests : UiTest
{
    /// <summary>
    /// The sprite covers the whole 4 by 4 texture with its pivot in the middle; only its identity
    /// matters to the tests.
    /// </summary>
    private static Sprite NewSprite(string name) => new(name, new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));

    private static readonly Sprite Normal = NewSprite("normal"), High = NewSprite("high");

    /// <summary>A tab whose image shows <see cref="Normal"/> and whose button's highlighted sprite is <see cref="High"/>.</summary>
    private static STabButton Tab(SceneObject canvas, string name, float x, int group)
    {
        var o = Element(canvas, name, new Vector2(x, 0), new Vector2(100, 60));
        o.GetComponent<Image>()!.Sprite = Normal;
        var button = o.AddComponent<Button>();
        button.SpriteState = new SpriteState { HighlightedSprite = High };
        var tab = o.AddComponent<STabButton>();
        tab.GroupId = group;
        return tab;
    }

    private static Sprite? Shown(STabButton tab) => tab.GetComponent<Image>()!.Sprite;

    /// <summary>
    /// The tabs are 100 wide and at least 150 apart, so a click at the centre of one cannot hit
    /// another. Two groups are used to show that highlighting A1 leaves A0 highlighted.
    /// </summary>
    [Fact]
    public void Clicking_a_tab_highlights_it_and_resets_only_its_own_group()
    {
        var canvas = PixelCanvas();
        var a0 = Tab(canvas, "A0", -450, 0);
        var b0 = Tab(canvas, "B0", -300, 0);
        var a1 = Tab(canvas, "A1", 150, 1);
        var b1 = Tab(canvas, "B1", 300, 1);
        Host.Step();
        Assert.Equal(Transition.SpriteSwap, a0.Btn!.Transition);
        Assert.Same(Normal, a0.NormalSprite);
        Assert.Same(High, a0.HighSprite);
        // The list is static, so four is right only if no tab of an earlier test is still in it.
        Assert.Equal(4, STabButtonGroup.TabButtons.Count);

        Click(a0.SceneObject);
        Click(a1.SceneObject);
        Assert.Equal([High, Normal, High, Normal], new[] { a0, b0, a1, b1 }.Select(Shown));

        Click(b1.SceneObject);
        Assert.Equal([High, Normal, Normal, High], new[] { a0, b0, a1, b1 }.Select(Shown));

        // A tab clicked twice stays highlighted.
        Click(b1.SceneObject);
        Assert.Same(High, Shown(b1));

        // A destroyed tab is passed over and dropped.
        EngineObject.Destroy(b0.SceneObject);
        Host.Step();
        Click(a0.SceneObject);
        Assert.Equal(3, STabButtonGroup.TabButtons.Count);
        // Adding a tab that is already listed has no effect; a duplicate would raise the count to
        // four.
        STabButtonGroup.AddTabButton(a0);
        Assert.Equal(3, STabButtonGroup.TabButtons.Count);
    }

    /// <summary>
    /// The three rows cover the accepted spellings, and the last also starts switched off, so both
    /// directions of the flip are seen.
    /// </summary>
    [Theory]
    [InlineData("ON", "OFF", true)]
    [InlineData("On", "Off", true)]
    [InlineData("on", "off", false)]
    public void A_switch_finds_its_children_by_any_accepted_name_starts_as_its_template_says_and_flips_on_click(string onName, string offName, bool startOn)
    {
        var canvas = PixelCanvas();
        // The template holds the state; the copy wakes with it.
        var template = SceneObject.CreateDetached("Sound");
        var rect = template.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 100);
        template.AddComponent<Image>();
        // On is set on the detached template, before the copy is made, so the copy shows the right
        // child from the start and needs no click or frame for it.
        template.AddComponent<SButtonOnOrOff>().On = startOn;
        foreach (var name in new[] { onName, offName }) SceneObject.CreateDetached(name).Transform.SetParent(template.Transform, false);
        var o = canvas.CreateLocalChild(template)!;
        var sw = o.GetComponent<SButtonOnOrOff>()!;
        var on = o.GetChildByName(onName)!;
        var off = o.GetChildByName(offName)!;
        ((RectTransform)o.Transform).SizeDelta = new Vector2(200, 100);

        Assert.Same(on, sw.OnObj);
        Assert.Same(off, sw.OffObj);
        Assert.Equal(Transition.None, sw.Btn!.Transition);
        // Exactly one of the two children is active, and which one follows On; the same pair is
        // compared in reverse after the click.
        Assert.Equal((startOn, !startOn), (on.ActiveSelf, off.ActiveSelf));

        Click(o);
        Assert.Equal(!startOn, sw.On);
        Assert.Equal((!startOn, startOn), (on.ActiveSelf, off.ActiveSelf));
    }

    /// <summary>
    /// The switch adds the Button it needs and tolerates missing children. On is not set here, so
    /// ending false after one click means that it starts true.
    /// </summary>
    [Fact]
    public void A_switch_with_nothing_to_show_for_a_state_still_flips()
    {
        var o = new SceneObject("Bare");
        var sw = o.AddComponent<SButtonOnOrOff>();
        Assert.NotNull(o.GetComponent<Button>());
        Assert.Null(sw.OnObj);
        sw.BtnClick();
        Assert.False(sw.On);
    }

    /// <summary>
    /// The gradient replaces the label's own colour and does not tint it, which is why the label
    /// gets an unrelated green.
    /// </summary>
    [Fact]
    public void The_gradient_gives_the_lowest_vertices_the_bottom_colour_and_the_highest_the_top()
    {
        var canvas = PixelCanvas();
        var o = Element(canvas, "Title", Vector2.Zero, new Vector2(400, 80), image: false);
        var label = o.AddComponent<Text>();
        label.Content = "Hole 黑洞";
        label.FontSize = 40;
        label.Color = new Color(0.2f, 0.9f, 0.1f, 1f);
        var gradient = o.AddComponent<STextGradient>();
        gradient.topColor = new Color32(255, 200, 0, 255);
        gradient.bottomColor = new Color32(200, 0, 0, 128);
        // The gradient colours were changed after the component was added, so the label is marked
        // dirty to have its mesh built with them.
        label.SetVerticesDirty();

        var vertices = label.GetMesh().Vertices;
        Assert.NotEmpty(vertices);
        float top = vertices.Max(v => v.Position.Y), bottom = vertices.Min(v => v.Position.Y);
        foreach (var v in vertices)
        {
            // Exact float comparison works because top and bottom were taken from these same
            // vertices.
            if (v.Position.Y == top) Assert.Equal(gradient.topColor, v.Color);
            else if (v.Position.Y == bottom) Assert.Equal(gradient.bottomColor, v.Color);
            else
            {
                // The fraction runs from 0 at the bottom to 1 at the top, and the cast drops
                // decimals. Halfway, red is 200 + 27.5, stored as 227, and alpha is 128 + 63.5,
                // stored as 191.
                float f = (v.Position.Y - bottom) / (top - bottom);
                Assert.Equal((byte)(200 + 55 * f), v.Color.R);
                Assert.Equal((byte)(128 + 127 * f), v.Color.A);
            }
        }
    }

    [Fact]
    public void The_gradient_leaves_an_empty_mesh_empty_and_blends_a_list_by_height()
    {
        var o = new SceneObject("Empty");
        o.AddComponent<RectTransform>();
        var label = o.AddComponent<Text>();
        var gradient = o.AddComponent<STextGradient>();
        label.Content = "";
        Assert.Empty(label.GetMesh().Vertices);

        var list = new List<UiVertex>
        {
            new(new Vector3(0, 10, 0), default, default),
            new(new Vector3(0, 0, 0), default, default),
            new(new Vector3(0, 5, 0), default, default),
        };
        // Heights 10, 0 and 5 give fractions 1, 0 and 0.5. With the default white top and black
        // bottom the middle one is 127.5, cut to 127, while alpha stays 255 throughout.
        gradient.ApplyGradient(list, 0, list.Count);
        Assert.Equal([new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 255), new Color32(127, 127, 127, 255)], list.Select(v => v.Color));

        // A flat list has no height to blend over: it takes the bottom colour rather than an undefined one.
        var flat = new List<UiVertex> { new(new Vector3(0, 3, 0), default, default), new(new Vector3(1, 3, 0), default, default) };
        gradient.ApplyGradient(flat, 0, flat.Count);
        Assert.All(flat, v => Assert.Equal(gradient.bottomColor, v.Color));
        // An empty list must pass without an exception, although it has no first vertex to take a
        // height from.
        gradient.ApplyGradient([], 0, 0);
    }

    /// <summary>
    /// The test is skipped where no default font exists, because a null replacement could not be
    /// told from an untouched label. NoLabel is there to show that a child without a Text is passed
    /// over.
    /// </summary>
    [SkippableFact]
    public void The_font_replacement_reaches_every_label_below_but_not_its_own()
    {
        var font = Font.Default;
        Skip.If(font is null, "no system font on this machine");
        var root = new SceneObject("Root");
        var own = root.AddComponent<Text>();
        var child = root.CreateLocalEmptyRectTransform("Child");
        var childLabel = child.AddComponent<Text>();
        var deep = child.CreateLocalEmptyRectTransform("Deep").AddComponent<Text>();
        child.CreateLocalEmptyChild("NoLabel");
        var replace = root.AddComponent<SFontReplace>();
        replace.TmpFont = font;

        replace.Replace();

        Assert.Null(own.Font);
        Assert.Same(font, childLabel.Font);
        Assert.Same(font, deep.Font);
        Assert.Contains("Replace Font Finish!", Texts);
    }

    /// <summary>
    /// The UI is sized before the panel opens, since a panel takes FixedSize when it is made, and a
    /// frame passes before the click so the template's components have started.
    /// </summary>
    [Fact]
    public void The_settings_template_switches_its_tabs_and_its_sound_switch()
    {
        using var content = new UiContent(Host, RepoFile("content/Prefabs/UI"));
        var manager = BuildUi();
        manager.Init();
        UiManager.SetSize(UiManager.Size);
        var panel = PanelRoot.PopPanel!.NewChildPanel("Prefabs/UI/SettingsPanel", []);
        Host.Step();

        var sw = panel.SceneObject.GetChildByName("Btn_Sound")!.GetComponent<SButtonOnOrOff>()!;
        Assert.True(sw.OnObj!.ActiveSelf);
        Assert.False(sw.OffObj!.ActiveSelf);
        Click(sw.SceneObject);
        Assert.False(sw.On);
        Assert.True(sw.OffObj.ActiveSelf);

        var sound = panel.SceneObject.GetChildByName("Btn_TabSound")!.GetComponent<STabButton>()!;
        var language = panel.SceneObject.GetChildByName("Btn_TabGame")!.GetComponent<STabButton>()!;
        Assert.Contains(sound, STabButtonGroup.TabButtons);
        Assert.Contains(language, STabButtonGroup.TabButtons);
        Assert.Equal(Transition.SpriteSwap, sound.Btn!.Transition);
        // Btn_Sound is bound as an ordinary Button although the switch sits on the same object, so
        // a click on it serves both.
        Assert.IsType<Button>(panel.UIComponents["Btn_Sound"]);
    }
}
