/*
 * Drives buttons, toggles, sliders, scroll views and input fields the way a user would, then
 * checks the state, events and layout that result. Each test builds its own UiFixture, hangs
 * controls under its canvas, scripts pointer or key input and advances the headless host frame by
 * frame before asserting. Click and Drag step the host themselves, while direct calls on ui.Input
 * need a Host.Step after them before their effect is checked. Positions are screen pixels from the
 * lower left of an 800 by 600 screen. ScrollView, Field and SliderOn put their controls at fixed
 * places, and the pointer positions in the tests are worked out from those, so moving a control
 * means moving the pointers too.
 */
using System.Numerics;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ControlTests
{
    [Fact]
    public void A_button_clicks_when_interactable_tints_while_pressed_and_ignores_clicks_when_disabled()
    {
        using var ui = new UiFixture();
        var image = ui.Image(ui.Canvas.Transform, "Btn_OK", 0, 0, 100, 50);
        var button = image.SceneObject.AddComponent<Button>();
        // With no fade time the tint reaches its target in the same frame, so the asserts below
        // can compare exact colours after a single step.
        button.Colors = ColorBlock.DefaultColorBlock with { FadeDuration = 0f, PressedColor = new Color(0.5f, 0.5f, 0.5f) };
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The point lies inside the image, which covers 0 to 100 across and 0 to 50 up. Pressing
        // and releasing are separate frames so that the pressed state can be seen before the click
        // is counted.
        ui.Input.PressPointer(new Vector2(10, 10));
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), image.CurrentTint());
        ui.Input.ReleasePointer();
        ui.Host.Step();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        // A group above that stops interaction shows the button disabled at once and keeps its clicks away.
        button.Interactable = true;
        var group = ui.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // No frame runs between the group's change and this check, so the change has to reach the
        // button from the setter itself and not wait for the next update.
        Assert.Equal(button.Colors.DisabledColor, image.CurrentTint());
        ui.Click(new Vector2(10, 10));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_sprite_swap_shows_the_pressed_sprite_while_pressed()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(4, 4);
        var normal = Sprite.Create(tex, new Rect(0, 0, 2, 2), Vector2.Zero);
        var pressed = Sprite.Create(tex, new Rect(2, 2, 2, 2), Vector2.Zero);
        var image = ui.Image(ui.Canvas.Transform, "Tab", 0, 0, 100, 50);
        image.Sprite = normal;
        var button = image.SceneObject.AddComponent<Button>();
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState { PressedSprite = pressed };

        // Only PressedSprite is set in the sprite state, so the press is the one state here with a
        // sprite of its own.
        ui.Input.PressPointer(new Vector2(10, 10));
        ui.Host.Step();
        Assert.Same(pressed, image.OverrideSprite);
        // The pointer also leaves the 100 by 50 image, so the button ends neither pressed nor
        // hovered when the sprite is checked.
        ui.Input.ReleasePointer().MovePointer(new Vector2(700, 500));
        ui.Host.Step();
        Assert.Same(normal, image.OverrideSprite);
    }

    [Fact]
    public void Toggles_of_a_group_are_exclusive_and_the_last_one_on_stays_on()
    {
        using var ui = new UiFixture();
        var group = ui.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = ui.Image(ui.Canvas.Transform, "A", 0, 0, 50, 50).SceneObject.AddComponent<Toggle>();
        var b = ui.Image(ui.Canvas.Transform, "B", 100, 0, 50, 50).SceneObject.AddComponent<Toggle>();
        a.Group = group;
        b.Group = group;
        // Switched on before the listeners are added, so this change is not in the recorded list.
        a.IsOn = true;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a " + v));
        b.OnValueChanged.AddListener(v => changes.Add("b " + v));

        // B covers 100 to 150 across, so the click at 120 lands on it and not on A, which ends at
        // 50.
        ui.Click(new Vector2(120, 20));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        // B is now the only toggle on; a second click would turn a lone toggle off, but the group
        // holds it on.
        ui.Click(new Vector2(120, 20));
        Assert.True(b.IsOn);
        // Order matters: the toggle that gives way reports before the one that was clicked. The
        // second click adds no entry, since it changed nothing.
        Assert.Equal(["a False", "b True"], changes);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer_and_moves_the_fill()
    {
        using var ui = new UiFixture();
        var track = ui.Image(ui.Canvas.Transform, "Slider", 100, 100, 200, 20);
        var fillArea = UiFixture.Rect(track.Transform, "Fill Area", 0, 0, 200, 20);
        var fill = ui.Image(fillArea, "Fill", 0, 0, 0, 0);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // With no size of its own the fill gets its width from its anchors alone, which makes the
        // width a direct measure of the slider's value.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // Starts outside the slider's range of 0 to 10, so a listener that was never called cannot
        // pass for one that reported a value.
        float last = -1f;
        slider.OnValueChanged.AddListener(v => last = v);

        // The track runs from 100 to 300, so letting go at 250 is (250 - 100) / 200 = 0.75 of the
        // way, or 7.5, which whole numbers turn into 8. The fill then covers 0.8 of its 200 wide
        // area, which is 160.
        ui.Drag(new Vector2(110, 110), new Vector2(250, 110), steps: 2);

        Assert.Equal(8f, slider.Value);
        Assert.Equal(8f, last);
        Assert.Equal(160f, fill.RectTransform.Rect.Width, 3);
    }

    /// <summary>
    /// Builds a vertical list in a 200 by 200 view at (100, 100) with content 1000 high, so it can
    /// scroll 1000 - 200 = 800. An anchored Y of 0 shows the top and 800 the bottom, while the
    /// normalized position runs the other way, from 1 at the top to 0 at the bottom.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) ScrollView(UiFixture ui, MovementType movement)
    {
        var view = ui.Image(ui.Canvas.Transform, "ScrlRect_List", 100, 100, 200, 200);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = UiFixture.Rect(view.Transform, "Content", 0, 0, 200, 1000);
        // Replaces the lower left anchoring from UiFixture.Rect: the content now hangs from the
        // view's top edge and stretches across its width. That is why the size below has 0 for its
        // width, which here means as wide as the view.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(0f, 1000f);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, content);
    }

    [Fact]
    public void A_scroll_view_follows_a_drag_springs_back_from_the_edge_and_clamps_when_asked()
    {
        using var ui = new UiFixture();
        var (scroll, content) = ScrollView(ui, MovementType.Elastic);
        ui.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Up by 150 in steps of 50: the content follows from where the drag began (one step in), then glides on a little.
        ui.Drag(new Vector2(200, 150), new Vector2(200, 300), steps: 3);
        Assert.InRange(content.AnchoredPosition.Y, 100f, 130f);

        // Pulled down past the top edge, then let go: it springs back to the top.
        ui.Drag(new Vector2(200, 250), new Vector2(200, 50), steps: 4);
        ui.Host.Step(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.MovementType = MovementType.Clamped;
        // Each drag moves the content by about 135, as the first of its four steps of 45 only
        // starts the drag. Eight of them come to 1080, more than the 800 there is to scroll, so
        // the list must stop at its end.
        for (int i = 0; i < 8; i++) ui.Drag(new Vector2(200, 110), new Vector2(200, 290), steps: 4);
        ui.Host.Step(60);
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_and_its_scroll_bar_follows()
    {
        using var ui = new UiFixture();
        var (scroll, content) = ScrollView(ui, MovementType.Clamped);
        var bar = ui.Image(ui.Canvas.Transform, "Scrlbar_V", 300, 100, 20, 200).SceneObject.AddComponent<Scrollbar>();
        // Bottom to top makes a bar value of 1 stand for the top of the list, in line with the
        // view's normalized position.
        bar.Direction = SliderDirection.BottomToTop;
        bar.HandleRect = ui.Image(bar.Transform, "Handle", 0, 0, 0, 0).RectTransform;
        scroll.VerticalScrollbar = bar;

        // The pointer has to be over the view for the wheel to reach it. An amount of -2 moves the
        // content 40 towards its end, so 20 for each unit.
        ui.Input.MovePointer(new Vector2(200, 200)).Scroll(-2f);
        ui.Host.Step(2);

        Assert.Equal(40f, content.AnchoredPosition.Y, 2);
        // The handle's share is the visible part of the content, 200 / 1000. The value below is 1
        // - 40 / 800 = 0.95, just short of the top.
        Assert.Equal(0.2f, bar.Size, 3);
        Assert.Equal(1f - 40f / 800f, bar.Value, 3);

        // The link works both ways: setting the bar moves the content to its end, 800 down.
        bar.Value = 0f;
        ui.Host.Step();
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// Makes a field 300 wide and 40 high at (100, 100), so a click at (150, 120) lands in it. The
    /// label has the same size, which the width limit test relies on. A limit of 0 means no limit
    /// on the characters.
    /// </summary>
    private static InputField Field(UiFixture ui, ContentType type = ContentType.Standard, int limit = 0)
    {
        var box = ui.Image(ui.Canvas.Transform, "Input_Name", 100, 100, 300, 40);
        var label = UiFixture.Rect(box.Transform, "Text", 0, 0, 300, 40).SceneObject.AddComponent<Text>();
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    [Fact]
    public void An_input_field_takes_typed_latin_and_cjk_text_after_a_click_and_edits_at_the_caret()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        string? ended = null, submitted = null;
        field.OnEndEdit.AddListener(t => ended = t);
        field.OnSubmit.AddListener(t => submitted = t);

        // Typed with no field focused, so the text is dropped and not kept for the field that is
        // clicked later.
        ui.Input.TypeText("ignored");
        ui.Host.Step();
        Assert.Equal("", field.Text);

        ui.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        ui.Input.TypeText("Hi 你好");
        ui.Host.Step();
        // Backspace removes the last character and leaves "Hi 你" with the caret at 4. Two steps
        // left bring it to 2, right after "Hi", so the "!" goes in before the space.
        foreach (var key in new[] { Key.Backspace, Key.LeftArrow, Key.LeftArrow })
        {
            ui.Input.TapKey(key);
            ui.Host.Step();
        }
        ui.Input.TypeText("!");
        ui.Host.Step();
        Assert.Equal("Hi! 你", field.Text);
        Assert.Equal("Hi! 你", field.TextComponent!.Content);

        // In a single-line field Return ends the edit and submits, so both events carry the final
        // text.
        ui.Input.TapKey(Key.Return);
        ui.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(("Hi! 你", "Hi! 你"), (ended, submitted));
    }

    // Twelve characters that each carry two thousand combining marks look like a short name and cost every frame
    // that draws them; twelve wide letters may not fit the label. Set or typed, the text keeps to every limit.
    [Fact]
    public void A_field_keeps_its_text_within_characters_code_points_and_the_width_of_its_label()
    {
        using var ui = new UiFixture();
        var field = Field(ui, limit: 12);
        field.CodePointLimit = 24;
        field.LimitToWidth = true;
        ((Text)field.TextComponent!).FontSize = 30;

        // The text holds 12 times 2001 code points, about 24,000, and must shrink to 24. The check
        // on its start shows that marks are cut down in number and not stripped altogether.
        field.SetTextWithoutNotify(string.Concat(Enumerable.Repeat("e" + new string('\u0301', 2000), 12)));
        Assert.InRange(field.Text.EnumerateRunes().Count(), 1, 24);
        Assert.StartsWith("e\u0301", field.Text);

        field.Text = new string('W', 12);
        var label = (Text)field.TextComponent!;
        // The lower bound matters as much as the upper one: a field that met the limit by emptying
        // itself would fail here.
        Assert.InRange(label.MeasureWidth(field.Text), 1f, 300f);
        Assert.True(field.Text.Length < 12 || label.MeasureWidth(field.Text) <= 300f);

        // Emptied first, so that what is measured next comes from typing alone and not from the
        // text set above.
        field.Text = "";
        ui.Click(new Vector2(150, 120));
        ui.Input.TypeText(new string('W', 40));
        ui.Host.Step();
        Assert.InRange(label.MeasureWidth(field.Text), 1f, 300f);
        Assert.InRange(field.Text.Length, 1, 12);
        ui.Input.TypeText("\u0301\u0301\u0301");
        ui.Host.Step();
        Assert.InRange(field.Text.EnumerateRunes().Count(), 1, 24);
    }

    [Fact]
    public void Cut_and_paste_go_through_the_clipboard_and_pasted_text_through_the_content_type()
    {
        using var ui = new UiFixture();
        var field = Field(ui, ContentType.IntegerNumber);
        field.Text = "1234";
        ui.Click(new Vector2(150, 120));
        // Control stays down until after the paste, so A, X and V act as select all, cut and paste
        // instead of typing letters.
        ui.Input.PressKey(Key.LeftControl).TapKey(Key.A);
        ui.Host.Step();
        ui.Input.TapKey(Key.X);
        ui.Host.Step();
        Assert.Equal(("", "1234"), (field.Text, Clipboard.Text));

        // Digits stand on both sides of the letters, so the filter has to drop single characters;
        // refusing the whole paste or stopping at the first letter would not give "1234".
        Clipboard.Text = "12ab34";
        ui.Input.TapKey(Key.V);
        ui.Host.Step();
        ui.Input.ReleaseKey(Key.LeftControl);
        ui.Host.Step();
        Assert.Equal("1234", field.Text);
        Clipboard.Use(null);
    }

    [Fact]
    public void Tab_moves_the_typing_on_to_the_next_field()
    {
        using var ui = new UiFixture();
        var first = Field(ui);
        // Built by hand because Field puts its box at a fixed place. This one starts at 300 up,
        // clear of the first, which ends at 140.
        var box = ui.Image(ui.Canvas.Transform, "Input_Second", 100, 300, 300, 40);
        var second = box.SceneObject.AddComponent<InputField>();
        second.TextComponent = UiFixture.Rect(box.Transform, "Text", 0, 0, 300, 40).SceneObject.AddComponent<Text>();
        ui.Click(new Vector2(150, 120));
        ui.Input.TypeText("a");
        ui.Host.Step();
        ui.Input.TapKey(Key.Tab);
        ui.Host.Step();
        // No click comes before this, so the text can only reach the second field if Tab moved the
        // focus. Tab must also leave no character in the first.
        ui.Input.TypeText("b");
        ui.Host.Step();
        Assert.Equal(("a", "b"), (first.Text, second.Text));
        Assert.True(second.IsFocused && !first.IsFocused);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.Text = "abcdefghij";
        ui.Click(new Vector2(150, 120));
        // The click puts the caret somewhere in the text; End moves it behind the last letter, so
        // the deletions start at "j".
        ui.Input.TapKey(Key.End);
        ui.Host.Step();
        ui.Input.PressKey(Key.Backspace);
        ui.Host.Step();
        Assert.Equal("abcdefghi", field.Text);
        // At 60 frames a second: nothing more for half a second, then one character every three frames.
        ui.Host.Step(29);
        Assert.Equal("abcdefghi", field.Text);
        // These 7 frames cross the half second mark and leave room for two repeats, which take "i"
        // and "h".
        ui.Host.Step(7);
        Assert.Equal("abcdefg", field.Text);
        ui.Input.ReleaseKey(Key.Backspace);
        // Half a second with the key up shows that the repeat stops on release.
        ui.Host.Step(30);
        Assert.Equal("abcdefg", field.Text);
    }

    /// <summary>
    /// Rules the cases pin down: a minus counts only at the start, a decimal takes one point, and
    /// alphanumeric refuses "é". A name gets capitals at word starts, a single space between words
    /// and no capital after the apostrophe. An e-mail address keeps one "@", no two dots in a row
    /// and no space. A password keeps its text but shows one star per character, and a limit of 4
    /// drops the fifth character.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3.4", "-1234", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4x", "3.14", "3.14")]
    [InlineData(ContentType.Alphanumeric, 0, "ab_c1 2é", "abc12", "abc12")]
    [InlineData(ContentType.Name, 0, "john  o'neil", "John O'neil", "John O'neil")]
    [InlineData(ContentType.EmailAddress, 0, "a@@b..c d", "a@b.cd", "a@b.cd")]
    [InlineData(ContentType.Password, 0, "pässwort", "pässwort", "********")]
    [InlineData(ContentType.Standard, 4, "你好世界呀", "你好世界", "你好世界")]
    public void Content_types_and_the_character_limit_decide_what_typing_adds(ContentType type, int limit, string typed, string expected, string shown)
    {
        using var ui = new UiFixture();
        var field = Field(ui, type, limit);
        ui.Click(new Vector2(150, 120));
        ui.Input.TypeText(typed);
        ui.Host.Step();
        Assert.Equal(expected, field.Text);
        Assert.Equal(shown, field.TextComponent!.Content);
    }

    [Fact]
    public void The_character_limit_of_a_multi_line_field_counts_line_breaks_too()
    {
        using var ui = new UiFixture();
        var field = Field(ui, limit: 4);
        field.MultiLine = true;
        ui.Click(new Vector2(150, 120));
        ui.Input.TypeText("ab");
        ui.Host.Step();
        // With "ab" in place only two of the three line breaks fit into the limit of 4. Return
        // adds a break here instead of ending the edit, because the field is multi-line.
        for (int i = 0; i < 3; i++)
        {
            ui.Input.TapKey(Key.Return);
            ui.Host.Step();
        }
        Assert.Equal("ab\n\n", field.Text);
    }

    [Fact]
    public void Escape_ends_the_edit_with_the_text_it_started_with_and_a_click_elsewhere_ends_it_keeping_the_text()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.Text = "keep";
        ui.Click(new Vector2(150, 120));
        ui.Input.TypeText("xyz");
        ui.Host.Step();
        // Escape throws away "xyz" and brings back the text the field held when the edit began.
        ui.Input.TapKey(Key.Escape);
        ui.Host.Step();
        Assert.Equal("keep", field.Text);
        Assert.False(field.IsFocused);

        ui.Click(new Vector2(150, 120));
        ui.Input.TapKey(Key.End);
        ui.Host.Step();
        ui.Input.TypeText("!");
        ui.Host.Step();
        // Nothing lies at this point, so losing the focus is enough to end the edit, and unlike
        // Escape it keeps what was typed.
        ui.Click(new Vector2(700, 500));
        Assert.False(field.IsFocused);
        Assert.Equal("keep!", field.Text);
    }

    // A finger rarely lands and lifts on the same pixel: a wobble below the drag threshold is still a click.
    [Theory]
    [InlineData(1f, 0f, 1)]
    [InlineData(2f, -2f, 1)]
    [InlineData(30f, 0f, 0)]
    public void A_tap_that_wobbles_a_little_still_clicks(float dx, float dy, int expectedClicks)
    {
        using var ui = new UiFixture();
        var image = ui.Image(ui.Canvas.Transform, "Btn_Play", 0, 0, 200, 100);
        var button = image.SceneObject.AddComponent<Button>();
        // A scroll list behind the button takes drags, as on the menu.
        ui.Canvas.SceneObject.AddComponent<ScrollRect>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Input.PressPointer(new Vector2(50, 50));
        ui.Host.Step();
        // Even the 30 pixel move ends at 80, still inside the 200 wide button. The lost click is
        // therefore due to the move becoming a drag, not to the pointer leaving the button.
        ui.Input.MovePointer(new Vector2(50 + dx, 50 + dy));
        ui.Host.Step();
        ui.Input.ReleasePointer();
        ui.Host.Step();
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Ctrl_A_selects_everything_and_the_A_key_alone_types_an_a()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        field.Text = "name";
        ui.Click(new Vector2(150, 120));
        // A real window reports the key and, for a letter, its character as well.
        ui.Input.PressKey(Key.LeftControl).PressKey(Key.A).TypeText("a");
        ui.Host.Step();
        ui.Input.ReleaseKey(Key.A).ReleaseKey(Key.LeftControl);
        ui.Host.Step();
        Assert.Equal("name", field.Text);
        // Typing replaces a selection, so a result of just "x" proves that all of "name" was
        // selected.
        ui.Input.TypeText("x");
        ui.Host.Step();
        Assert.Equal("x", field.Text);

        // The same key and character without Control must add exactly one "a", at the caret behind
        // the "x".
        ui.Input.PressKey(Key.A).TypeText("a");
        ui.Host.Step();
        ui.Input.ReleaseKey(Key.A);
        ui.Host.Step();
        Assert.Equal("xa", field.Text);
    }

    [Fact]
    public void A_fields_value_changed_fires_on_typing_and_on_setting_its_text()
    {
        using var ui = new UiFixture();
        var field = Field(ui);
        var seen = new List<string>();
        field.OnValueChanged.AddListener(seen.Add);
        field.Text = "set";
        ui.Click(new Vector2(150, 120));
        ui.Input.TapKey(Key.End);
        ui.Host.Step();
        ui.Input.TypeText("!");
        ui.Host.Step();
        field.SetTextWithoutNotify("quiet");
        // Only the setter and the typing show up: the click, the End key and SetTextWithoutNotify
        // raise no event.
        Assert.Equal(["set", "set!"], seen);
    }

    /// <summary>
    /// Makes a bare slider without fill or handle on a track from 100 to 300 across, so a pointer
    /// at x stands for (x - 100) / 200 of the range.
    /// </summary>
    private static Slider SliderOn(UiFixture ui, float min, float max, bool whole)
    {
        var track = ui.Image(ui.Canvas.Transform, "Slider", 100, 100, 200, 20);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        return slider;
    }

    [Theory]
    [InlineData(0f, 10f, true, 163f, 3f)]
    [InlineData(0f, 1f, false, 150f, 0.25f)]
    public void A_slider_reports_whole_numbers_only_when_asked(float min, float max, bool whole, float dragTo, float expected)
    {
        using var ui = new UiFixture();
        var slider = SliderOn(ui, min, max, whole);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // Ending at 163 gives 0.315 of 10, or 3.15, which rounds to 3; ending at 150 gives 0.25
        // and stays as it is. The steps between report values too, and those are checked below.
        ui.Drag(new Vector2(110, 110), new Vector2(dragTo, 110), steps: 3);
        Assert.Equal(expected, slider.Value, 4);
        Assert.NotEmpty(seen);
        if (whole) Assert.All(seen, v => Assert.Equal(MathF.Round(v), v));
        else Assert.Contains(seen, v => v != MathF.Round(v));
    }

    [Fact]
    public void A_disabled_slider_cannot_be_dragged_and_a_disabled_toggle_does_not_flip()
    {
        using var ui = new UiFixture();
        var slider = SliderOn(ui, 0f, 1f, false);
        slider.Value = 0.5f;
        slider.Interactable = false;
        // If the drag were taken, the value would end at (290 - 100) / 200 = 0.95, well away from
        // the 0.5 it must keep.
        ui.Drag(new Vector2(200, 110), new Vector2(290, 110), steps: 3);
        Assert.Equal(0.5f, slider.Value);

        var toggle = ui.Image(ui.Canvas.Transform, "Tgl", 400, 400, 50, 50).SceneObject.AddComponent<Toggle>();
        toggle.IsOn = false;
        toggle.Interactable = false;
        ui.Click(new Vector2(420, 420));
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void A_flung_scroll_list_glides_and_slows_down()
    {
        using var ui = new UiFixture();
        // Unrestricted movement has no edge to clamp at or spring back from, so only the glide
        // itself acts on the speed.
        var (scroll, content) = ScrollView(ui, MovementType.Unrestricted);
        ui.Host.Step();
        ui.Drag(new Vector2(200, 110), new Vector2(200, 290), steps: 3);
        float released = MathF.Abs(scroll.Velocity.Y);
        Assert.True(released > 0f);
        // Measured after the release frame, so the distances below hold nothing of the drag
        // itself.
        float y0 = content.AnchoredPosition.Y;
        ui.Host.Step(5);
        float early = content.AnchoredPosition.Y - y0;
        float speedEarly = MathF.Abs(scroll.Velocity.Y);
        ui.Host.Step(5);
        // Takes off the first five frames, so two spans of equal length are compared.
        float late = content.AnchoredPosition.Y - y0 - early;
        Assert.True(early > 0f, "the list glides on after the finger lifts");
        Assert.True(late < early, $"the glide slows: {early} then {late}");
        Assert.True(MathF.Abs(scroll.Velocity.Y) < speedEarly);
        // Ten seconds at 60 frames a second; the speed only has to fall below 1, not reach exactly
        // zero.
        ui.Host.Step(600);
        Assert.True(MathF.Abs(scroll.Velocity.Y) < 1f);
    }
}
