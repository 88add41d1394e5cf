/*
 * Checks that buildings between the match camera and the player's hole are drawn see-through and
 * get their own materials back afterwards. Each test starts a match, holds a building still at a
 * chosen place, steps the host, and compares shader names, colours or the camera's own lists. The
 * buildings are found through physics, so a moved one counts only once the physics world has
 * stepped. The tests also cover buildings destroyed while see-through, which must leave nothing
 * behind in the camera.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Game.Render;

[Collection(HostCollection.Name)]
public sealed class SeeThroughCameraTests : MatchTest
{
    /// <summary>
    /// Waits until the pool holds 7 players, because the camera's line of sight ends at a hole and
    /// needs the holes placed. It throws rather than returning null, so a missing component is
    /// reported here and not later in a test.
    /// </summary>
    private SCameraTransparent StartMatch()
    {
        Manager.GameStart("testcity", "Me", 0);
        Assert.True(Host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 7, 10), "the holes were not placed");
        return Manager.FollowCamera!.SceneCamera!.SceneObject.GetComponent<SCameraTransparent>()
               ?? throw new InvalidOperationException("the scene camera has no SCameraTransparent");
    }

    /// <summary>A block held in the air on the line of sight, <paramref name="along"/> of the way from the camera to the hole.</summary>
    private static BaseBuilding BlockInTheWay(SCameraTransparent eye, float along, string template = "6001_Block")
    {
        var from = eye.Transform.Position;
        // The sight line ends at the position of the camera's parent plus RayOffset, the same
        // offset the component exposes.
        var to = eye.Transform.Parent!.Position + eye.RayOffset;
        var block = Building(template, Vector3.Zero);
        // The collider's centre is subtracted so that the box, and not the building's origin, is
        // centred on the line. With along = 0.5 the box centre sits halfway between the camera and
        // the hole.
        block.Transform.Position = Vector3.Lerp(from, to, along) - block.GetComponent<BoxCollider>()!.Center;
        // Kinematic, so gravity cannot pull the block out of the line while frames run.
        block.GetComponent<Rigidbody>()!.IsKinematic = true;
        return block;
    }

    /// <summary>
    /// Collects the materials of the object and its children. Empty material slots are null, and
    /// OfType drops them.
    /// </summary>
    private static Material[] MaterialsOf(SceneObject obj) =>
        obj.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials).OfType<Material>().ToArray();

    [Fact]
    public void A_building_in_the_way_turns_see_through_once_and_is_given_back_its_look()
    {
        var eye = StartMatch();
        var block = BlockInTheWay(eye, 0.5f);
        // Shader name and colour are copied as values before the first step, since the look is
        // about to change and a list of material references could change with it.
        var before = MaterialsOf(block.SceneObject).Select(m => (m.ShaderName, m.Color)).ToArray();
        Host.Step(5);

        var renderers = block.GetComponentsInChildren<MeshRenderer>();
        foreach (var m in MaterialsOf(block.SceneObject))
        {
            Assert.Equal(Shader.DiffuseAlphaName, m.ShaderName);
            Assert.Equal(new Color(112 / 255f, 124 / 255f, 174 / 255f, 61 / 255f), m.Color);
        }
        // Listed once each, however many frames the block stood in the way.
        Assert.Equal(renderers.Length, eye.LastRenderers.Count(r => renderers.Contains(r)));
        Assert.Equal(eye.LastRenderers.Count, eye.LastRenderers.Distinct().Count());

        block.Transform.Position += new Vector3(400f, 0f, 0f);
        // The physics world takes up the move at its next step; the camera gives the look back the frame after.
        Host.StepSeconds(Engine.Runtime.Time.FixedDeltaTime + 1f / 60f);
        Assert.Equal(before, MaterialsOf(block.SceneObject).Select(m => (m.ShaderName, m.Color)).ToArray());
        Assert.DoesNotContain(eye.LastRenderers, r => renderers.Contains(r));
    }

    [Fact]
    public void A_building_beyond_the_searched_stretch_or_destroyed_while_see_through_is_left_alone()
    {
        var eye = StartMatch();
        var near = BlockInTheWay(eye, 0.3f);
        // Both blocks stand on the same line, but only the one at 0.3 lies in the stretch that is
        // searched. The one at 0.9, close to the hole, must keep its look.
        var beyond = BlockInTheWay(eye, 0.9f, "1003_Bin");
        Host.Step(2);
        Assert.All(MaterialsOf(near.SceneObject), m => Assert.Equal(Shader.DiffuseAlphaName, m.ShaderName));
        Assert.All(MaterialsOf(beyond.SceneObject), m => Assert.NotEqual(Shader.DiffuseAlphaName, m.ShaderName));

        EngineObject.Destroy(near.SceneObject);
        Host.Step(2);
        Assert.DoesNotContain(eye.LastRenderers, r => r.IsDestroyed);
    }

    [Fact]
    public void The_camera_keeps_nothing_of_a_building_destroyed_while_see_through()
    {
        var eye = StartMatch();
        // Reads the private field "saved" by name, so renaming that field breaks this test at run
        // time and not at compile time.
        var saved = (System.Collections.ICollection)typeof(SCameraTransparent)
            .GetField("saved", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(eye)!;
        Host.Step(2);
        // The count is taken as a baseline after two frames, as the city may already have
        // buildings in the way. The test needs only a rise and then a return to this number.
        int before = saved.Count;
        var block = BlockInTheWay(eye, 0.4f);
        Host.Step(2);
        Assert.True(saved.Count > before);

        // A swallowed building is destroyed while it is see-through: its materials must not stay behind.
        EngineObject.Destroy(block.SceneObject);
        Host.Step(2);
        Assert.Equal(before, saved.Count);
    }

    [Fact]
    public void A_building_inside_the_cameras_own_box_is_see_through_while_it_stays()
    {
        var eye = StartMatch();
        Host.Step();
        var bin = Building("1003_Bin", Vector3.Zero);
        bin.GetComponent<Rigidbody>()!.IsKinematic = true;
        // Puts the bin's box centre exactly on the camera, so the bin is around the start of the
        // line and not across it.
        bin.Transform.Position = eye.Transform.Position - bin.GetComponent<BoxCollider>()!.Center;
        Host.StepSeconds(0.1f);
        Assert.All(MaterialsOf(bin.SceneObject), m => Assert.Equal(Shader.DiffuseAlphaName, m.ShaderName));

        bin.Transform.Position += new Vector3(0f, 0f, 300f);
        Host.StepSeconds(0.1f);
        Assert.All(MaterialsOf(bin.SceneObject), m => Assert.NotEqual(Shader.DiffuseAlphaName, m.ShaderName));
    }
}
