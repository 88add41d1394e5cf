/*
 * Takes clips through the whole content path: text files are written to a ContentFolder, built,
 * loaded through Resources and played by an animator on stepped frames. The constructor writes a
 * walk clip, an idle clip and a template that uses both, and each test may add or replace files
 * before it builds. Resources.Folder is static, so a test points it at the built output before
 * loading and Dispose puts it back. The fault cases stop at the build and check the error it
 * reports.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Assets;


namespace Engine.Tests.Animation;

/// <summary>Clips written as content, built into resources, loaded and played by a template's animator.</summary>
[Collection(HostCollection.Name)]
public sealed class ClipContentTests : HostTest
{
    /// <summary>
    /// The second curve has no path, so it turns the animator's own object rather than the body.
    /// With constant interpolation the angle stays 0 until the key at 0.5 s and then jumps to 90.
    /// </summary>
    private const string Walk = """
        loop: true
        length: 1
        curves:
          - path: Body
            property: position
            interpolation: linear
            keys:
              - [0, [0, 1, 0]]
              - [0.5, [0, 1.5, 0]]
              - [1, [0, 1, 0]]
          - property: rotation
            interpolation: constant
            keys:
              - [0, [0, 0, 0]]
              - [0.5, [0, 90, 0]]
        """;

    /// <summary>
    /// DefaultState picks walk although idle is listed first. The body's position here is its rest
    /// place, which it returns to when a clip does not drive it.
    /// </summary>
    private const string Npc = """
        components:
          - type: Animator
            Clips: [{asset: Animations/Npc/idle}, {asset: Animations/Npc/walk}]
            DefaultState: walk
        children:
          - name: Body
            position: [0, 1, 0]
        """;

    private readonly ContentFolder content = new();

    /// <summary>
    /// The idle clip drives only the body's scale, so a test can see what happens to a position
    /// that the walk moved and idle leaves alone.
    /// </summary>
    public ClipContentTests() : base(frameTime: 0.1f)
    {
        content.Write("Animations/Npc/walk.anim", Walk)
            .Write("Animations/Npc/idle.anim", "curves:\n  - path: Body\n    property: scale\n    keys:\n      - [0, [1, 1, 1]]\n")
            .Write("Prefabs/Npcs/Npc_0.prefab", Npc);
    }

    public override void Dispose()
    {
        // Must be put back, or later tests in the same process would load from this test's folder.
        Engine.Assets.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        content.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_template_plays_its_clips_from_content()
    {
        content.BuildOrFail();
        Engine.Assets.Resources.Folder = content.ResourcesFolder;
        var clip = Engine.Assets.Resources.Load<AnimationClip>("Animations/Npc/walk")!;
        Assert.True(clip.IsLooping);
        Assert.Equal(1f, clip.Length);
        // Each of the two properties becomes three curves, one for each axis.
        Assert.Equal(6, clip.Curves.Count);

        var npc = SceneObject.Instantiate(Engine.Assets.Resources.Load<SceneObject>("Prefabs/Npcs/Npc_0")!);
        var body = npc.Transform.Find("Body")!;
        // The first frame is time 0, so this reaches 0.3 s: 1 + 0.5 * 0.3 / 0.5 = 1.3, with the
        // turn still at 0. Three more frames reach 0.6 s: 1.5 - 0.5 * 0.1 / 0.5 = 1.4, past the
        // jump to 90.
        host.Step(1 + 3);
        Assert.Equal(1.3f, body.LocalPosition.Y, 4);
        Assert.Equal(0f, npc.Transform.LocalEulerAngles.Y);
        host.Step(3);
        Assert.Equal(1.4f, body.LocalPosition.Y, 4);
        Assert.Equal(90f, npc.Transform.LocalEulerAngles.Y, 3);
        npc.GetComponent<Animator>()!.Play("idle");
        host.Step(1);
        Assert.True(npc.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("idle"));
        // Idle does not move the body: it stands at its rest place.
        Assert.Equal(new Vector3(0f, 1f, 0f), body.LocalPosition);
    }

    [Fact]
    public void The_pedestrian_clips_swing_the_limbs_while_moving_and_rest_when_idle()
    {
        // Climbs from the test binaries to the folder with the solution file, so the test has to
        // run from inside the repository. The real clips are then copied in, replacing the small
        // ones from the constructor.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Hole.slnx"))) repo = repo.Parent!;
        foreach (var file in Directory.GetFiles(Path.Combine(repo.FullName, "content", "Animations", "Npc")))
            content.Write("Animations/Npc/" + Path.GetFileName(file), File.ReadAllText(file));
        content.BuildOrFail();
        Engine.Assets.Resources.Folder = content.ResourcesFolder;

        var npc = new SceneObject("npc");
        // The clips address these parts by name, directly below the animated object.
        foreach (var part in new[] { "Body", "ArmL", "ArmR", "LegL", "LegR" }) new SceneObject(part).Transform.SetParent(npc.Transform);
        var animator = npc.AddComponent<Animator>();
        foreach (var state in new[] { "idle", "walk", "run" }) animator.AddState(null, Engine.Assets.Resources.Load<AnimationClip>("Animations/Npc/" + state)!);
        var legL = npc.Transform.Find("LegL")!;
        var legR = npc.Transform.Find("LegR")!;

        animator.Play("walk");
        host.Step(3);
        // A little past the forward swing of the left leg; the right one mirrors it.
        float left = legL.LocalEulerAngles.X;
        Assert.InRange(left, 15f, 25f);
        // Angles read back in the range 0 to 360, so a mirrored swing of -20 shows as 340.
        Assert.Equal(360f - left, legR.LocalEulerAngles.X, 2);
        animator.CrossFade("run", 0.2f);
        // The 0.2 s fade needs two frames. Four leave it finished, so the body shows the run's
        // full lean of 12 degrees with no walk mixed in.
        host.Step(4);
        Assert.True(animator.GetCurrentStateInfo().IsName("run"));
        Assert.Equal(12f, npc.Transform.Find("Body")!.LocalEulerAngles.X, 2);
        animator.CrossFade("idle", 0.3f);
        host.Step(4);
        Assert.Equal(0f, legL.LocalEulerAngles.X);
        Assert.Equal(0f, npc.Transform.Find("Body")!.LocalEulerAngles.X);
    }

    /// <summary>
    /// Each row holds the clip text, the line counted from 1, the field path with indexes counted
    /// from 0, and a part of the message. A missing key list is reported at the line where its
    /// curve starts. The value 1e39 is beyond the range of a float, so it must be refused like NaN.
    /// </summary>
    public static TheoryData<string, int, string, string> Faults => new()
    {
        { "curves:\n  - path: Body\n    property: colour\n    keys: [[0, [0, 0, 0]]]\n", 3, "curves[0].property", "unknown property 'colour'" },
        { "curves:\n  - property: position\n", 2, "curves[0].keys", "needs a list of keys" },
        { "curves:\n  - property: scale\n    keys:\n      - [0, [1, 1]]\n", 4, "curves[0].keys[0]", "expected 3 numbers" },
        { "curves:\n  - property: scale\n    keys:\n      - [1, [1, 1, 1]]\n      - [0.5, [1, 1, 1]]\n", 5, "curves[0].keys[1]", "rising time order" },
        { "curves:\n  - property: scale\n    interpolation: bouncy\n    keys: [[0, [1, 1, 1]]]\n", 3, "curves[0].interpolation", "unknown interpolation" },
        { "curves:\n  - property: scale\n    keys:\n      - [0, [1, NaN, 1]]\n", 4, "curves[0].keys[0]", "finite numbers" },
        { "curves:\n  - property: position\n    keys:\n      - [0, [0, 0, 0]]\n      - [1, [1e39, 0, 0]]\n", 5, "curves[0].keys[1]", "finite numbers" },
        { "length: -2\n", 1, "length", "0 or more" },
        { "speed: 2\n", 1, "speed", "unknown key" },
    };

    /// <summary>
    /// The text replaces the valid walk clip and the other files stay valid, so the build must give
    /// exactly one error: a fault may not set off follow-up errors.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_clip_names_its_line_and_field(string text, int line, string field, string message)
    {
        content.Write("Animations/Npc/walk.anim", text);
        var error = Assert.Single(content.Build().Errors);
        Assert.Equal("Animations/Npc/walk.anim", error.File);
        Assert.Equal(line, error.Line);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message);
    }
}
