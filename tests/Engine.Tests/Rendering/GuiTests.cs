using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

[Collection(HostCollection.Name)]
public sealed class GuiTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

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
        var label = Assert.Single(Gui.Labels);
        Assert.Equal("FPS: 2", label.Text);
        Assert.Equal(new Rect(900, 0, 200, 60), label.Position);
        Assert.Equal(16, label.FontSize);
        Assert.Equal(Color.Red, label.Color);

        host.Renderer = new NullRenderer();
        host.Step(3);
        Assert.Single(Gui.Labels);
    }
}
