/*
 * Turns a content folder into bundles held in memory, and writes them out only once the error list
 * is empty. Run drives the steps in a fixed order: Scan lists the files, images owned by sprite
 * and atlas files are dropped, the rest are grouped by folder into bundles, templates are read and
 * checked, and Encode makes the payload bytes before the bundles and the manifest are assembled.
 * Item objects carry state between the steps, so each step relies on the earlier ones having
 * filled its fields. Guard turns a failing file into an entry in the BuildResult, so one run can
 * report the faults of many files.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;

namespace BundleBuilder;

/// <summary>
/// Builds a content folder into bundle files: each folder becomes one bundle named after its path in
/// lower case with "." for "/" (".u3d" for a folder of scenes, ".ld" otherwise), holding its files as
/// assets named after the file without extension. The output depends only on the content: files are
/// taken in name order and nothing of the time or machine is stored. Nothing is written when any file
/// has a fault; every fault names the file, the line and the field.
/// </summary>
public static class ContentBuild
{
    /// <summary>
    /// In lower case with the dot, because Contains compares exactly and both Scan and ImagesOf
    /// lower the extension before they ask.
    /// </summary>
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga", ".gif"];
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".csv", ".xml", ".yaml", ".yml", ".proto", ".pb", ".md"];

    /// <summary>The project settings at the top of the content folder, built as the text asset "Settings/ProjectSettings".</summary>
    public const string ProjectSettingsFile = "ProjectSettings.json";

    /// <summary>
    /// One content file on its way through the build. RelPath is relative to the content root with
    /// '/' as separator; it is the name used in errors and in the set of consumed images.
    /// </summary>
    internal sealed class Item
    {
        public required string RelPath;
        public required string Folder;
        public required string Name;
        public required string Extension;
        public required string FullPath;
        public AssetKind Kind;
        /// <summary>
        /// Empty until Run groups the files. It stays empty for a folder refused for mixing scenes
        /// with other assets, and the later passes skip such items by testing its length.
        /// </summary>
        public string Bundle = "";
        /// <summary>
        /// Filled ahead of grouping for .sprite and .atlas files only, since their text says which
        /// images are not assets of their own. The other YAML kinds are parsed when they are
        /// encoded.
        /// </summary>
        public ValueNode? Yaml;
        public byte[]? Payload;
        /// <summary>
        /// Set only after a template has been both read and resolved; null on an item of kind
        /// Template means one of those failed and an error is already recorded.
        /// </summary>
        public ObjectNode? Template;
    }

    /// <summary>
    /// Content faults come back in the result's Errors, not as exceptions. Each early return lies
    /// before the WriteSet calls, so the output folders stay untouched when there is an error.
    /// </summary>
    public static BuildResult Run(BuildOptions options)
    {
        var result = new BuildResult();
        // Without a trailing separator, so "content/" and "content" are the same folder to the checks below.
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.ContentFolder));
        if (!Directory.Exists(root))
        {
            result.Errors.Add(new ContentError(options.ContentFolder, 0, "", "the content folder does not exist"));
            return result;
        }

        var items = Scan(root, result);
        // Ignores case because ImagesOf keeps the spelling in the YAML: where the file system
        // ignores case, "Icon.PNG" written there still has to match "icon.png" found by Scan.
        var consumed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var item in items.Where(i => i.Extension is ".sprite" or ".atlas"))
            Guard(result, item, () =>
            {
                item.Yaml = YamlReader.Read(File.ReadAllText(item.FullPath));
                foreach (var image in ImagesOf(item, root)) consumed.Add(image.RelPath);
            });
        // This has to come before grouping. With "UI/coin.sprite" naming "coin.png", both files
        // would otherwise have the key "UI/coin" and be reported as a clash.
        items = items.Where(i => !consumed.Contains(i.RelPath)).ToList();

        // Bundles and the index of assets by content path.
        var index = new Dictionary<string, Item>(StringComparer.OrdinalIgnoreCase);
        var byBundle = new SortedDictionary<string, List<Item>>(StringComparer.Ordinal);
        foreach (var group in items.GroupBy(i => i.Folder, StringComparer.Ordinal))
        {
            bool scenes = group.Any(i => i.Kind == AssetKind.Scene);
            // Only the first file that is not a scene is named. The folder is then skipped whole,
            // which leaves Bundle empty on its items.
            if (scenes && group.FirstOrDefault(i => i.Kind != AssetKind.Scene) is { } other)
            {
                result.Errors.Add(new ContentError(other.RelPath, 0, "", "a folder of scenes holds only scenes"));
                continue;
            }
            // For example, "Levels/Day" holding scenes becomes "levels.day.u3d", and "UI/Icons"
            // becomes "ui.icons.ld".
            var bundle = group.Key.ToLowerInvariant().Replace('/', '.') + (scenes ? ".u3d" : ".ld");
            var list = new List<Item>();
            foreach (var item in group)
            {
                // Set before the clash test, so an item with a duplicate name is still encoded
                // below and its own faults are reported in the same run.
                item.Bundle = bundle;
                // The key has no extension and the index ignores case, so "UI/Coin.png" and
                // "UI/coin.mat" clash.
                var key = item.Folder + "/" + item.Name;
                if (index.TryGetValue(key, out var clash))
                {
                    result.Errors.Add(new ContentError(item.RelPath, 0, "", $"an asset of the same name exists: {clash.RelPath} (names ignore case and extension)"));
                    continue;
                }
                index[key] = item;
                list.Add(item);
            }
            // Scan's order is by whole path, which differs from order by name: "a-b.png" sorts
            // before "a.png" because '-' is below '.', yet the name "a" sorts before "a-b".
            // Sorting again fixes the order of entries in the bundle by name alone.
            list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            // Groups are formed with case respected but bundle names are lowered, so "Art/UI" and
            // "art/ui" are two groups that both give "art.ui.ld" and meet here.
            if (!byBundle.TryGetValue(bundle, out var existing)) byBundle[bundle] = list;
            else
            {
                result.Errors.Add(new ContentError(list[0].RelPath, 0, "", $"two folders give the bundle name {bundle}"));
                existing.AddRange(list);
            }
        }

        // Every bundle gets a set, even one that stays empty, so the plain lookups further down
        // cannot miss a key. The sets are sorted to keep the dependency order in the output fixed.
        var dependencies = byBundle.Keys.ToDictionary(b => b, _ => new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        var resolver = new References(index, dependencies);

        // Templates first: scenes check references into their instances.
        foreach (var item in items.Where(i => i.Kind == AssetKind.Template && i.Bundle.Length > 0))
            Guard(result, item, () =>
            {
                var node = ObjectReader.ReadObject(YamlReader.Read(File.ReadAllText(item.FullPath)), item.Name, allowPrefab: false);
                resolver.Resolve(node, item.Bundle);
                // Assigned last, so a template whose references fail to resolve stays null and is
                // left out of the map and the checks below.
                item.Template = node;
            });
        // Built once every template has been read, so a check can look into any of them whatever
        // the order of their files.
        var templates = items.Where(i => i.Template is not null).ToDictionary(i => (i.Bundle, i.Name), i => i.Template!);
        foreach (var item in items.Where(i => i.Template is not null))
            Validate(result, item, [item.Template!], sceneRoots: false, templates, resolver);

        // Materials and scenes resolve their references inside Encode, through the same resolver
        // that holds the dependency sets. The closures below must therefore wait until this loop
        // has ended.
        foreach (var item in items.Where(i => i.Bundle.Length > 0))
            Guard(result, item, () => item.Payload = Encode(item, root, resolver, result, templates));

        if (result.Errors.Count > 0) return result;

        var closure = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var b in byBundle.Keys)
        {
            try
            {
                // Works out the closure of one bundle's dependencies from the direct sets; a name
                // without a set counts as having none.
                closure[b] = AssetBundleManifest.Close(b, x => dependencies.TryGetValue(x, out var d) ? d : []);
            }
            catch (InvalidOperationException e)
            {
                // No single file is to blame for a failed closure, so the error names the folder
                // of the bundle's first item.
                result.Errors.Add(new ContentError(byBundle[b][0].Folder, 0, "", e.Message));
            }
        }
        // A second stop is needed because a bundle whose closure failed has no entry in the
        // closure map, and the manifest looks up each one.
        if (result.Errors.Count > 0) return result;

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (bundle, list) in byBundle)
        {
            if (list.Count == 0) continue;
            var writer = new BundleWriter(bundle, bundle.EndsWith(".u3d", StringComparison.Ordinal) ? BundleKind.Scenes : BundleKind.Assets);
            foreach (var d in dependencies[bundle]) writer.AddDependency(d);
            // The payload cannot be null here: an item whose encoding failed has left an error,
            // and Run has returned by now.
            foreach (var item in list) writer.AddEntry(item.Name, item.Kind, item.Payload!);
            files[bundle] = writer.ToArray();
            result.Bundles.Add(bundle);
        }
        var manifest = new AssetBundleManifest(files.Keys.Select(b => (b, dependencies[b].ToArray(), closure[b])));
        // The manifest is itself a bundle, with one entry and the platform's name, and it covers
        // just the bundles in the files map.
        var manifestWriter = new BundleWriter(options.Platform, BundleKind.Manifest);
        manifestWriter.AddEntry(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetEncoder.Manifest(manifest));

        if (options.ResourcesFolder is { } res) WriteSet(res, files, null);
        if (options.BundlesFolder is { } bun) WriteSet(bun, files, (options.Platform, manifestWriter.ToArray()));
        return result;
    }

    /// <summary>Writes the bundle files that changed and removes bundle files the content no longer makes.</summary>
    private static void WriteSet(string folder, SortedDictionary<string, byte[]> files, (string Name, byte[] Bytes)? manifest)
    {
        Directory.CreateDirectory(folder);
        // A copy, so that the manifest joins this folder's set without entering the map that both
        // calls of WriteSet share.
        var wanted = new Dictionary<string, byte[]>(files, StringComparer.Ordinal);
        if (manifest is { } m) wanted[m.Name] = m.Bytes;
        foreach (var (name, bytes) in wanted)
        {
            var path = Path.Combine(folder, name);
            // A file that already holds the same bytes is not rewritten, so its time stamp changes
            // only when its content does.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            WriteAtomically(path, bytes);
        }
        // Runs after the new files are in place. Only names ending in .ld or .u3d are removed;
        // anything else in the folder, such as a manifest under another platform name, is left
        // alone.
        foreach (var stale in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(stale);
            if (wanted.ContainsKey(name)) continue;
            if (name.EndsWith(".ld", StringComparison.Ordinal) || name.EndsWith(".u3d", StringComparison.Ordinal)) TryDelete(stale);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // The temporary file lies in the target's own folder, so the move is a rename within one
        // volume and a reader does not meet a half-written bundle. The GUID keeps two runs from
        // sharing a temporary name.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone and this does nothing; after a
            // failure it clears away what was written.
            TryDelete(temp);
        }
    }

    /// <summary>
    /// An IOException, as from a file in use, is swallowed and the file stays. In WriteAtomically's
    /// finally block it would otherwise replace the exception that made the write fail. Other
    /// exception types still pass through.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    // ---- scanning ----------------------------------------------------------------------------

    private static List<Item> Scan(string root, BuildResult result)
    {
        var items = new List<Item>();
        // A path is dropped when any part of it starts with '.', so "UI/.cache/a.png" and
        // ".notes/b.txt" are both passed over without an error. The ordinal sort is needed because
        // the order of GetFiles is not guaranteed.
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(s => s.StartsWith('.')))
            .Order(StringComparer.Ordinal);
        foreach (var rel in files)
        {
            int slash = rel.LastIndexOf('/');
            // The settings item is given the folder "Settings", so it shares a bundle with the
            // files of a real folder of that name, and a "Settings/ProjectSettings.txt" would
            // clash with it.
            if (slash < 0)
            {
                // The one top-level file that is content: the project settings, read by the game at boot.
                if (rel == ProjectSettingsFile)
                    items.Add(new Item { RelPath = rel, Folder = "Settings", Name = "ProjectSettings", Extension = ".json", FullPath = Path.Combine(root, rel), Kind = AssetKind.Text });
                continue;
            }
            var folder = rel[..slash];
            // Without this rule "UI.Old" and "UI/Old" would both become "ui.old.ld".
            if (folder.Split('/').FirstOrDefault(s => s.Contains('.')) is { } dotted)
            {
                result.Errors.Add(new ContentError(rel, 0, "", $"folder names may not hold '.' ({dotted}): it separates the parts of bundle names"));
                continue;
            }
            var file = rel[(slash + 1)..];
            var ext = Path.GetExtension(file).ToLowerInvariant();
            var item = new Item { RelPath = rel, Folder = folder, Name = Path.GetFileNameWithoutExtension(file), Extension = ext, FullPath = Path.Combine(root, rel) };
            // Null stands for an extension that no arm knows. That is an error, not a skipped
            // file, so a stray file in a content folder stops the build.
            AssetKind? kind = ext switch
            {
                ".prefab" => AssetKind.Template,
                ".scene" => AssetKind.Scene,
                ".mat" => AssetKind.Material,
                ".mesh" => AssetKind.Mesh,
                ".anim" => AssetKind.AnimationClip,
                ".atlas" => AssetKind.Atlas,
                ".sprite" => AssetKind.Sprite,
                ".wav" => AssetKind.Audio,
                ".ttf" or ".otf" or ".ttc" => AssetKind.Font,
                ".lua" => AssetKind.Text,
                _ when ImageExtensions.Contains(ext) => AssetKind.Texture,
                _ when TextExtensions.Contains(ext) => AssetKind.Text,
                _ => null,
            };
            if (kind is null)
            {
                result.Errors.Add(new ContentError(rel, 0, "", $"unknown kind of content file '{ext}'"));
                continue;
            }
            item.Kind = kind.Value;
            items.Add(item);
        }
        return items;
    }

    private static void CheckJson(byte[] bytes)
    {
        try
        {
            // Parsed only to prove that it can be; the document is dropped and the caller stores
            // the bytes unchanged, with any comments and trailing commas still in them.
            using var doc = System.Text.Json.JsonDocument.Parse(bytes, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (System.Text.Json.JsonException e)
        {
            // JsonException counts lines from 0 and errors here count from 1, so 4 becomes 5. A
            // missing line number becomes -1 + 1 = 0, the value used for faults without a line.
            throw new ContentFault((int)(e.LineNumber ?? -1) + 1, e.Path ?? "", "not JSON: " + e.Message);
        }
    }

    private static void Guard(BuildResult result, Item item, Action action)
    {
        try
        {
            action();
        }
        catch (ContentFault f)
        {
            result.Errors.Add(new ContentError(item.RelPath, f.Line, f.Field, f.Message));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            result.Errors.Add(new ContentError(item.RelPath, 0, "", e.Message));
        }
    }

    // ---- encoding ----------------------------------------------------------------------------

    private static byte[] Encode(Item item, string root, References refs, BuildResult result, Dictionary<(string, string), ObjectNode> templates)
    {
        switch (item.Kind)
        {
            case AssetKind.Text:
            {
                var bytes = File.ReadAllBytes(item.FullPath);
                // Scripts are kept as Base64 text, the form the script loader reads.
                if (item.Extension == ".lua") bytes = Encoding.ASCII.GetBytes(Convert.ToBase64String(bytes));
                if (item.RelPath == ProjectSettingsFile) CheckJson(bytes);
                // Called for every text asset: Check finds its tables by path and returns at once
                // for any other file.
                ConfigTables.Check(item.RelPath, bytes);
                return AssetEncoder.Text(bytes);
            }
            case AssetKind.Texture:
                return AssetEncoder.Texture(ImageDecoder.Decode(File.ReadAllBytes(item.FullPath), item.Name));
            case AssetKind.Font:
            {
                var bytes = File.ReadAllBytes(item.FullPath);
                // Only the first face is tried, as a test that the font can be read; the whole
                // file is what gets stored.
                if (!TrueTypeCollection.TryFirstFace(bytes, out _, out var error)) throw new ContentFault(0, "", error);
                return AssetEncoder.Font(bytes);
            }
            case AssetKind.Audio:
                return AssetEncoder.Audio(WavDecoder.Decode(File.ReadAllBytes(item.FullPath), item.Name));
            case AssetKind.Sprite:
            {
                var map = Map(item.Yaml!, "a sprite is a mapping (image, pivot, pixelsPerUnit)", "image", "pivot", "pixelsPerUnit");
                // Single holds because ImagesOf adds exactly one name for a .sprite file or
                // throws.
                var image = ImagesOf(item, root).Single();
                var (pivot, ppu) = SpriteSettings(map);
                var texture = ImageDecoder.Decode(File.ReadAllBytes(image.FullPath), item.Name);
                return AssetEncoder.Sprite(new Sprite(item.Name, texture, new Engine.Mathematics.Rect(0, 0, texture.Width, texture.Height), pivot, ppu));
            }
            case AssetKind.Atlas:
            {
                var map = Map(item.Yaml!, "an atlas is a mapping (images or folder, pivot, pixelsPerUnit)", "images", "folder", "pivot", "pixelsPerUnit");
                var (pivot, ppu) = SpriteSettings(map);
                var images = ImagesOf(item, root)
                    .Select(i => (i.Name, ImageDecoder.Decode(File.ReadAllBytes(i.FullPath), i.Name), pivot, ppu))
                    .ToList();
                // Reached when the file gives neither images nor folder, when the list is empty,
                // or when the folder holds no image files.
                if (images.Count == 0) throw new ContentFault(map.Line, "images", "an atlas needs at least one image");
                // Names carry no extension, so "a.png" and "old/a.jpg" collide. So does one file
                // that is both listed under images and found through folder.
                var dup = images.GroupBy(i => i.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
                if (dup is not null) throw new ContentFault(map.Line, "images", $"two images are named '{dup.Key}'");
                return AssetEncoder.Atlas(AtlasPacker.Pack(item.Name, images));
            }
            case AssetKind.Mesh:
                return AssetEncoder.Mesh(ReadMesh(item));
            case AssetKind.AnimationClip:
                return AssetEncoder.AnimationClip(ClipReader.Read(YamlReader.Read(File.ReadAllText(item.FullPath)), item.Name));
            case AssetKind.Material:
                return AssetEncoder.Material(ReadMaterial(item, refs));
            case AssetKind.Template:
                // The empty payload never reaches a bundle, because the failure that left Template
                // null has already recorded an error.
                return item.Template is null ? [] : AssetEncoder.Template(item.Template);
            case AssetKind.Scene:
            {
                // Scenes are read this late because Validate follows object references into prefab
                // instances and needs the complete template map. It adds its errors to the result
                // directly, so one scene can report several.
                var scene = ObjectReader.ReadScene(YamlReader.Read(File.ReadAllText(item.FullPath)));
                foreach (var r in scene.Roots) refs.Resolve(r, item.Bundle);
                Validate(result, item, scene.Roots, sceneRoots: true, templates, refs);
                return AssetEncoder.Scene(scene);
            }
            default:
                throw new ContentFault(0, "", $"cannot build {item.Kind}");
        }
    }

    /// <summary>
    /// Checks that the node is a mapping and refuses keys outside the given list, so a misspelt
    /// "pixelPerUnit" is reported instead of quietly leaving the default of 100 in force.
    /// </summary>
    private static MapValue Map(ValueNode v, string what, params string[] keys)
    {
        if (v is not MapValue map) throw new ContentFault(v.Line, "", what);
        foreach (var (k, e) in map.Entries)
            if (!keys.Contains(k)) throw new ContentFault(e.Line, k, $"unknown key (expected {string.Join(", ", keys)})");
        return map;
    }

    private static (Vector2 Pivot, float Ppu) SpriteSettings(MapValue map)
    {
        var pivot = map.Get("pivot") is { } p ? (Vector2)ObjectReader.Convert(p, typeof(Vector2), "pivot")! : new Vector2(0.5f, 0.5f);
        var ppu = map.Get("pixelsPerUnit") is { } u ? (float)ObjectReader.Convert(u, typeof(float), "pixelsPerUnit")! : 100f;
        // Written as a negated test so that NaN fails as well. The default of 100 passes, so a
        // failure means the key is present and its line can be read.
        if (!(ppu > 0)) throw new ContentFault(map.Get("pixelsPerUnit")!.Line, "pixelsPerUnit", "must be above 0");
        return (pivot, ppu);
    }

    /// <summary>The image files a sprite or atlas file takes (they are not assets of their own).</summary>
    private static List<Item> ImagesOf(Item item, string root)
    {
        // Called twice for each sprite or atlas: by Run, to learn which images to drop from the
        // assets, and by Encode, to load them. Names are taken relative to the folder of the YAML
        // file.
        var map = item.Yaml as MapValue ?? throw new ContentFault(item.Yaml?.Line ?? 0, "", "expected a mapping");
        var dir = Path.Combine(root, item.Folder);
        var names = new List<(string Rel, int Line)>();
        if (item.Extension == ".sprite")
        {
            var image = map.Get("image") ?? throw new ContentFault(map.Line, "image", "a sprite names its image file");
            names.Add((ObjectReader.Text(image, "image"), image.Line));
        }
        else
        {
            // An atlas may give both images and folder; the two then add up, listed images first.
            if (map.Get("images") is { } list)
            {
                if (list is not ListValue l) throw new ContentFault(list.Line, "images", "a list of image files");
                foreach (var i in l.Items) names.Add((ObjectReader.Text(i, "images"), i.Line));
            }
            if (map.Get("folder") is { } folder)
            {
                var sub = Path.Combine(dir, ObjectReader.Text(folder, "folder"));
                if (!Directory.Exists(sub)) throw new ContentFault(folder.Line, "folder", $"no folder {ObjectReader.Text(folder, "folder")} beside the atlas");
                // Takes only files directly in the folder, sorted because the atlas must not
                // depend on directory order. Files that are not images are passed over, and a
                // later fault on any of these is reported at the line of the folder key.
                foreach (var f in Directory.GetFiles(sub).Order(StringComparer.Ordinal))
                    if (ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                        names.Add((Path.GetRelativePath(dir, f).Replace('\\', '/'), folder.Line));
            }
        }
        var items = new List<Item>();
        foreach (var (rel, line) in names)
        {
            var full = Path.GetFullPath(Path.Combine(dir, rel));
            // GetFullPath has already folded any "..", so "../Shared/a.png" is accepted as long as
            // it ends up under the root. The separator in the test keeps a sibling such as
            // "content2" from counting as inside "content".
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
                throw new ContentFault(line, item.Extension == ".sprite" ? "image" : "images", $"no image {rel} beside {item.Name}{item.Extension}");
            var relToRoot = Path.GetRelativePath(root, full).Replace('\\', '/');
            items.Add(new Item { RelPath = relToRoot, Folder = "", Name = Path.GetFileNameWithoutExtension(full), Extension = Path.GetExtension(full), FullPath = full });
        }
        return items;
    }

    private static Mesh ReadMesh(Item item)
    {
        var map = Map(YamlReader.Read(File.ReadAllText(item.FullPath)), "a mesh is a mapping (vertices, triangles, normals, uv, colors)",
            "vertices", "triangles", "normals", "uv", "colors");
        var mesh = new Mesh(item.Name);
        var vertices = map.Get("vertices") is { } v ? (Vector3[])ObjectReader.Convert(v, typeof(Vector3[]), "vertices")! : [];
        var triangles = map.Get("triangles") is { } t ? (int[])ObjectReader.Convert(t, typeof(int[]), "triangles")! : [];
        // A missing triangles key gives an empty array, which passes this test and the next, so
        // the key is surely present when either throws.
        if (triangles.Length % 3 != 0) throw new ContentFault(map.Get("triangles")!.Line, "triangles", "three indices per triangle");
        // With 4 vertices the allowed indices are 0 to 3. A mesh with triangles but no vertices
        // fails here for its first index.
        if (triangles.Any(i => i < 0 || i >= vertices.Length)) throw new ContentFault(map.Get("triangles")!.Line, "triangles", "an index is outside the vertices");
        mesh.Vertices = vertices;
        if (map.Get("uv") is { } uv) mesh.Uv = (Vector2[])ObjectReader.Convert(uv, typeof(Vector2[]), "uv")!;
        if (map.Get("colors") is { } colors) mesh.Colors = (Engine.Mathematics.Color32[])ObjectReader.Convert(colors, typeof(Engine.Mathematics.Color32[]), "colors")!;
        mesh.Triangles = triangles;
        // Comes after the vertices and triangles are set, because RecalculateNormals takes no
        // arguments and has only the mesh's own data to work from.
        if (map.Get("normals") is { } n) mesh.Normals = (Vector3[])ObjectReader.Convert(n, typeof(Vector3[]), "normals")!;
        else mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// shader: Mobile/Diffuse, renderQueue: 2000, color: "#RRGGBB", mainTexture: {asset: …},
    /// floats: {name: number}, colors: {name: colour}, vectors: {name: [x, y, z, w]}, textures: {name: {asset: …}}.
    /// </summary>
    private static MaterialData ReadMaterial(Item item, References refs)
    {
        var map = Map(YamlReader.Read(File.ReadAllText(item.FullPath)), "a material is a mapping (shader, color, mainTexture …)",
            "shader", "renderQueue", "color", "mainTexture", "floats", "colors", "vectors", "textures");
        var shader = map.Get("shader") is { } s ? ObjectReader.Text(s, "shader") : throw new ContentFault(map.Line, "shader", "a material names its shader");
        // -1 stands for a render queue that the file does not give.
        int queue = map.Get("renderQueue") is { } q ? (int)ObjectReader.Convert(q, typeof(int), "renderQueue")! : -1;
        // Lists keep the entries in the order they are added, the short forms color and
        // mainTexture first, so the same file gives the same bytes.
        var floats = new List<KeyValuePair<string, float>>();
        var vectors = new List<KeyValuePair<string, Vector4>>();
        var textures = new List<KeyValuePair<string, ValueNode>>();
        // Colours have no list of their own: they are stored among the vectors as R, G, B, A in X,
        // Y, Z, W.
        if (map.Get("color") is { } c) vectors.Add(new(Material.ColorProperty, ColorVector(c, "color")));
        if (map.Get("mainTexture") is { } mt) textures.Add(new(Material.MainTextureProperty, refs.Texture(mt, item.Bundle, "mainTexture")));
        foreach (var (k, v) in Entries(map, "floats")) floats.Add(new(k, (float)ObjectReader.Convert(v, typeof(float), "floats." + k)!));
        foreach (var (k, v) in Entries(map, "colors")) vectors.Add(new(k, ColorVector(v, "colors." + k)));
        foreach (var (k, v) in Entries(map, "vectors")) vectors.Add(new(k, (Vector4)ObjectReader.Convert(v, typeof(Vector4), "vectors." + k)!));
        foreach (var (k, v) in Entries(map, "textures")) textures.Add(new(k, refs.Texture(v, item.Bundle, "textures." + k)));
        return new MaterialData(shader, queue, floats, vectors, textures);
    }

    private static Vector4 ColorVector(ValueNode v, string field)
    {
        var c = (Engine.Mathematics.Color)ObjectReader.Convert(v, typeof(Engine.Mathematics.Color), field)!;
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// A missing section gives an empty sequence, so the loops in ReadMaterial need no null test; a
    /// section that is present must be a mapping.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, ValueNode>> Entries(MapValue map, string key)
    {
        var v = map.Get(key);
        if (v is null) return [];
        if (v is not MapValue m) throw new ContentFault(v.Line, key, "a mapping of property names");
        return m.Entries;
    }

    // ---- validation --------------------------------------------------------------------------

    private static void Validate(BuildResult result, Item item, IReadOnlyList<ObjectNode> roots, bool sceneRoots,
        Dictionary<(string, string), ObjectNode> templates, References refs)
    {
        // Each item gets its own context, since object paths are looked up from that item's own
        // roots.
        var context = new CheckContext(roots, sceneRoots, templates, refs);
        foreach (var r in roots) ValidateObject(result, item, r, context);
    }

    /// <summary>
    /// Binds and converts each field only to provoke the errors; the converted values are thrown
    /// away. The try block sits inside the loop so that one bad field does not hide the next. Only
    /// the node's own children are visited, as a prefab's content is checked once, with its
    /// template.
    /// </summary>
    private static void ValidateObject(BuildResult result, Item item, ObjectNode node, CheckContext context)
    {
        foreach (var c in node.Components)
        {
            if (!ComponentTypes.TryResolve(c.TypeName, out var type, out var error))
            {
                result.Errors.Add(new ContentError(item.RelPath, c.Line, "type", error));
                // Without a type there is nothing to bind the fields to, so they are skipped and
                // only the type is reported.
                continue;
            }
            foreach (var (name, value) in c.Fields)
            {
                try
                {
                    var binding = MemberBinder.Bind(type, name);
                    ValueConverter.Convert(value, binding.Type, context);
                }
                catch (ContentException e)
                {
                    // An exception without a line of its own falls back to the line of the field's
                    // value.
                    result.Errors.Add(new ContentError(item.RelPath, e.Line > 0 ? e.Line : value.Line, name, e.Message));
                }
            }
        }
        foreach (var child in node.Children) ValidateObject(result, item, child, context);
    }

    /// <summary>Checks references while content is built; resolves nothing.</summary>
    private sealed class CheckContext(IReadOnlyList<ObjectNode> roots, bool sceneRoots, Dictionary<(string, string), ObjectNode> templates, References refs) : IContentContext
    {
        public object? ResolveAsset(AssetRefValue reference, Type type)
        {
            var kind = refs.KindOf(reference);
            var produced = kind switch
            {
                AssetKind.Text => typeof(TextAsset),
                AssetKind.Texture => typeof(Texture2D),
                AssetKind.Sprite => typeof(Sprite),
                AssetKind.Atlas => typeof(SpriteAtlas),
                AssetKind.Material => typeof(Material),
                AssetKind.Mesh => typeof(Mesh),
                AssetKind.Audio => typeof(AudioClip),
                AssetKind.AnimationClip => typeof(Engine.Animation.AnimationClip),
                AssetKind.Font => typeof(Font),
                AssetKind.Template => typeof(Engine.Scenes.SceneObject),
                _ => typeof(object),
            };
            // Assignability lets a field of a base type take the asset. A kind without an arm
            // above counts as a plain object, which fits only a field of type object.
            if (!type.IsAssignableFrom(produced))
                throw new ContentException($"{reference.Asset} is a {produced.Name}, which does not fit a {type.Name}", reference.Line);
            return null;
        }

        public object? ResolveObject(ObjectRefValue reference, Type type)
        {
            // Outer slashes are ignored, so "/Door/Handle/" equals "Door/Handle". An empty path or
            // "." gives no segments: in a template that means the root itself, while in a scene it
            // finds nothing and is an error.
            var path = reference.Path.Trim('/');
            var segments = path.Length == 0 || path == "." ? [] : path.Split('/');
            ObjectNode? node;
            int start;
            if (sceneRoots)
            {
                // A scene has several roots, so the first segment picks one and the walk starts at
                // the second: "World/Door" finds the root World, then its child Door. A template's
                // path leaves out the root's name, so there "Door" is already a child.
                node = segments.Length > 0 ? roots.FirstOrDefault(r => r.Name == segments[0]) : null;
                start = 1;
            }
            else
            {
                node = roots[0];
                start = 0;
            }
            for (int i = start; node is not null && i < segments.Length; i++)
                node = Children(node).FirstOrDefault(c => c.Name == segments[i]);
            if (node is null) throw new ContentException($"no object at '{reference.Path}'", reference.Line);
            // A Transform is accepted on any object without being listed among its components. A
            // type that is not a Component needs only the object to exist.
            if (typeof(Engine.Scenes.Component).IsAssignableFrom(type) && type != typeof(Engine.Scenes.Transform) && !Components(node).Any(t => type.IsAssignableFrom(t)))
                throw new ContentException($"'{reference.Path}' has no {type.Name}", reference.Line);
            return null;
        }

        /// <summary>
        /// For a prefab instance the node's own children come before the template's, so the
        /// caller's FirstOrDefault prefers them when names are equal.
        /// </summary>
        private IEnumerable<ObjectNode> Children(ObjectNode node) =>
            node.Prefab is { } p && templates.TryGetValue((p.Bundle, p.Asset), out var t) ? node.Children.Concat(t.Children) : node.Children;

        private IEnumerable<Type> Components(ObjectNode node)
        {
            var all = node.Components.AsEnumerable();
            if (node.Prefab is { } p && templates.TryGetValue((p.Bundle, p.Asset), out var t)) all = all.Concat(t.Components);
            // A type name that does not resolve is skipped here, because ValidateObject reports it
            // where the component is written.
            foreach (var c in all)
                if (ComponentTypes.TryResolve(c.TypeName, out var type, out _)) yield return type;
        }

        public object? ResolvePrimitive(PrimitiveValue primitive) =>
            MeshPrimitives.Names.Contains(primitive.Name, StringComparer.OrdinalIgnoreCase) ? null : throw new ContentException($"no primitive mesh '{primitive.Name}' ({string.Join(", ", MeshPrimitives.Names)})", primitive.Line);

        public Sprite? ResolveAtlasSprite(AtlasSpriteValue reference, Action<Sprite>? late) => null;
    }
}
