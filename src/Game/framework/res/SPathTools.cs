using Engine.Runtime;

namespace VarekEngine;

/// <summary>
/// The platform's storage folders: the persistent data folder (where updates are unpacked and bundles
/// kept) and the streaming-assets folder shipped with the program, each with the platform folder.
/// On the desktop the persistent data folder is "hole" under the user's local data folder and the
/// streaming-assets folder is "StreamingAssets" beside the program, unless the host settings name others.
/// </summary>
public static class SPathTools
{
    /// <summary>When not empty, returned in place of the platform's own folder name.</summary>
    public static string PlatformFolderName = "";

    public static string? GetPlatformFolderName(RuntimePlatform platform)
    {
        if (!string.IsNullOrEmpty(PlatformFolderName)) return PlatformFolderName;
        return platform switch
        {
            RuntimePlatform.Android => "Android",
            RuntimePlatform.IPhone => "IOS",
            RuntimePlatform.Desktop => "Windows",
            _ => null,
        };
    }

    public static string GetPlatformPersistentDataPath() => PersistentDataFolder() + "/" + GetPlatformFolderName(Application.Platform);

    public static string GetPlatformStreamingAssetsPathDataPath() => StreamingAssetsFolder() + "/" + GetPlatformFolderName(Application.Platform);

    /// <summary>The streaming-assets folder itself, without the platform folder.</summary>
    public static string GetStreamingAssetsPath() => StreamingAssetsFolder();

    /// <summary>The default bundle folder and the folder updates are unpacked into.</summary>
    public static string GetAppFilePath() => GetPlatformPersistentDataPath();

    private static string PersistentDataFolder()
    {
        var configured = Application.PersistentDataPath;
        if (!string.IsNullOrEmpty(configured)) return Trim(configured);
        var user = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(user)) user = Path.GetTempPath();
        return Trim(Path.Combine(user, "hole"));
    }

    private static string StreamingAssetsFolder()
    {
        var configured = Application.StreamingAssetsPath;
        if (!string.IsNullOrEmpty(configured)) return Trim(configured);
        return Trim(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
    }

    private static string Trim(string folder) => folder.Replace('\\', '/').TrimEnd('/');
}
