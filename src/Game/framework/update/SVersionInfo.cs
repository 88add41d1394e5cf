namespace VarekEngine;

/// <summary>The whole content of a "version.txt": the version label and the configuration folders below the platform root.</summary>
[Serializable]
public class SVersionInfo
{
    /// <summary>Shown and logged; never compared.</summary>
    public string Version = string.Empty;

    /// <summary>Folders relative to the platform root, each holding a "config.txt"; an empty entry is the root itself.</summary>
    public List<string> Configs = new();
}
