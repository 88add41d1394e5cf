using System.Numerics;
using Com.VarekGame.Hole;
using Com.VarekGame.Hole.PathTools;
using Engine.Scenes;
using Engine.UI;
using VarekEngine;

namespace Game.Tests.Game;

/// <summary>
/// The parts a hole and the city's spawners find and make through the scene-object toolbox: a name is looked
/// for among the direct children before anything deeper, and an instance of a template starts in the default
/// placement whatever the template's own.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class HolePartsTests : MatchTest
{
    [Fact]
    public void The_name_label_of_the_model_shows_the_name_in_the_skin_colour_and_the_skin_ring_is_the_bar()
    {
        var hole = Hole<BaseHole>(Vector3.Zero, name: "Ann");

        var label = Assert.IsType<Text>(hole.PlayerNameLab);
        Assert.Equal("PlayerName", label.SceneObject.Name);
        Assert.True(label.SceneObject.Transform.IsChildOf(hole.ModeObj!.Transform), "the label is the model's");
        Assert.Equal("Ann", label.Content);
        Assert.Equal(NodeExtend.ConvertToColor("FF6B6B"), label.Color);

        var bar = Assert.IsType<Image>(hole.HoleSkin!.CurExpImage);
        Assert.Equal("CurExpImage", bar.SceneObject.Name);
        Assert.Equal(ImageType.Filled, bar.Type);
        Assert.Equal(0f, bar.FillAmount);
    }

    [Fact]
    public void A_hole_finds_its_parts_among_its_direct_children_before_deeper_ones()
    {
        // A model whose first child hides a second "BlackHole" deeper down: the direct child is the one.
        var root = new SceneObject("Hole");
        var model = root.CreateLocalEmptyChild("Model");
        model.CreateLocalEmptyChild("Shell").CreateLocalEmptyChild("BlackHole");
        var direct = root.CreateLocalEmptyChild("BlackHole");
        root.CreateLocalEmptyChild("ColliderTrigger");

        var hole = root.AddComponent<BaseHole>();

        Assert.Same(direct, hole.BlackHole);
    }

    [Fact]
    public void A_spawned_car_starts_in_the_default_placement_under_its_spawner_whatever_its_template_holds()
    {
        var template = new SceneObject("3004");
        template.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        template.Transform.LocalPosition = new Vector3(5f, 1f, -3f);
        template.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        template.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        template.SetActive(false);
        var spawner = new SceneObject("Spawner").AddComponent<CarSpawner>();
        spawner.CancelInvoke();
        spawner.Templates.Clear();
        spawner.Templates.Add(template);

        spawner.Spawner();

        var car = Assert.Single(spawner.Cars);
        Assert.Equal("3004", car.Name);
        Assert.Same(spawner.Transform, car.Transform.Parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (car.Transform.LocalPosition, car.Transform.LocalRotation, car.Transform.LocalScale));
    }
}
