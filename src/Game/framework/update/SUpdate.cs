using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Runtime;
using Engine.Web;

namespace VarekEngine;

/// <summary>
/// Brings the downloadable files in the persistent data folder's platform root up to the update server's state:
/// <see cref="Check"/> compares the local version and configuration files with the server's, <see cref="DownLoad"/>
/// fetches the changed files one after another with figures for the update screen, and <see cref="UnPack"/> turns the
/// downloaded ".zip" files (single gzip streams) into the files they hold. Everything runs on the main thread
/// through routines on <see cref="CommonSingleton"/>.
///
/// Nothing is written outside the platform root, and nothing is left half-written: a file arrives under a temporary
/// name beside its place (a download cut short is resumed from there by a range request), is checked against its
/// size and digest and only then renamed into place; the configuration and version files are replaced the same way.
/// A check or a pass that fails is tried again a bounded number of times, with a growing pause, and then reported
/// through the failure callback with the reason.
/// </summary>
public static class SUpdate
{
    public const string UnPackKey = "UnPack";
    public const string DeleZipPackageKey = "DeleZipPackage";

    /// <summary>Tries of the check, and passes over the list of files, before the update counts as failed.</summary>
    public const int MaxPasses = 3;

    /// <summary>Seconds between reports while a file arrives.</summary>
    public const float ReportInterval = 0.1f;

    public static bool Open = true;

    /// <summary>The server's platform root, without a trailing "/".</summary>
    public static string Url = string.Empty;

    /// <summary>Seconds of game time before the second try; each further try waits twice as long as the one before.</summary>
    public static float RetryPause = 1f;

    public static int MaxDownSize { get; private set; }
    public static int CurDownSize { get; private set; }
    public static int DownSpeed { get; private set; }
    public static float Progress { get; private set; }
    public static string? Version { get; private set; }
    public static bool IsDownLoadFinished { get; private set; }

    /// <summary>Why the last update gave up; null while none has.</summary>
    public static string? FailReason { get; private set; }

#pragma warning disable IDE1006 // the update's own names for its state
    private static int _curSumSize;
    private static string _downOutPath = string.Empty;
    private static readonly Dictionary<int, string> serverVersionConfigHelper = new();
    private static SVersionInfo? _localVer;
    private static SVersionInfo? _upVer;
    private static readonly List<string> _errorDownLoadList = new();
    private static List<SFlieConfig> updateList = new();
#pragma warning restore IDE1006
    private static OrderedDictionary<string, SFlieConfig> localMap = NewMap();

    // Each check starts a new run; answers of an abandoned run (a retry was asked meanwhile) are dropped.
    private static int run;
    private static int pass;
    private static Action<string>? failCallBack;

    // ---- reading the local state ------------------------------------------------------------------------------

    /// <summary>The text of the platform root's file, else the shipped streaming-assets one, else empty text.</summary>
    public static string ReadLocalFileToText(string fileName)
    {
        var persistent = SPathTools.GetPlatformPersistentDataPath() + "/" + fileName;
        var streaming = SPathTools.GetPlatformStreamingAssetsPathDataPath() + "/" + fileName;
        return ReadIfExists(persistent) ?? ReadIfExists(streaming) ?? string.Empty;
    }

    private static string? ReadIfExists(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Read Local File Is Error: " + path + " (" + e.Message + ")");
            return null;
        }
    }

    private static SVersionInfo NoLocalVersion() => new() { Version = "0.0.0.0001", Configs = new List<string>() };

    private static SVersionInfo ReadLocalVersion(bool quiet)
    {
        var text = ReadIfExists(SPathTools.GetPlatformPersistentDataPath() + "/version.txt")
            ?? ReadIfExists(SPathTools.GetStreamingAssetsPath() + "/version.txt")
            ?? string.Empty;
        if (text.Length == 0)
        {
            if (!quiet) Debug.LogWarning("StreamingAssetsPath Version File Is Not Exist...");
            return NoLocalVersion();
        }
        var version = SVersionFile.ParseRecord<SVersionInfo>(text);
        if (version is null)
        {
            // Read as absent: every server file is fetched again and the file is replaced after the pass.
            if (!quiet) Log.Error("Local Version File Is Error, read as absent: " + Clip(text));
            return NoLocalVersion();
        }
        version.Configs ??= new List<string>();
        version.Configs.RemoveAll(c =>
        {
            if (UpdateStore.IsSafeRelative(c)) return false;
            if (!quiet) Log.Error("Local Version File Names An Unsafe Folder: " + c);
            return true;
        });
        return version;
    }

    private static OrderedDictionary<string, SFlieConfig> ReadLocalMap(SVersionInfo version)
    {
        var map = NewMap();
        foreach (var c in version.Configs)
        {
            var text = ReadLocalFileToText(string.IsNullOrEmpty(c) ? "config.txt" : c + "/config.txt");
            // A local list that does not parse reads as absent (its read logged the line at fault).
            var entries = SVersionFile.ReadConfigByText(text);
            if (entries is null) continue;
            foreach (var (name, config) in entries) map.TryAdd(name, config);
        }
        return map;
    }

    /// <summary>
    /// Whether every file the local configuration lists is in place (in the platform root or among the shipped
    /// files; a ".zip" also counts when what it unpacks to is there), so the game can be played without the update.
    /// </summary>
    public static bool LocalFilesComplete()
    {
        var root = SPathTools.GetPlatformPersistentDataPath();
        var shipped = SPathTools.GetPlatformStreamingAssetsPathDataPath();
        foreach (var config in ReadLocalMap(ReadLocalVersion(quiet: true)).Values)
        {
            var relative = string.IsNullOrEmpty(config.Path) ? config.FileName : config.Path + "/" + config.FileName;
            if (!UpdateStore.IsSafeRelative(relative)) return false;
            bool present = File.Exists(root + "/" + relative) || File.Exists(shipped + "/" + relative);
            if (!present && relative!.EndsWith(".zip", StringComparison.Ordinal))
            {
                var unpacked = relative[..^4];
                present = File.Exists(root + "/" + unpacked) || File.Exists(shipped + "/" + unpacked);
            }
            if (!present) return false;
        }
        return true;
    }

    /// <summary>Whether a downloaded ".zip" is still in the platform root (an earlier run stopped before unpacking it, or before deleting it).</summary>
    public static bool HasPendingUnPack()
    {
        var root = SPathTools.GetPlatformPersistentDataPath();
        return ZipFiles(root).Count > 0;
    }

    // ---- the check --------------------------------------------------------------------------------------------

    /// <summary>Compares the local files with the server's and calls back with whether files must be fetched.</summary>
    public static void Check(Action<bool>? callBack) => Check(callBack, null);

    /// <summary>
    /// As <see cref="Check(Action{bool})"/>; when the server's files cannot be fetched or read after
    /// <see cref="MaxPasses"/> tries, <paramref name="onFailed"/> gets the reason (and <paramref name="callBack"/> is not called).
    /// Each check starts from a clean state.
    /// </summary>
    public static void Check(Action<bool>? callBack, Action<string>? onFailed)
    {
        if (!Open) return;
        if (string.IsNullOrEmpty(Url))
        {
            Log.Error("SUpdate Url Is Null.....");
            return;
        }
        int current = BeginRun(onFailed);
        _downOutPath = SPathTools.GetPlatformPersistentDataPath();
        try
        {
            Directory.CreateDirectory(_downOutPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(current, "cannot create " + _downOutPath + ": " + e.Message);
            return;
        }
        _localVer = ReadLocalVersion(quiet: false);
        localMap = ReadLocalMap(_localVer);
        FetchServerVersion(current, 1, callBack);
    }

    private static int BeginRun(Action<string>? onFailed)
    {
        run++;
        failCallBack = onFailed;
        FailReason = null;
        MaxDownSize = CurDownSize = DownSpeed = 0;
        Progress = 0f;
        Version = null;
        IsDownLoadFinished = false;
        _curSumSize = 0;
        pass = 0;
        serverVersionConfigHelper.Clear();
        _upVer = null;
        _errorDownLoadList.Clear();
        updateList = new List<SFlieConfig>();
        return run;
    }

    private static void FetchServerVersion(int current, int attempt, Action<bool>? callBack)
    {
        SWWWLoader.DownLoad(Url + "/version.txt", request =>
        {
            if (current != run) return;
            if (request.Error is not null)
            {
                CheckFailed(current, attempt, "version.txt: " + request.Error, callBack);
                return;
            }
            var up = SVersionFile.ParseRecord<SVersionInfo>(request.Text);
            if (up is null)
            {
                CheckFailed(current, attempt, "version.txt is not a version record: " + Clip(request.Text), callBack);
                return;
            }
            up.Configs ??= new List<string>();
            foreach (var c in up.Configs)
                if (!UpdateStore.IsSafeRelative(c))
                {
                    CheckFailed(current, attempt, "version.txt names a folder outside the update: " + c, callBack);
                    return;
                }
            _upVer = up;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "本地版号:{0} -- 服务端版号:{1}", _localVer!.Version, up.Version));
            Version = up.Version;
            // The kept texts belong to this try only: a stale one must never be written as current.
            serverVersionConfigHelper.Clear();
            DownLoadServerConfig(current, attempt, 0, NewMap(), callBack);
        });
    }

    private static void DownLoadServerConfig(int current, int attempt, int index, OrderedDictionary<string, SFlieConfig> serverMap, Action<bool>? callBack)
    {
        if (index >= _upVer!.Configs.Count)
        {
            updateList = SVersionFile.GetDownLoadConfig(serverMap, localMap);
            MaxDownSize = SVersionFile.GetAllDownLoadSize(updateList);
            callBack?.Invoke(updateList.Count > 0);
            return;
        }
        var entry = _upVer.Configs[index];
        SWWWLoader.DownLoad(Url + "/" + entry + "/config.txt", request =>
        {
            if (current != run) return;
            if (request.Error is not null)
            {
                CheckFailed(current, attempt, entry + "/config.txt: " + request.Error, callBack);
                return;
            }
            var text = request.Text;
            var entries = SVersionFile.ReadConfigByText(text);
            if (entries is null)
            {
                CheckFailed(current, attempt, entry + "/config.txt is not a list of files", callBack);
                return;
            }
            // A name is the key of every list: a file listed by two folders would have one of them written as
            // current without ever being fetched.
            foreach (var (name, config) in entries)
                if (serverMap.TryGetValue(name, out var other) && (other.Path ?? "") != (config.Path ?? ""))
                {
                    CheckFailed(current, attempt, entry + "/config.txt lists " + name + ", which another folder lists too", callBack);
                    return;
                }
            serverVersionConfigHelper.TryAdd(index, text);
            foreach (var (name, config) in entries) serverMap.TryAdd(name, config);
            DownLoadServerConfig(current, attempt, index + 1, serverMap, callBack);
        });
    }

    private static void CheckFailed(int current, int attempt, string reason, Action<bool>? callBack)
    {
        if (attempt >= MaxPasses)
        {
            Fail(current, reason);
            return;
        }
        float pause = PauseBefore(attempt + 1);
        Log.Warning("SUpdate Check Is Error: " + reason + "; trying again in " + pause.ToString(CultureInfo.InvariantCulture) + " s");
        After(current, pause, () => FetchServerVersion(current, attempt + 1, callBack));
    }

    // ---- the download -----------------------------------------------------------------------------------------

    /// <summary>Fetches the files the check found, calling back on every progress report and once after the last file.</summary>
    public static void DownLoad(Action? callBack) => DownLoad(callBack, null);

    /// <summary>As <see cref="DownLoad(Action)"/>; after <see cref="MaxPasses"/> passes that each left a file out, <paramref name="onFailed"/> gets the reason.</summary>
    public static void DownLoad(Action? callBack, Action<string>? onFailed)
    {
        if (onFailed is not null) failCallBack = onFailed;
        pass = 0;
        StartPass(run, callBack);
    }

    private static void StartPass(int current, Action? callBack)
    {
        pass++;
        IsDownLoadFinished = false;
        if (updateList.Count == 0)
        {
            PassDone(current, callBack);
            return;
        }
        RepeateCallBackDownLoad(current, 0, 0, updateList, callBack);
    }

    private static void RepeateCallBackDownLoad(int current, int speedCounter, int cnt, List<SFlieConfig> list, Action? callBack)
    {
        var item = list[cnt];
        if (!UpdateStore.TryResolve(_downOutPath, item, out var folder, out var target))
        {
            Log.Error("Down Load File Is Outside The Update: " + item.Path + "/" + item.FileName);
            _curSumSize += item.FileSize;
            FileFailed(item);
            Next(current, cnt, list, callBack);
            return;
        }
        var url = string.IsNullOrEmpty(item.Path) ? Url + "/" + item.FileName : Url + "/" + item.Path + "/" + item.FileName;
        var partial = PartialPath(target, item);
        long held = 0;
        try
        {
            DropOtherPartials(target, partial);
            if (File.Exists(partial)) held = new FileInfo(partial).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("SUpdate cannot look at " + partial + ": " + e.Message);
        }
        if (held > 0) Log.Debug("Resume Down Load File: " + item.FileName + " from byte " + held);
        var request = WebRequest.Download(url, partial, held);
        SWWWLoader.RepeateCallBackDownLoad(request, ReportInterval, r =>
        {
            if (current != run) return;
            int loaded = (int)Math.Round(item.FileSize * r.Progress, MidpointRounding.ToEven);
            speedCounter++;
            DownSpeed = (int)Math.Round(loaded / (speedCounter * ReportInterval), MidpointRounding.ToEven);
            CurDownSize = loaded + _curSumSize;
            Progress = CurDownSize / (float)MaxDownSize;
            callBack?.Invoke();
            if (r.Progress < 1f) return;

            speedCounter = 0;
            Log.Debug("DownLoad File Name:" + item.FileName + " --- size:" + item.FileSize.ToString(CultureInfo.InvariantCulture));
            _curSumSize += item.FileSize;
            var why = Install(r, item, folder, target, partial);
            if (why is not null)
            {
                if (r.Error is null) Log.Error("SUpdate " + item.FileName + ": " + why);
                FileFailed(item);
            }
            Next(current, cnt, list, callBack);
        });
    }

    /// <summary>Checks the arrived file and renames it into place; the reason it was refused, or null.</summary>
    private static string? Install(WebRequest request, SFlieConfig item, string folder, string target, string partial)
    {
        try
        {
            Directory.CreateDirectory(folder);
            if (request.Error is not null) return request.Error;
            long length = new FileInfo(partial).Length;
            if (request.TotalBytes >= 0 && length != request.TotalBytes)
            {
                UpdateStore.TryDelete(partial);
                return "holds " + length + " bytes, the server reported " + request.TotalBytes;
            }
            if (!string.IsNullOrEmpty(item.Md5))
            {
                var md5 = UpdateStore.Md5Of(partial);
                if (!string.Equals(md5, item.Md5.Trim(), StringComparison.OrdinalIgnoreCase))
                {
                    // Damaged in transit (or resumed onto other bytes): the next pass starts it afresh.
                    UpdateStore.TryDelete(partial);
                    return "its digest is " + md5 + ", the list says " + item.Md5;
                }
            }
            File.Move(partial, target, overwrite: true);
            WriteConfigFile(folder, item);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static void FileFailed(SFlieConfig item)
    {
        _errorDownLoadList.Add(item.FileName ?? string.Empty);
        Log.Error("Down Load File Is Error: " + item.FileName);
    }

    private static void Next(int current, int cnt, List<SFlieConfig> list, Action? callBack)
    {
        if (cnt + 1 < list.Count)
        {
            RepeateCallBackDownLoad(current, 0, cnt + 1, list, callBack);
            return;
        }
        PassDone(current, callBack);
    }

    private static void PassDone(int current, Action? callBack)
    {
        string reason;
        if (_errorDownLoadList.Count == 0)
        {
            var why = CoverLocalVersionAndConfig();
            if (why is null)
            {
                IsDownLoadFinished = true;
                callBack?.Invoke();
                return;
            }
            reason = why;
        }
        else
        {
            Log.Debug("重新加载出错误文件......");
            reason = "could not fetch " + string.Join(", ", _errorDownLoadList);
            _errorDownLoadList.Clear();
        }
        if (pass >= MaxPasses)
        {
            Fail(current, reason);
            return;
        }
        // The whole list again, from the first file; the figures count on from this pass.
        After(current, PauseBefore(pass + 1), () => StartPass(current, callBack));
    }

    private static string PartialPath(string target, SFlieConfig item) =>
        target + ".c" + item.Count.ToString(CultureInfo.InvariantCulture) + ".part";

    // Bytes of another revision of the file must not be resumed onto.
    private static void DropOtherPartials(string target, string keep)
    {
        var folder = Path.GetDirectoryName(target);
        if (folder is null || !Directory.Exists(folder)) return;
        var prefix = Path.GetFileName(target) + ".c";
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*.part"))
            if (file != keep && !file.EndsWith("/" + Path.GetFileName(keep), StringComparison.Ordinal)) UpdateStore.TryDelete(file);
    }

    // ---- the local lists --------------------------------------------------------------------------------------

    /// <summary>Keeps the folder's "config.txt" listing <paramref name="config"/> as installed, while the pass runs.</summary>
    private static void WriteConfigFile(string path, SFlieConfig config)
    {
        var file = path + "/config.txt";
        var json = JsonUtility.ToJson(config);
        if (!File.Exists(file))
        {
            UpdateStore.WriteAllText(file, json);
            return;
        }
        var map = SVersionFile.ReadConfigByPath(file);
        if (map is null)
        {
            // A list that does not parse reads as absent.
            UpdateStore.WriteAllText(file, json);
            return;
        }
        if (map.ContainsKey(config.FileName!))
        {
            map[config.FileName!] = config;
            UpdateStore.WriteAllText(file, Join(map));
            return;
        }
        UpdateStore.WriteAllText(file, File.ReadAllText(file) + "\n" + json);
    }

    /// <summary>After a pass without errors: the server's version record and its lists become the local ones. The reason it could not, or null.</summary>
    private static string? CoverLocalVersionAndConfig()
    {
        try
        {
            UpdateStore.WriteAllText(_downOutPath + "/version.txt", JsonUtility.ToJson(_upVer));
            for (int i = 0; i < _upVer!.Configs.Count; i++)
            {
                var entry = _upVer.Configs[i];
                var folder = string.IsNullOrEmpty(entry) ? _downOutPath : _downOutPath + "/" + entry;
                Directory.CreateDirectory(folder);
                if (serverVersionConfigHelper.TryGetValue(i, out var text)) UpdateStore.WriteAllText(folder + "/config.txt", text);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot write the local version: " + e.Message;
        }
    }

    private static string Join(OrderedDictionary<string, SFlieConfig> map)
    {
        var lines = new List<string>(map.Count);
        foreach (var config in map.Values) lines.Add(JsonUtility.ToJson(config));
        return string.Join("\n", lines);
    }

    // ---- unpacking --------------------------------------------------------------------------------------------

    /// <summary>
    /// Half a second later unpacks every downloaded ".zip" below the platform root next to itself and calls
    /// <paramref name="finishCallBack"/>; three seconds later deletes the ".zip" files. A package that does not unpack
    /// leaves its file as it was and is dropped from its folder's list, so the next check fetches it again.
    /// </summary>
    public static void UnPack(Action? finishCallBack)
    {
        Log.Debug("正在解压资源文件......");
        if (string.IsNullOrEmpty(_downOutPath)) _downOutPath = SPathTools.GetPlatformPersistentDataPath();
        var root = _downOutPath;
        TimerManager.Invoke(UnPackKey, 0.5f, () =>
        {
            foreach (var zip in ZipFiles(root))
            {
                if (SZipHelper.UnZipFile(zip, zip[..^4], SZipHelper.ZipEnum.GZIP)) continue;
                Log.Error("UnPack File Is Error: " + zip);
                ForgetListed(zip);
            }
            finishCallBack?.Invoke();
        });
        TimerManager.Invoke(DeleZipPackageKey, 3f, () =>
        {
            foreach (var zip in ZipFiles(root)) UpdateStore.TryDelete(zip);
        });
    }

    private static List<string> ZipFiles(string root)
    {
        var list = new List<string>();
        try
        {
            if (!Directory.Exists(root)) return list;
            foreach (var file in Directory.EnumerateFiles(root, "*.zip", SearchOption.AllDirectories))
                if (file.EndsWith(".zip", StringComparison.Ordinal)) list.Add(file.Replace('\\', '/'));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SUpdate cannot list " + root + ": " + e.Message);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static void ForgetListed(string zip)
    {
        var folder = Path.GetDirectoryName(zip)!;
        var list = folder + "/config.txt";
        try
        {
            var map = SVersionFile.ReadConfigByPath(list);
            var name = Path.GetFileName(zip);
            if (map is null || !map.Remove(name)) return;
            UpdateStore.WriteAllText(list, Join(map));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("SUpdate cannot rewrite " + list + ": " + e.Message);
        }
    }

    // ---- shared -----------------------------------------------------------------------------------------------

    private static void Fail(int current, string reason)
    {
        if (current != run) return;
        FailReason = reason;
        Log.Error("Update failed: " + reason);
        failCallBack?.Invoke(reason);
    }

    private static float PauseBefore(int attempt) => RetryPause * (1 << Math.Clamp(attempt - 2, 0, 16));

    private static void After(int current, float seconds, Action action) =>
        CommonSingleton.Instance.StartRoutine(Delayed(current, seconds, action));

    private static IEnumerator Delayed(int current, float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        if (current == run) action();
    }

    private static OrderedDictionary<string, SFlieConfig> NewMap() => new(StringComparer.Ordinal);

    private static string Clip(string text) => text.Length <= 80 ? text : text[..80] + "…";

    /// <summary>As in a fresh process.</summary>
    internal static void ResetStatics()
    {
        run++;
        Open = true;
        Url = string.Empty;
        RetryPause = 1f;
        BeginRun(null);
        run++;
        _downOutPath = string.Empty;
        _localVer = null;
        localMap = NewMap();
    }
}
