using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using VarekEngine;

namespace UpdatePublisher;

/// <summary>
/// Lays a built bundle folder out as the update server serves it, under OUT/Brindo/PLATFORM/: the bundles with
/// their "config.txt" at the root, the scripts as the "LuaFile" bundle set (its manifest bundle "LuaFile" and the
/// scripts bundle) in the folder "LuaFile", and "version.txt" naming both folders. A file's counter is raised only
/// when its bytes differ from the last publish into the same folder; files above the gzip limit are served as
/// gzip streams named with ".zip" added. A file name appears in one folder only: the update keys its lists by name.
/// </summary>
public static class Publisher
{
    public const string ServerFolder = "Brindo";
    public const string ScriptSet = "LuaFile";
    public const string ScriptBundle = "luafiles.ld";

    public static PublishResult Publish(string bundleFolder, string outFolder, PublishOptions? options = null)
    {
        options ??= new PublishOptions();
        if (!Directory.Exists(bundleFolder)) throw new DirectoryNotFoundException("no built bundle folder " + bundleFolder);
        var root = Path.Combine(outFolder, ServerFolder, options.Platform);
        Directory.CreateDirectory(root);

        var sets = new List<(string Folder, List<(string Name, Func<byte[]> Bytes)> Files)>();
        // A file name is the key of the update's lists across all folders, so the scripts bundle is served only
        // in the script set, where the script manager reads it.
        var bundles = Directory.GetFiles(bundleFolder)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && Path.GetFileName(f) is not (ScriptBundle or ScriptSet))
            .ToList();
        bundles.Sort(StringComparer.Ordinal);
        sets.Add(("", bundles.Select(f => (Path.GetFileName(f), (Func<byte[]>)(() => File.ReadAllBytes(f)))).ToList()));
        var scripts = Path.Combine(bundleFolder, ScriptBundle);
        if (File.Exists(scripts))
            // The manifest last: the script manager takes the folder for a script set once the manifest is in it.
            sets.Add((ScriptSet, [(ScriptBundle, () => File.ReadAllBytes(scripts)), (ScriptSet, ScriptManifest)]));
        else Console.Error.WriteLine("UpdatePublisher: no " + ScriptBundle + " in " + bundleFolder + "; the scripts are not published");

        var counters = new Dictionary<string, int>(StringComparer.Ordinal);
        var changed = new List<string>();
        var removed = new List<string>();
        foreach (var (folder, files) in sets) PublishSet(root, folder, files, options, counters, changed, removed);

        var versionFile = Path.Combine(root, "version.txt");
        var previous = File.Exists(versionFile) ? JsonUtility.FromJson<SVersionInfo>(File.ReadAllText(versionFile)) : null;
        var label = options.Version ?? NextLabel(previous?.Version, changed.Count + removed.Count > 0);
        var version = new SVersionInfo { Version = label, Configs = sets.Select(s => s.Folder).ToList() };
        WriteAtomically(versionFile, Encoding.UTF8.GetBytes(JsonUtility.ToJson(version)));
        return new PublishResult { Version = label, Counters = counters, Changed = changed };
    }

    private static void PublishSet(string root, string folder, List<(string Name, Func<byte[]> Bytes)> files, PublishOptions options,
        Dictionary<string, int> counters, List<string> changed, List<string> removed)
    {
        var dir = folder.Length == 0 ? root : Path.Combine(root, folder);
        Directory.CreateDirectory(dir);
        var listFile = Path.Combine(dir, "config.txt");
        var old = SVersionFile.ReadConfigByPath(listFile) ?? new OrderedDictionary<string, SFlieConfig>();
        var lines = new List<string>();
        var served = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, read) in files)
        {
            var bytes = read();
            bool pack = bytes.LongLength > options.GzipAbove;
            var servedName = pack ? name + ".zip" : name;
            var servedBytes = pack ? Gzip(bytes) : bytes;
            var md5 = Convert.ToHexStringLower(MD5.HashData(servedBytes));
            var target = Path.Combine(dir, servedName);
            old.TryGetValue(servedName, out var before);
            bool same = before is not null && string.Equals(before.Md5, md5, StringComparison.OrdinalIgnoreCase) && File.Exists(target);
            int count = same ? before!.Count : (before?.Count ?? 0) + 1;
            if (!same) WriteAtomically(target, servedBytes);
            var key = folder.Length == 0 ? servedName : folder + "/" + servedName;
            if (!same) changed.Add(key);
            counters[key] = count;
            served.Add(servedName);
            // Sizes are rounded up, so no listed file counts 0 towards the total.
            int kilobytes = (int)Math.Max(1, (servedBytes.LongLength + 999) / 1000);
            lines.Add(JsonUtility.ToJson(new SFlieConfig { Md5 = md5, Count = count, FileSize = kilobytes, FileName = servedName, Path = folder }));
        }
        foreach (var name in old.Keys)
        {
            if (served.Contains(name) || !IsPlainName(name)) continue;
            File.Delete(Path.Combine(dir, name));
            removed.Add(folder.Length == 0 ? name : folder + "/" + name);
        }
        WriteAtomically(listFile, Encoding.UTF8.GetBytes(string.Join("\n", lines)));
    }

    // Only a name of the folder itself is deleted: an old list is not trusted to name other places.
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;

    private static byte[] ScriptManifest()
    {
        var writer = new BundleWriter(ScriptSet, BundleKind.Manifest);
        writer.AddEntry(AssetBundleManifest.AssetName, AssetKind.Manifest, AssetEncoder.Manifest(new AssetBundleManifest([(ScriptBundle, [], [])])));
        return writer.ToArray();
    }

    // The same bytes always pack to the same stream (no time stamp), so an unchanged file keeps its digest.
    private static byte[] Gzip(byte[] bytes)
    {
        using var memory = new MemoryStream();
        using (var gzip = new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(bytes);
        return memory.ToArray();
    }

    private static string NextLabel(string? previous, bool anythingChanged)
    {
        var parts = (previous ?? "").Split('.');
        if (parts.Length != 4 || !parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _))) return "1.0.0.1";
        if (!anythingChanged) return previous!;
        parts[3] = (int.Parse(parts[3], CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture);
        return string.Join('.', parts);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
