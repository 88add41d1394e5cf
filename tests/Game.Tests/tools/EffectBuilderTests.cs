/*
 * Checks the tool that turns folders of numbered pictures into effect templates. The steps depend
 * on each other: frames are drawn into a temporary content folder, the command makes prefabs from
 * them, the content is built, and only then can the engine load the result. The last test compares
 * the same output with the repository's content folder byte by byte.
 */
using EffectBuilder;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Framework.Core;
using VarekEngine;

namespace Game.Tests.Tools;

[Collection(HostCollection.Name)]
public sealed class EffectBuilderTests : GameHostTest
{
    private readonly BuiltContent content = new();

    /// <summary>
    /// At 0.05 seconds a frame, one host step equals one picture of the animation, whose interval
    /// is also 0.05.
    /// </summary>
    public EffectBuilderTests() => Host.FrameTime = 0.05f;

    public override void Dispose()
    {
        // The host is shut down first, while the content it may have loaded from still exists.
        base.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Gives the settings the tests share; only the type varies, and it decides whether a frame is
    /// shown by an Image with a sprite or a RawImage with a texture.
    /// </summary>
    private KCreateEffect Command(EffectType type) => new()
    {
        ContentFolder = content.Content, EffectPath = "Effects/", effectType = type,
        TemplateFolder = "Prefabs/Effects", Jiange = 0.05f, animationType = "Once",
    };

    [Theory]
    [InlineData(EffectType.Image)]
    [InlineData(EffectType.rawImage)]
    public void Drawn_frames_become_templates_that_build_and_play_once(EffectType type)
    {
        EffectFrames.DrawAll(content.Content);
        var command = Command(type);
        Assert.Equal(["Prefabs/Effects/effect_LevelUp.prefab", "Prefabs/Effects/effect_Swallow.prefab"], command.CreateEffect());
        Assert.Equal((type == EffectType.Image ? "sprite: " : "texture: ") + "Effects/LevelUp/1", command.Log[0]);
        content.Build();

        var template = Engine.Assets.Resources.Load<SceneObject>("Prefabs/Effects/effect_LevelUp");
        Assert.NotNull(template);
        var burst = SceneObject.Instantiate(template);
        // Reads the children in hierarchy order, since the order of the frames is itself under
        // test.
        var frames = Enumerable.Range(0, burst.Transform.ChildCount).Select(burst.Transform.GetChild).ToList();
        // By frame number, 2 before 10.
        Assert.Equal(Enumerable.Range(1, EffectFrames.LevelUpFrames).Select(n => n.ToString()), frames.Select(f => f.SceneObject.Name));
        var first = frames[0].SceneObject;
        if (type == EffectType.Image) Assert.Equal("1", first.GetComponent<Image>()!.Sprite!.Name);
        else Assert.Equal("1", first.GetComponent<RawImage>()!.Texture!.Name);
        Assert.Equal(new System.Numerics.Vector2(256, 256), ((RectTransform)frames[0]).SizeDelta);

        var effect = burst.GetComponent<EffectAnimation>()!;
        Assert.Equal((0.05f, AnimationType.Once), (effect.Jiange, effect.animationType));
        // 40 steps of 0.05 make 2 seconds, well past the 0.6 seconds that 12 pictures take. Having
        // played once, the effect must rest on picture 12 with the others hidden.
        Host.Step(40);
        Assert.Equal(["12"], frames.Where(f => f.SceneObject.ActiveSelf).Select(f => f.SceneObject.Name));
    }

    [Fact]
    public void The_sprite_frames_also_serve_the_sprite_animation()
    {
        EffectFrames.DrawAll(content.Content);
        Command(EffectType.Image).CreateEffect();
        content.Build();
        // Both sides are sorted as text, where 10 comes before 2, so this compares the set of
        // names and not the playing order.
        var names = SResources.LoadAll("Effects/Swallow/", LoadType.Resources).Select(o => o.Name).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, EffectFrames.SwallowFrames).Select(n => n.ToString()).Order(), names);
    }

    [Fact]
    public void A_missing_effect_folder_is_named_and_the_command_line_fails()
    {
        // No frames were drawn in this test, so the effect folder is missing from the content.
        var e = Assert.Throws<DirectoryNotFoundException>(() => Command(EffectType.Image).CreateEffect());
        Assert.Contains("Effects", e.Message);
        // A folder that is not there gives exit code 1, while a type the tool does not know is an
        // argument error and gives 2.
        Assert.Equal(1, EffectBuilder.Program.Main(["create", content.Content, "--path", "Nowhere/"]));
        Assert.Equal(2, EffectBuilder.Program.Main(["create", content.Content, "--type", "Sprite"]));
    }

    [Fact]
    public void The_effects_in_content_are_the_tool_output()
    {
        EffectFrames.DrawAll(content.Content);
        Command(EffectType.Image).CreateEffect();
        var repo = RepoFile("content");
        // Walks the freshly made files, so each of them must exist in the repository under the
        // same relative path with equal bytes.
        foreach (var file in Directory.GetFiles(content.Content, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(content.Content, file);
            Assert.True(File.ReadAllBytes(Path.Combine(repo, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(file)), rel + " differs: regenerate it");
        }
    }
}
