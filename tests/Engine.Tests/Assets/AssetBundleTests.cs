/*
 * Builds a small content tree into bundles, opens them and checks that every kind of reference,
 * from child objects to atlas sprites, comes back as the right object. The constructor writes and
 * builds the tree for each test. Tests open the bundles that others depend on first, then the
 * prefab or scene bundle, because a reference is looked up among the open bundles. Open bundles
 * and the atlas manager are static state, so Dispose clears both. Later tests cover unloading,
 * asynchronous loading and damaged files.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Assets;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with the other host tests,
/// which matters because the set of open bundles is shared by the whole process.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class AssetBundleTests : HostTest
{
    private readonly ContentFolder content = new();

    public AssetBundleTests()
    {
        // Tests search the history for warnings, so it has to be long enough that later messages
        // do not push them out.
        host.Console.HistoryCapacity = 1000;
        SpriteAtlasManager.Reset();
        // The folder of a file decides its bundle: Config goes to config.ld, Prefabs/Cars to
        // prefabs.cars.ld, and Scenes to scenes.u3d. The taxi sets one field of each supported
        // kind, so a new field type needs a line here and an assertion in the template test.
        content
            .Write("Config/notes.txt", "hello")
            .Write("Textures/ground.png", ContentFolder.Png(4, 2, new Color32(9, 8, 7, 255)))
            .Write("Textures/icon.png", ContentFolder.Png(3, 3, new Color32(1, 1, 1, 255)))
            .Write("Textures/icon.sprite", "image: icon.png\npivot: [0, 1]\npixelsPerUnit: 50\n")
            .Write("Sounds/horn.wav", ContentFolder.Wav16([0, 16384, -16384, 32767], 2, 22050))
            .Write("Ui/common.atlas", "folder: Images\n")
            .Write("Ui/Images/a.png", ContentFolder.Png(8, 4, new Color32(255, 0, 0, 255)))
            .Write("Ui/Images/b.png", ContentFolder.Png(2, 6, new Color32(0, 255, 0, 255)))
            .Write("Materials/Ground.mat", "shader: Custom/GroundShader\nmainTexture: {asset: Textures/ground}\ncolor: '#FF0000'\nfloats: {_Cut: 0.25}\n")
            .Write("Meshes/tri.mesh", "vertices: [[0,0,0],[0,1,0],[1,0,0]]\ntriangles: [0, 1, 2]\n")
            .Write("Prefabs/Cars/Taxi.prefab", """
                layer: 9
                tag: Car
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                components:
                  - type: CarPart
                    Speed: 3.5
                    Count: 7
                    Armed: yes
                    Label: "taxi"
                    Offset: {x: 1, z: 2}
                    Turn: [0, 180, 0]
                    Mood: angry
                    Tint: "#00FF0080"
                    Gears: [1, 2, 3]
                    Tags: [a, b]
                    Stats: {Hp: 10, Speed: 2.5}
                    Wheel: {object: Wheel}
                    Other: {object: Wheel/Spare}
                    Spawn: {object: ""}
                    Paint: {asset: Materials/Ground}
                    Body: {primitive: Cube}
                    Icon: {asset: Textures/icon}
                    Picture: {asset: Textures/ground}
                    Notes: {asset: Config/notes}
                    Horn: {asset: Sounds/horn}
                    secret: 42
                children:
                  - name: Wheel
                    active: false
                    children:
                      - name: Spare
                        components:
                          - type: CarPart
                            enabled: false
                  - name: Flag
                    components:
                      - type: CarPart
                        Icon: {atlas: common, sprite: b}
                """)
            .Write("Scenes/city2.scene", """
                objects:
                  - name: Ground
                    components:
                      - type: CarPart
                        Other: {object: Car}
                  - prefab: Prefabs/Cars/Taxi
                    name: Car
                    position: [5, 0, 0]
                """)
            .BuildOrFail();
    }

    /// <summary>
    /// Bundles are closed before the folder that holds their files is disposed. Passing false
    /// closes them without destroying objects already loaded from them.
    /// </summary>
    public override void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        SpriteAtlasManager.Reset();
        base.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Turns the null of a failed load into a test failure that names the bundle, instead of a null
    /// reference later in the test.
    /// </summary>
    private AssetBundle Open(string file) => AssetBundle.LoadFromFile(content.Bundle(file)) ?? throw new Xunit.Sdk.XunitException(file + " did not open");

    /// <summary>
    /// Opens what the taxi and the scene refer to. Without this step their asset fields stay null
    /// and only a warning tells why.
    /// </summary>
    private void OpenDependencies()
    {
        foreach (var f in new[] { "config.ld", "textures.ld", "sounds.ld", "materials.ld", "ui.ld", "meshes.ld" }) Open(f);
    }

    [Fact]
    public void A_template_comes_back_with_its_fields_references_and_children()
    {
        OpenDependencies();
        var bundle = Open("prefabs.cars.ld");
        var taxi = Assert.IsType<SceneObject>(bundle.LoadAsset("taxi"));
        // Names are matched without regard to case, and a second load gives the same object.
        Assert.Same(taxi, bundle.LoadAsset("Taxi"));
        Assert.Equal("Taxi", taxi.Name);
        Assert.Null(taxi.Scene);
        Assert.Equal((9, "Car"), (taxi.Layer, taxi.Tag));
        Assert.Equal(new Vector3(1, 2, 3), taxi.Transform.LocalPosition);
        Assert.Equal(90f, taxi.Transform.LocalEulerAngles.Y, 3);

        var part = taxi.GetComponent<CarPart>()!;
        // A template belongs to no scene and is not awake; only its instances get Awake.
        Assert.Equal(0, part.AwakeCount);
        Assert.Equal((3.5f, 7, true, "taxi"), (part.Speed, part.Count, part.Armed, part.Label));
        // The content gives only x and z, so y is 0.
        Assert.Equal(new Vector3(1, 0, 2), part.Offset);
        Assert.Equal(180f, EulerAngles.FromQuaternion(part.Turn).Y, 3);
        Assert.Equal(Mood.Angry, part.Mood);
        // The last two hex digits are alpha: 80 is 128, out of 255.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), part.Tint);
        Assert.Equal([1, 2, 3], part.Gears);
        Assert.Equal(["a", "b"], part.Tags);
        Assert.Equal((10, 2.5f), (part.Stats.Hp, part.Stats.Speed));
        Assert.Equal(42, part.Secret);

        var wheel = taxi.Transform.Find("Wheel")!;
        Assert.Same(wheel, part.Wheel);
        Assert.False(wheel.SceneObject.ActiveSelf);
        // The path Wheel/Spare leads to an object, but the field holds a component, so the CarPart
        // on that object is what gets assigned.
        Assert.Same(wheel.Find("Spare")!.SceneObject.GetComponent<CarPart>(), part.Other);
        Assert.False(part.Other!.Enabled);
        Assert.Same(taxi, part.Spawn);

        Assert.Equal("Custom/GroundShader", part.Paint!.ShaderName);
        Assert.Equal(new Color(1, 0, 0, 1), part.Paint.Color);
        Assert.Equal(0.25f, part.Paint.GetFloat("_Cut"));
        Assert.Same(AssetBundle.FindLoaded("textures.ld")!.LoadAsset("ground"), part.Paint.MainTexture);
        // The material and the field name the same texture from different bundles' content, and
        // both must get one shared object rather than two copies.
        Assert.Same(part.Picture, part.Paint.MainTexture);
        Assert.Equal((4, 2), (part.Picture!.Width, part.Picture.Height));
        Assert.Equal(new Color32(1, 2, 3, 255), part.Picture.GetPixel(0, 0));
        Assert.Same(MeshPrimitives.Get("Cube"), part.Body);
        Assert.Equal(("icon", 50f, new Vector2(0, 1)), (part.Icon!.Name, part.Icon.PixelsPerUnit, part.Icon.Pivot));
        Assert.Equal("hello", part.Notes!.Text);
        // Four samples over two channels make two sample frames. The second sample, 16384, is half
        // of the 16-bit full scale of 32768, so it reads 0.5.
        Assert.Equal((2, 22050, 2), (part.Horn!.Channels, part.Horn.Frequency, part.Horn.SampleFrames));
        Assert.Equal(0.5f, part.Horn.Samples[1]);
    }

    /// <summary>
    /// References inside the template must be moved to the copy, so its Wheel is its own child,
    /// while assets such as the paint stay shared. The template itself must not wake.
    /// </summary>
    [Fact]
    public void Instances_of_a_loaded_template_wake_and_point_into_themselves()
    {
        OpenDependencies();
        var taxi = Open("prefabs.cars.ld").LoadAsset<SceneObject>("Taxi")!;
        var copy = SceneObject.Instantiate(taxi);
        var part = copy.GetComponent<CarPart>()!;
        Assert.Equal(1, part.AwakeCount);
        Assert.Same(copy.Transform.Find("Wheel"), part.Wheel);
        Assert.Same(taxi.GetComponent<CarPart>()!.Paint, part.Paint);
        Assert.Equal(0, taxi.GetComponent<CarPart>()!.AwakeCount);
    }

    /// <summary>
    /// Opens the prefab bundle alone. The template still loads, the field is null, and the warning
    /// names the bundle that is missing.
    /// </summary>
    [Fact]
    public void A_reference_to_a_bundle_that_is_not_open_stays_empty_with_a_warning()
    {
        var taxi = Open("prefabs.cars.ld").LoadAsset<SceneObject>("Taxi")!;
        Assert.Null(taxi.GetComponent<CarPart>()!.Paint);
        Assert.Contains(host.Console.History, m => m.Text.Contains("materials.ld it depends on is not loaded"));
    }

    [Fact]
    public void Atlas_sprites_are_asked_for_and_filled_when_the_atlas_arrives()
    {
        OpenDependencies();
        var atlas = AssetBundle.FindLoaded("ui.ld")!.LoadAsset<SpriteAtlas>("common")!;
        Assert.Equal(2, atlas.SpriteCount);
        var b = atlas.GetSprite("b")!;
        Assert.Equal((2f, 6f), (b.Rect.Width, b.Rect.Height));
        // Reads one pixel inside the packed rectangle to see that the green image really landed
        // there.
        Assert.Equal(new Color32(0, 255, 0, 255), atlas.Texture.GetPixel((int)b.Rect.X + 1, (int)b.Rect.Y + 1));

        var asked = new List<string>();
        Action<SpriteAtlas>? answer = null;
        // The handler only stores the callback, so the test can look at the sprite field before
        // the atlas is handed over. The field is null until the answer comes and then gets the
        // sprite without a reload.
        SpriteAtlasManager.AtlasRequested += (tag, a) => { asked.Add(tag); answer = a; };
        var flag = Open("prefabs.cars.ld").LoadAsset<SceneObject>("Taxi")!.Transform.Find("Flag")!.SceneObject.GetComponent<CarPart>()!;
        Assert.Equal(["common"], asked);
        Assert.Null(flag.Icon);
        answer!(atlas);
        Assert.Same(b, flag.Icon);
    }

    /// <summary>
    /// Ground refers to Car, which stands after it in the scene file, so references have to be
    /// resolved once all objects exist. Car's own position replaces the 1, 2, 3 of its prefab,
    /// while the prefab's Speed of 3.5 is kept.
    /// </summary>
    [Fact]
    public void A_scene_bundle_makes_its_scenes_loadable_by_name()
    {
        OpenDependencies();
        Open("prefabs.cars.ld");
        Assert.False(host.Scenes.CanLoad("city2"));
        Open("scenes.u3d");
        Assert.True(SceneManager.LoadScene("city2"));
        // The load takes effect when a frame runs, so the active scene is read only after this
        // step.
        host.Step(1);
        var scene = SceneManager.ActiveScene;
        Assert.Equal("city2", scene.Name);
        var car = SceneObject.Find("Car")!;
        Assert.Equal(new Vector3(5, 0, 0), car.Transform.LocalPosition);
        Assert.Equal(1, car.GetComponent<CarPart>()!.AwakeCount);
        Assert.Same(car.GetComponent<CarPart>(), SceneObject.Find("Ground")!.GetComponent<CarPart>()!.Other);
        Assert.Equal(3.5f, car.GetComponent<CarPart>()!.Speed);
    }

    /// <summary>
    /// Unload(false) closes the bundle but leaves its objects usable, while Unload(true) destroys
    /// them. In between, UnloadUnusedAssets may free the icon, which nothing refers to, but not the
    /// ground texture held in a local.
    /// </summary>
    [Fact]
    public void Unloading_keeps_loaded_objects_and_unused_assets_can_be_freed()
    {
        var config = Open("config.ld");
        var notes = config.LoadAsset<TextAsset>("notes")!;
        config.Unload(false);
        Assert.False(config.IsLoaded);
        Assert.True(EngineObject.IsAlive(notes));
        Assert.Equal("hello", notes.Text);
        Assert.Null(config.LoadAsset("notes"));
        Assert.Null(AssetBundle.FindLoaded("config.ld"));

        var textures = Open("textures.ld");
        var kept = textures.LoadAsset("ground");
        LoadAndDrop(textures);
        Assert.True(Engine.Assets.Resources.UnloadUnusedAssets() >= 1);
        Assert.Same(kept, textures.LoadAsset("ground"));
        GC.KeepAlive(kept);

        textures.Unload(true);
        // The local still holds a reference, so this relies on the engine's own == operator, which
        // treats a destroyed object as null. Assert.Null would look at the bare reference and
        // fail.
        Assert.True(kept == null);
    }

    /// <summary>
    /// While Bullet is being loaded its Spawn field asks for Bullet again. That inner request must
    /// give null and a warning; the outer load then finishes and is cached as usual.
    /// </summary>
    [Fact]
    public void A_template_that_refers_to_itself_loads_with_that_field_empty_instead_of_recursing()
    {
        using var own = new ContentFolder();
        own.Write("Prefabs/Bullet.prefab", "components:\n  - type: CarPart\n    Speed: 2\n    Spawn: {asset: Prefabs/Bullet}\n").BuildOrFail();
        var bundle = AssetBundle.LoadFromFile(own.Bundle("prefabs.ld"))!;
        var bullet = bundle.LoadAsset<SceneObject>("Bullet")!;
        Assert.Equal(2f, bullet.GetComponent<CarPart>()!.Speed);
        Assert.Null(bullet.GetComponent<CarPart>()!.Spawn);
        Assert.Contains(host.Console.History, m => m.Text.Contains("'Bullet'") && m.Text.Contains("refers to itself"));
        Assert.Same(bullet, bundle.LoadAsset("Bullet"));
    }

    /// <summary>
    /// Stands apart so that the icon is never held in a local of the calling test, which could keep
    /// it alive through the clean-up.
    /// </summary>
    private static void LoadAndDrop(AssetBundle bundle) => Assert.NotNull(bundle.LoadAsset("icon"));

    /// <summary>
    /// The first request waits for a frame, with progress 0 until then. Once the asset is loaded, a
    /// new request is done at once and gives the same object. An unknown name gives a null asset,
    /// not an exception.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_completes_on_the_next_frame_or_at_once_for_a_loaded_asset()
    {
        var config = Open("config.ld");
        var request = config.LoadAssetAsync("notes");
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        host.Step(1);
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        var notes = request.Asset;
        Assert.Equal("notes", notes!.Name);

        var again = config.LoadAssetAsync("notes");
        Assert.True(again.IsDone);
        Assert.Same(notes, again.Asset);
        Assert.Null(config.LoadAssetAsync("missing").Asset);
        Assert.Equal(["notes"], config.LoadAllAssetsAsync().AllAssets.Select(a => a.Name));
    }

    /// <summary>
    /// Each row holds a name, a change to the bytes of a good bundle and a part of the expected
    /// reason. Byte 0 belongs to the file's signature and byte 4 to its format version. The flipped
    /// bit leaves the length as it was, so only the checksum can reveal it, while the cut and the
    /// extra byte change the length.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "truncated", b => b[..^3], "truncated" },
        { "too short", b => b[..10], "too short" },
        { "empty", _ => [], "too short" },
        { "not a bundle", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; }, "not a bundle" },
        { "other version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "format version 9" },
        { "flipped byte", b => { var c = (byte[])b.Clone(); c[^2] ^= 0x40; return c; }, "checksum" },
        { "trailing data", b => [.. b, 0], "trailing data" },
    };

    /// <summary>
    /// Both ways to open are checked on the same file: TryLoadFromFile hands back the reason, and
    /// LoadFromFile returns null and logs a warning with the path and that reason. A file that does
    /// not exist also gives null rather than an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_does_not_open_and_says_why(string what, Func<byte[], byte[]> damage, string reason)
    {
        var path = Path.Combine(content.Root, what + ".ld");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(content.Bundle("config.ld"))));
        Assert.False(AssetBundle.TryLoadFromFile(path, out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains(reason, error);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(host.Console.History, m => m.Type == LogType.Warning && m.Text.Contains(path) && m.Text.Contains(reason));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(content.Root, "missing.ld")));
    }
}
