using System.Globalization;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using VarekEngine.UI;

namespace VarekEngine;

/// <summary>
/// The screen that runs the hot update: invisible while the check runs, shown only when files must be fetched, with
/// sizes, speed, version and percentage while they arrive, then the unpacking message; it closes itself when all is in
/// place. <see cref="DownLoadFinish"/> runs once on each path that ends the update: at once when updating is off,
/// after the check when nothing is to be fetched, after unpacking, or when the player chooses to play offline after
/// the update gave up. A failed update shows its reason with Retry and, when the local files are complete, Play offline.
/// </summary>
public class UpdatePanel : UiPanel
{
    public const string ResPath = "Prefabs/UI/UpdatePanel";

    private const string CheckingText = "正在为您下载更新资源包";
    private const string UnpackingText = "正在为您解压资源包（过程不耗流量）";

    /// <summary>Set by whoever opens the panel; runs when the game may go on.</summary>
    public static Action? DownLoadFinish { get; set; }

    /// <summary>Whether the last finished update fetched files (scripts and bundles read at start then need a restart).</summary>
    public static bool Fetched { get; private set; }

    /// <summary>Whether an update server is set (the project settings' base address, or the desktop's --update-url).</summary>
    public static bool IsConfigured => !string.IsNullOrWhiteSpace(ProjectSettings.UpdateUrl);

#pragma warning disable IDE1006 // the panel's own name for the server root
    /// <summary>The server's platform root: the base address + "/Brindo/" + the platform folder.</summary>
    private readonly string _resUrl = ServerRoot();
#pragma warning restore IDE1006

    private Text? content;
    private Text? downLoad;
    private Text? progress;
    private Slider? slider;
    private bool finished;
    private bool unpacking;

    public static string ServerRoot() =>
        ProjectSettings.UpdateUrl.Trim().TrimEnd('/') + "/Brindo/" + SPathTools.GetPlatformFolderName(Application.Platform);

    /// <summary>Opens the panel on <paramref name="layer"/> (the root panel's Win layer), from its template.</summary>
    public static UpdatePanel? Open(UiPanel layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        return layer.NewChildPanel<UpdatePanel>(ResPath, LoadType.AssetBundle, null);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        content = Widget<Text>("Lab_Content");
        downLoad = Widget<Text>("Lab_DownLoad");
        progress = Widget<Text>("Lab_Progress");
        slider = Widget<Slider>("Slider_Progress");
        bool zh = LaunchOptions.Language == "zh";
        SetText(Widget<Text>("Lab_Retry"), zh ? "重试" : "Retry");
        SetText(Widget<Text>("Lab_Offline"), zh ? "离线游玩" : "Play offline");

        SceneObject.SetActive(false);
        ShowCreationTexts();
        SUpdate.Url = _resUrl;
        if (SUpdate.Open) SUpdate.Check(OnChecked, OnFailed);
        else
        {
            Finish(fetched: false);
            Close(false);
        }
    }

    private void ShowCreationTexts()
    {
        SetText(content, CheckingText);
        SetText(downLoad, "本次下载0MB/0MB，速度0KB/s(v1.0.0.0)");
        SetText(progress, "0%");
        if (slider != null) slider.Value = 0f;
    }

    private void OnChecked(bool state)
    {
        if (IsDestroyed) return;
        Log.Info("版本更新检测..." + state);
        if (!state)
        {
            // Packages left by an earlier run (one that stopped before unpacking, or restarted before they were
            // deleted) are unpacked again and deleted; nothing new was fetched, so the game goes on.
            if (SUpdate.HasPendingUnPack()) SUpdate.UnPack(() => AfterUnPack(fetched: false));
            else
            {
                Finish(fetched: false);
                Close(false);
            }
            return;
        }
        Show();
        Log.Info("检测到版本需要更新...");
        SetText(downLoad, string.Format(CultureInfo.InvariantCulture, "本次下载0MB/{0}MB，速度{1}({2})", Megabytes(SUpdate.MaxDownSize), "100KB/s", SUpdate.Version));
        SUpdate.DownLoad(StartDownLoad, OnFailed);
    }

    /// <summary>Every progress report, and once after the last file.</summary>
    private void StartDownLoad()
    {
        if (IsDestroyed || unpacking) return;
        float shown = SUpdate.Progress;
        shown = float.IsNaN(shown) ? 1f : Math.Clamp(shown, 0f, 1f);
        if (slider != null) slider.Value = shown;
        int max = SUpdate.MaxDownSize;
        // A second pass counts past the total; the screen shows at most the total.
        int current = Math.Min(SUpdate.CurDownSize, max);
        SetText(downLoad, string.Format(CultureInfo.InvariantCulture, "本次下载{0}MB/{1}MB，速度{2}KB/s({3})",
            Megabytes(current), Megabytes(max), SUpdate.DownSpeed, SUpdate.Version));
        SetText(progress, PercentText(SUpdate.Progress));
        if (!SUpdate.IsDownLoadFinished) return;
        unpacking = true;
        SetText(content, UnpackingText);
        if (downLoad != null) downLoad.SceneObject.SetActive(false);
        if (progress != null) progress.SceneObject.SetActive(false);
        SUpdate.UnPack(() => AfterUnPack(fetched: true));
    }

    private void AfterUnPack(bool fetched)
    {
        Finish(fetched);
        if (!IsDestroyed) Close(false);
    }

    private void OnFailed(string reason)
    {
        if (IsDestroyed) return;
        Show();
        SetText(content, "Update failed: " + reason);
        ShowButton("Btn_Retry", true);
        ShowButton("Btn_Offline", SUpdate.LocalFilesComplete());
    }

    public override void BtnClick(SceneObject btn)
    {
        base.BtnClick(btn);
        if (btn == null || finished) return;
        if (btn.Name == "Btn_Retry")
        {
            ShowButton("Btn_Retry", false);
            ShowButton("Btn_Offline", false);
            unpacking = false;
            if (downLoad != null) downLoad.SceneObject.SetActive(true);
            if (progress != null) progress.SceneObject.SetActive(true);
            ShowCreationTexts();
            SUpdate.Check(OnChecked, OnFailed);
        }
        else if (btn.Name == "Btn_Offline")
        {
            Finish(fetched: false);
            Close(false);
        }
    }

    private void Finish(bool fetched)
    {
        if (finished) return;
        finished = true;
        Fetched = fetched;
        DownLoadFinish?.Invoke();
    }

    /// <summary>The percentage shown for a progress: ×100 to the nearest whole (ties to even), at most 100; 100 when there is nothing to measure.</summary>
    internal static string PercentText(float value)
    {
        if (float.IsNaN(value)) return "100%";
        float percent = Math.Min(value, 1f) * 100f;
        return ((int)Math.Round(percent, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Kilobytes as megabytes: a 32-bit division by 1000 in its shortest form of at most 7 digits (2500 shows 2.5).</summary>
    internal static string Megabytes(int kilobytes) => (kilobytes / 1000f).ToString("G7", CultureInfo.InvariantCulture);

    private T? Widget<T>(string name) where T : Component =>
        UIComponents.TryGetValue(name, out var bound) ? bound as T : null;

    private void ShowButton(string name, bool visible)
    {
        if (UIComponents.TryGetValue(name, out var bound) && bound is Button button) button.SceneObject.SetActive(visible);
    }

    private static void SetText(Text? label, string text)
    {
        if (label != null) label.Content = text;
    }

    internal static void ResetUpdateStatics()
    {
        DownLoadFinish = null;
        Fetched = false;
    }
}
