/*
 * Runs small behaviours whose OnGUI issues draw calls, steps the host, and then reads what Gui
 * recorded for the frame. Labels and images go into separate lists, Gui.Labels and Gui.Textures,
 * and Gui.DrawOrder ties them together in call order with the clip each was drawn under. The lists
 * are static, so the class belongs to the host collection, whose tests do not run in parallel with
 * one another.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class GuiTests : HostTest
{
    private sealed class Readout : Behaviour
    {
        public int Value;
        private readonly GuiStyle style = new() { FontSize = 16, TextColor = Color.Red };

        protected override void OnGUI() => Gui.Label(new Rect(Screen.Width - 100, 0, 200, 60), "FPS: " + Value, style);
    }

    [Fact]
    public void Labels_of_one_frame_are_kept_until_the_next_frame_draws()
    {
        host.Settings.SetScreenSize(1000, 500);
        var r = new SceneObject("Readout").AddComponent<Readout>();
        r.Value = 1;
        host.Step();
        r.Value = 2;
        host.Step();
        // Two frames have drawn by now. A single label with the second text shows that a new frame
        // replaces the old labels and does not add to them.
        var label = Assert.Single(Gui.Labels);
        Assert.Equal("FPS: 2", label.Text);
        // The screen is 1000 wide, so Screen.Width - 100 puts the label at x = 900.
        Assert.Equal(new Rect(900, 0, 200, 60), label.Position);
        Assert.Equal(16, label.FontSize);
        Assert.Equal(Color.Red, label.Color);

        host.Renderer = new NullRenderer();
        host.Step(3);
        Assert.Single(Gui.Labels);
    }

    private sealed class Panel : Behaviour
    {
        public readonly Texture2D Image = new(4, 4);

        protected override void OnGUI()
        {
            Gui.DrawTexture(new Rect(0, 0, 10, 10), Image);
            Gui.BeginClip(new Rect(10, 10, 100, 100));
            // Clips are given in screen coordinates, not relative to the outer one: x 50..150 and
            // y 0..80 cut with 10..110 both ways leaves x 50..110 and y 10..80, the Rect(50, 10,
            // 60, 70) expected below.
            Gui.BeginClip(new Rect(50, 0, 100, 80));
            Gui.Label(new Rect(60, 20, 10, 10), "inside");
            Gui.EndClip();
            Gui.DrawTexture(new Rect(20, 20, 5, 5), Image, new Rect(0, 0, 0.5f, 0.5f), Color.Red);
            Gui.EndClip();
            Gui.EndClip(); // one too many is ignored
            Gui.Label(new Rect(0, 0, 5, 5), "after");
        }
    }

    [Fact]
    public void Images_and_labels_keep_their_order_and_the_intersection_of_open_clips()
    {
        new SceneObject("Panel").AddComponent<Panel>();
        host.Renderer = new NullRenderer();
        host.Step(2);
        // The flag is true for a label and false for an image, and the number is the index into
        // that kind's own list. Closing the inner clip brings the outer one back, and with none
        // open the clip is null.
        Assert.Equal(
            [new GuiDrawItem(false, 0, null), new GuiDrawItem(true, 0, new Rect(50, 10, 60, 70)), new GuiDrawItem(false, 1, new Rect(10, 10, 100, 100)), new GuiDrawItem(true, 1, null)],
            Gui.DrawOrder);
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), Gui.Textures[1].Uv);
        Assert.Equal(Color.Red, Gui.Textures[1].Color);
    }

    private sealed class Leftovers : Behaviour
    {
        public readonly Texture2D Image = new(4, 4);
        public readonly RenderTexture Map = new(8, 8);

        protected override void OnGUI()
        {
            Gui.DrawTexture(new Rect(0, 0, 10, 10), Image);
            Gui.DrawTexture(new Rect(0, 0, 10, 10), Map, new Rect(0, 0, 1, 1), Color.White);
        }
    }

    [Fact]
    public void Images_of_destroyed_textures_are_left_out()
    {
        var panel = new SceneObject("Panel").AddComponent<Leftovers>();
        host.Renderer = new NullRenderer();
        host.Step();
        // Both kinds of texture are recorded while alive, so the empty list at the end can only
        // come from their destruction.
        Assert.Equal(2, Gui.Textures.Count);

        // A renderer would otherwise upload the texture again, or make a new target for the gone one every frame.
        EngineObject.Destroy(panel.Image);
        EngineObject.Destroy(panel.Map);
        host.Step();
        Assert.Empty(Gui.Textures);
    }
}
