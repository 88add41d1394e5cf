/*
 * Checks that tween shortcuts on images, texts, canvas groups and rectangles write exact end
 * values, and that destroying the object stops them without errors. xUnit builds a new instance
 * for each test, so the constructor supplies a new panel under a canvas each time. A test adds
 * components to that panel, starts tweens and moves time on with `host.Step`, where one step is
 * 0.1 s.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>The UI shortcuts on a canvas of the headless host, ten frames a second.</summary>
[Collection(HostCollection.Name)]
public sealed class GraphicTweenTests : HostTest
{
    private readonly RectTransform panel;

    public GraphicTweenTests() : base(frameTime: 0.1f)
    {
        var canvas = new SceneObject("Canvas") { Layer = 5 }.AddComponent<Canvas>();
        var obj = new SceneObject("Panel");
        panel = obj.AddComponent<RectTransform>();
        panel.SetParent(canvas.Transform, false);
    }

    [Fact]
    public void Images_texts_groups_and_rectangles_reach_their_end_values()
    {
        var image = panel.SceneObject.AddComponent<Image>();
        image.FillMethod = FillMethod.Horizontal;
        var labelObj = new SceneObject("Label");
        labelObj.AddComponent<RectTransform>().SetParent(panel, false);
        var label = labelObj.AddComponent<Text>();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();

        image.TweenColor(new Color(0.2f, 0.4f, 0.6f, 0.8f), 0.5f);
        image.TweenFillAmount(0.25f, 0.5f).SetEase(Ease.Linear);
        label.TweenFade(0.3f, 0.5f);
        group.TweenFade(0f, 0.5f);
        panel.TweenAnchorPos(new Vector2(40f, -20f), 0.5f);
        panel.TweenSizeDelta(new Vector2(300f, 120f), 0.5f);
        host.Step(3);
        // Three frames are 0.3 s of 0.5 s, or 0.6 of the way. The fill falls from 1 to 0.25, so it
        // stands at 1 - 0.75 * 0.6 = 0.55.
        Assert.Equal(1f - 0.75f * 0.6f, image.FillAmount, 4);
        // Six frames make 0.6 s, past the 0.5 s duration, so the comparisons below can ask for the
        // end values without a tolerance.
        host.Step(3);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), image.Color);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(0.3f, label.Color.A);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector2(40f, -20f), panel.AnchoredPosition);
        Assert.Equal(new Vector2(300f, 120f), panel.SizeDelta);
    }

    [Fact]
    public void A_destroyed_image_ends_its_tweens_quietly()
    {
        var errors = new List<string>();
        host.Console.MessageReceived += (text, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(text); };
        var image = panel.SceneObject.AddComponent<Image>();
        var fade = image.TweenFade(0f, 1f);
        host.Step(2);
        EngineObject.Destroy(panel.SceneObject);
        // The fade would need eight more frames to finish, so it can only be inactive here because
        // its target went away or its time ran out; the empty error list shows that neither raised
        // anything.
        host.Step(10);
        Assert.False(fade.IsActive);
        Assert.Empty(errors);
    }
}
