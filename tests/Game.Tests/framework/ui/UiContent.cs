using BundleBuilder;
using Engine.Runtime;
using VarekEngine;

namespace Game.Tests.Framework.Ui;

/// <summary>
/// The game's panel templates (content/Prefabs/UI) and any extra test templates, built into asset bundles in a
/// temporary folder that the bundle manager reads.
/// </summary>
public sealed class UiContent : IDisposable
{
    public UiContent(HeadlessHost host, string repoContentUi, params (string Path, string Text)[] extra)
    {
        Root = Path.Combine(Path.GetTempPath(), "hole-ui-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content");
        var ui = Path.Combine(content, "Prefabs", "UI");
        Directory.CreateDirectory(ui);
        // The panels these tests open; other templates there may name assets of other folders.
        foreach (var name in new[] { "TipPanel.prefab", "SettingsPanel.prefab" }) File.Copy(Path.Combine(repoContentUi, name), Path.Combine(ui, name));
        // The shapes those panels draw with.
        var common = Path.Combine(repoContentUi, "..", "..", "UI", "Common");
        var commonCopy = Path.Combine(content, "UI", "Common");
        Directory.CreateDirectory(commonCopy);
        foreach (var file in Directory.GetFiles(common)) File.Copy(file, Path.Combine(commonCopy, Path.GetFileName(file)));
        foreach (var (rel, text) in extra)
        {
            var path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        var bundles = Path.Combine(Root, "game", "Windows");
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = content, BundlesFolder = bundles, ResourcesFolder = Path.Combine(Root, "Resources") });
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Errors));
        host.Settings.PersistentDataPath = Path.Combine(Root, "persistent");
        host.Settings.StreamingAssetsPath = Path.Combine(Root, "streaming");
        SAssetBundleManager.SetAssetBundlePath(bundles);
    }

    public string Root { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
