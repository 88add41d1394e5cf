/*
 * Feeds damaged and arbitrary bytes to the bundle reader and passes when nothing escapes but the
 * refusal it defines. Sample, built once on first use, is the source for the damage, which hits
 * either the whole file or one entry. For single entries, Payloads cuts out the stored bytes
 * through EntryBytes and a new BundleWriter wraps them. The properties go through TryOpenAndLoad,
 * which turns a refusal into null and lets other exceptions fail the test.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;
using FsCheck;
using FsCheck.Xunit;

namespace Engine.Tests.Assets;

/// <summary>Whatever bytes a bundle holds, opening and loading it either works or fails with the defined outcome.</summary>
[Collection(HostCollection.Name)]
public sealed class BundleReaderFuzzTests : HostTest
{
    /// <summary>
    /// The asset references in car and paint name fuzz.ld, this bundle itself, so they resolve
    /// without another file. The finished array is shared by the tests, so one that alters bytes
    /// has to clone it first.
    /// </summary>
    private static readonly Lazy<byte[]> Sample = new(() =>
    {
        var template = new ObjectNode { Name = "Car", Layer = 3, Position = new Vector3(1, 2, 3) };
        var part = new ComponentNode(typeof(CarPart).FullName!);
        part.Fields.Add(new("Speed", new ScalarValue("2.5")));
        part.Fields.Add(new("Gears", new ListValue([new ScalarValue("1"), new ScalarValue("2")])));
        part.Fields.Add(new("Stats", new MapValue([new("Hp", new ScalarValue("3"))])));
        part.Fields.Add(new("Wheel", new ObjectRefValue("Wheel")));
        part.Fields.Add(new("Paint", new AssetRefValue("fuzz.ld", "paint")));
        part.Fields.Add(new("Body", new PrimitiveValue("Cube")));
        part.Fields.Add(new("Icon", new AtlasSpriteValue("common", "a")));
        template.Components.Add(part);
        template.Children.Add(new ObjectNode { Name = "Wheel" });
        var texture = new Texture2D(2, 2, "tex");
        var mesh = new Mesh("tri") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX], Triangles = [0, 1, 2] };
        var scene = new SceneNode();
        scene.Roots.Add(template);

        var w = new BundleWriter("fuzz.ld", BundleKind.Assets);
        w.AddDependency("other.ld");
        w.AddEntry("car", AssetKind.Template, AssetEncoder.Template(template));
        w.AddEntry("note", AssetKind.Text, AssetEncoder.Text([1, 2, 3]));
        w.AddEntry("tex", AssetKind.Texture, AssetEncoder.Texture(texture));
        w.AddEntry("icon", AssetKind.Sprite, AssetEncoder.Sprite(new Sprite("icon", texture, new Rect(0, 0, 2, 2), Vector2.Zero)));
        w.AddEntry("atlas", AssetKind.Atlas, AssetEncoder.Atlas(new SpriteAtlas("atlas", texture, [new Sprite("a", texture, new Rect(0, 0, 1, 1), Vector2.Zero)])));
        w.AddEntry("paint", AssetKind.Material, AssetEncoder.Material(new MaterialData("S", 2000, [new("_F", 1f)], [new("_C", Vector4.One)], [new("_MainTex", new AssetRefValue("fuzz.ld", "tex"))])));
        w.AddEntry("tri", AssetKind.Mesh, AssetEncoder.Mesh(mesh));
        w.AddEntry("horn", AssetKind.Audio, AssetEncoder.Audio(new AudioClip("horn", [0f, 0.5f], 1, 8000)));
        var walk = new Engine.Animation.AnimationClip("walk") { IsLooping = true };
        walk.SetCurve("Body/Arm", Engine.Animation.ClipChannel.RotationX, Engine.Animation.AnimationCurve.Linear(0f, 0f, 1f, 90f));
        w.AddEntry("walk", AssetKind.AnimationClip, AssetEncoder.AnimationClip(walk));
        w.AddEntry("scene", AssetKind.Scene, AssetEncoder.Scene(scene));
        w.AddEntry("AssetBundleManifest", AssetKind.Manifest, AssetEncoder.Manifest(new AssetBundleManifest([("fuzz.ld", ["other.ld"], ["other.ld"])])));
        return w.ToArray();
    });

    [Fact]
    public void The_checksum_is_the_standard_crc32_of_the_body()
    {
        // Bit by bit, as the standard defines it: the header's checksum must agree with any other CRC-32 reader.
        var bytes = Sample.Value;
        // The register starts with all bits set and is inverted at the end. The sum covers
        // everything after the header, whose bytes 12 to 15 store it little-endian.
        uint c = 0xFFFFFFFFu;
        for (int i = BundleWriter.HeaderSize; i < bytes.Length; i++)
        {
            c ^= bytes[i];
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        Assert.Equal(c ^ 0xFFFFFFFFu, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12, 4)));
    }

    [Fact]
    public void The_sample_bundle_loads_whole()
    {
        var bundle = AssetBundle.Parse(Sample.Value);
        // Sample has 11 entries; the scene is not among the loaded assets and is listed by its
        // path instead, which leaves 10.
        Assert.Equal(10, bundle.LoadAllAssets().Length);
        Assert.Equal(["scene"], bundle.GetAllScenePaths());
    }

    [Fact]
    public void A_long_chain_of_templates_each_made_from_the_next_is_cut_short_instead_of_overflowing_the_stack()
    {
        const int length = 20000;
        var w = new BundleWriter("chain.ld", BundleKind.Assets);
        for (int i = 0; i < length; i++)
        {
            var node = new ObjectNode { Name = "t" + i };
            // Each template holds a child made from the next, t0 from t1 and so on, and the last
            // has none. The references stay within chain.ld, so loading t0 could recurse 20000
            // deep if nothing stopped it.
            if (i + 1 < length) node.Children.Add(new ObjectNode { Name = "next", Prefab = new AssetRefValue("chain.ld", "t" + (i + 1)) });
            w.AddEntry("t" + i, AssetKind.Template, AssetEncoder.Template(node));
        }
        var bundle = AssetBundle.Parse(w.ToArray());
        var first = bundle.LoadAsset<Engine.Scenes.SceneObject>("t0");
        Assert.NotNull(first);
        Assert.NotNull(bundle.LoadAsset(("t" + (length - 1))));
    }

    [Property(MaxTest = 400)]
    public void Damaged_files_are_refused_or_read_without_escaping(NonNegativeInt cut, (NonNegativeInt At, byte Value)[] changes)
    {
        var bytes = (byte[])Sample.Value.Clone();
        foreach (var (at, value) in changes) bytes[at.Get % bytes.Length] = value;
        // A third of the cut values shorten the file: 9 keeps the first 9 bytes, 0 leaves none, 10
        // keeps it whole. Positions wrap by the length, so each change lands inside the array.
        if (cut.Get % 3 == 0) bytes = bytes[..(cut.Get % bytes.Length)];
        TryOpenAndLoad(bytes);
    }

    /// <summary>Damage inside the entries with a valid checksum, so the decoders themselves meet the bad data.</summary>
    [Property(MaxTest = 1500)]
    public void Damaged_entries_behind_a_valid_checksum_are_refused_or_read(NonNegativeInt entry, (NonNegativeInt At, byte Value)[] changes, NonNegativeInt cut)
    {
        var payloads = Payloads();
        var (name, kind, data) = payloads[entry.Get % payloads.Count];
        // The array belongs to EntryCache, so damage without a clone would carry over into later
        // runs. The length checks below avoid a remainder by zero.
        data = (byte[])data.Clone();
        foreach (var (at, value) in changes) if (data.Length > 0) data[at.Get % data.Length] = value;
        if (cut.Get % 4 == 0 && data.Length > 0) data = data[..(cut.Get % data.Length)];
        var w = new BundleWriter("fuzz.ld", BundleKind.Scenes);
        w.AddEntry(name, kind, data);
        var bytes = w.ToArray();
        var bundle = TryOpenAndLoad(bytes);
        // LoadAllAssets does not return scenes, so a scene entry takes a second route: its bundle
        // is opened from a file and the scene loaded by name, which the damage leaves intact.
        if (bundle is null || kind != AssetKind.Scene) return;
        var path = Path.Combine(Path.GetTempPath(), "hole-fuzz-" + Guid.NewGuid().ToString("N") + ".u3d");
        File.WriteAllBytes(path, bytes);
        try
        {
            var open = AssetBundle.LoadFromFile(path)!;
            host.Scenes.LoadNow("scene", LoadSceneMode.Additive);
            open.Unload(false);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Property(MaxTest = 300)]
    public void Arbitrary_entry_bytes_are_refused_or_read(byte kind, byte[] data)
    {
        var w = new BundleWriter("fuzz.ld", BundleKind.Assets);
        // Maps the byte to a kind from 1 to 10, so 0 gives 1 and 25 gives 6. A null array counts
        // as an empty entry.
        w.AddEntry("x", (AssetKind)(1 + kind % 10), data ?? []);
        TryOpenAndLoad(w.ToArray());
    }

    private static List<(string, AssetKind, byte[])> Payloads()
    {
        var bytes = Sample.Value;
        var list = new List<(string, AssetKind, byte[])>();
        var bundle = AssetBundle.Parse(bytes);
        foreach (var name in bundle.GetAllAssetNames().Concat(bundle.GetAllScenePaths())) list.Add((name, KindOf(name), EntryBytes(bytes, name)));
        return list;
    }

    private static AssetKind KindOf(string name) => name switch
    {
        "car" => AssetKind.Template,
        "note" => AssetKind.Text,
        "tex" => AssetKind.Texture,
        "icon" => AssetKind.Sprite,
        "atlas" => AssetKind.Atlas,
        "paint" => AssetKind.Material,
        "tri" => AssetKind.Mesh,
        "horn" => AssetKind.Audio,
        "scene" => AssetKind.Scene,
        _ => AssetKind.Manifest,
    };

    private static readonly Dictionary<string, byte[]> EntryCache = new();

    /// <summary>An entry's stored bytes, read from the sample's entry table as the format lays it out.</summary>
    private static byte[] EntryBytes(byte[] sample, string name)
    {
        // An empty cache means the table has not been read yet. The lock covers both the filling
        // and the lookup, so no caller sees a half-filled dictionary.
        lock (EntryCache)
        {
            if (EntryCache.Count == 0)
            {
                int pos = BundleWriter.HeaderSize;
                string ReadString() { int n = ReadCount(); var s = System.Text.Encoding.UTF8.GetString(sample, pos, n); pos += n; return s; }
                // Seven bits a byte, lowest first, with the high bit set while more follow: 0xAC
                // 0x02 gives 44 + (2 << 7) = 300. Both readers move the shared pos, so the calls
                // below must keep the order of the format.
                int ReadCount() { int v = 0, shift = 0; byte b; do { b = sample[pos++]; v |= (b & 0x7F) << shift; shift += 7; } while ((b & 0x80) != 0); return v; }
                ReadString();
                int deps = ReadCount();
                for (int i = 0; i < deps; i++) ReadString();
                int count = ReadCount();
                var table = new List<(string Name, int Offset, int Length)>();
                for (int i = 0; i < count; i++)
                {
                    var n = ReadString();
                    pos++;
                    // Arguments are evaluated left to right, so the offset is read before the
                    // length, as they are stored.
                    table.Add((n, ReadCount(), ReadCount()));
                }
                // This count is read just to step over it; offsets are measured from the byte
                // after it.
                ReadCount();
                foreach (var (n, offset, length) in table) EntryCache[n] = sample.AsSpan(pos + offset, length).ToArray();
            }
            return EntryCache[name];
        }
    }

    private static AssetBundle? TryOpenAndLoad(byte[] bytes)
    {
        AssetBundle bundle;
        try
        {
            // Only Parse may refuse by throwing. Loading stands outside the try, so a damaged
            // entry that makes it throw fails the test.
            bundle = AssetBundle.Parse(bytes);
        }
        catch (BundleFormatException)
        {
            return null;
        }
        bundle.LoadAllAssets();
        foreach (var n in bundle.GetAllAssetNames()) bundle.LoadAsset(n);
        return bundle;
    }
}
