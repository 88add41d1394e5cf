/*
 * Opens the real UpdatePanel from bundles built for the test and follows it from the check through
 * download and unpacking to the callback that lets the game go on. The constructor has to build
 * and register the bundles before a panel can be opened. The tests then publish files, step frames
 * and read labels and buttons by name from UIComponents. The finishes field counts calls of
 * DownLoadFinish, which must come exactly once on each way through.
 */
using System.Diagnostics;
using BundleBuilder;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Framework.Ui;
using VarekEngine;
using VarekEngine.UI;

namespace Game.Tests.Framework.Update;

/// <summary>The update screen, from its template, against a real server: what it shows, when, and when the game may go on.</summary>
[Collection(HostCollection.Name)]
public sealed class UpdatePanelTests : UiTest
{
    private readonly UpdateSite site = new();
    private int finishes;

    public UpdatePanelTests()
    {
        var content = Path.Combine(site.Root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Prefabs", "UI"));
        Directory.CreateDirectory(Path.Combine(content, "UI", "Common"));
        File.Copy(RepoFile("content/Prefabs/UI/UpdatePanel.prefab"), Path.Combine(content, "Prefabs", "UI", "UpdatePanel.prefab"));
        // The shared art is copied as well, so that the prefab's bundle can be built together with
        // what it uses.
        foreach (var file in Directory.GetFiles(RepoFile("content/UI/Common"))) File.Copy(file, Path.Combine(content, "UI", "Common", Path.GetFileName(file)));
        var bundles = Path.Combine(site.Root, "game", "Windows");
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = content, BundlesFolder = bundles });
        // Stops here with the build's own errors, which say more than a panel that later fails to
        // open.
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        SAssetBundleManager.SetAssetBundlePath(bundles);
        Host.Settings.PersistentDataPath = site.Persistent;
        Host.Settings.StreamingAssetsPath = site.Streaming;
        // The setting holds the address only up to "/Brindo"; the rest is added when the panel
        // opens, as the comparison of SUpdate.Url with the site's address shows further down.
        ProjectSettings.UpdateUrl = site.Url[..site.Url.IndexOf("/Brindo", StringComparison.Ordinal)];
        SUpdate.RetryPause = 0.2f;
        UpdatePanel.DownLoadFinish = () => finishes++;
        UiManager.Instance.Init();
        Host.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        site.Dispose();
    }

    private UpdatePanel Open() => UpdatePanel.Open(PanelRoot.WinPanel!)!;

    private static string Text(UpdatePanel panel, string name) => ((Text)panel.UIComponents[name]).Content;

    /// <summary>
    /// Looks at the whole chain of parents, so a label in a hidden panel counts as not shown even
    /// if it is active itself.
    /// </summary>
    private static bool Shown(UpdatePanel panel, string name) => ((Component)panel.UIComponents[name]).SceneObject.ActiveInHierarchy;

    private void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("still waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Each file is listed with size 2500, which the panel reads as kilobytes and shows as 2.5MB,
    /// though only 2500 bytes are served. Call it before the check that should see the files.
    /// </summary>
    private void Publish(int files)
    {
        var lines = new List<string>();
        for (int i = 0; i < files; i++)
        {
            var bytes = UpdateSite.Bytes(2500, i);
            site.Serve("f" + i + ".ld", bytes);
            lines.Add(UpdateSite.Line("f" + i + ".ld", 1, 2500, UpdateSite.Md5(bytes)));
        }
        site.Serve("version.txt", UpdateSite.Version("1.0.0.7", ""));
        site.Serve("config.txt", string.Join("\n", lines));
    }

    [Fact]
    public void With_updating_off_the_panel_never_shows_asks_nothing_and_lets_the_game_go_on_at_once()
    {
        SUpdate.Open = false;
        var panel = Open();
        // No frame has been stepped yet: the callback comes from within Open.
        Assert.Equal(1, finishes);
        Assert.False(panel.SceneObject.ActiveSelf);
        Host.StepSeconds(1f);
        Assert.Empty(site.Requests);
        Assert.Equal(1, finishes);
        Assert.False(UpdatePanel.Fetched);
    }

    [Fact]
    public void With_nothing_to_fetch_the_panel_never_shows_and_the_game_goes_on_after_the_check()
    {
        Publish(1);
        site.Keep("version.txt", UpdateSite.Version("1.0.0.7", ""));
        // The local list is the server's own text, so no counter differs.
        site.Keep("config.txt", site.ServerText("config.txt"));
        var panel = Open();
        Assert.Equal(site.Url, SUpdate.Url);
        Assert.Equal(0, finishes);
        Assert.Equal("正在为您下载更新资源包", Text(panel, "Lab_Content"));
        // These are the texts before the check has answered, so they show neither real sizes nor
        // the server's version.
        Assert.Equal("本次下载0MB/0MB，速度0KB/s(v1.0.0.0)", Text(panel, "Lab_DownLoad"));
        Assert.Equal("0%", Text(panel, "Lab_Progress"));
        bool everShown = false;
        StepUntil(() =>
        {
            // StepUntil calls this before each frame, which makes it a probe: a panel visible for
            // a single frame is remembered. The null test covers a panel that is gone by then.
            everShown |= panel != null && panel.SceneObject.ActiveSelf;
            return finishes > 0;
        }, "the check");
        Host.StepSeconds(1f);
        Assert.False(everShown);
        Assert.Equal(1, finishes);
        Assert.False(UpdatePanel.Fetched);
        Assert.Equal(1, CountContaining("版本更新检测...False"));
    }

    [Fact]
    public void A_download_shows_its_figures_then_the_unpacking_message_and_the_game_goes_on_once_unpacked()
    {
        Publish(3);
        var panel = Open();
        var downloads = new List<string>();
        var percents = new List<string>();
        StepUntil(() =>
        {
            if (panel.SceneObject.ActiveSelf)
            {
                // Keeps a text only when it differs from the last one, so the list holds the
                // sequence of figures and not one entry per frame.
                if (downloads.Count == 0 || downloads[^1] != Text(panel, "Lab_DownLoad")) downloads.Add(Text(panel, "Lab_DownLoad"));
                if (percents.Count == 0 || percents[^1] != Text(panel, "Lab_Progress")) percents.Add(Text(panel, "Lab_Progress"));
            }
            // The download is over when the message changes, which leaves the panel at the start
            // of unpacking for the checks below.
            return Text(panel, "Lab_Content") != "正在为您下载更新资源包";
        }, "the download");
        // The first report comes with the check's answer, so its figures replace the "100KB/s" text at once.
        Assert.Equal("本次下载0MB/7.5MB，速度0KB/s(1.0.0.7)", downloads[0]);
        Assert.Contains(downloads, d => d.StartsWith("本次下载2.5MB/7.5MB，速度", StringComparison.Ordinal) && d.EndsWith("KB/s(1.0.0.7)", StringComparison.Ordinal));
        // One file of three: 2500 of 7500 is 0.333, shown as 33%.
        Assert.Contains("33%", percents);
        Assert.StartsWith("本次下载7.5MB/7.5MB，速度", Text(panel, "Lab_DownLoad"));
        Assert.Equal("100%", Text(panel, "Lab_Progress"));
        Assert.Equal(1f, ((Slider)panel.UIComponents["Slider_Progress"]).Value);

        Assert.Equal("正在为您解压资源包（过程不耗流量）", Text(panel, "Lab_Content"));
        Assert.False(Shown(panel, "Lab_DownLoad"));
        Assert.False(Shown(panel, "Lab_Progress"));
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0, finishes);
        // Unpacking starts about half a second after the download, so 0.6 s is enough to finish
        // it.
        Host.StepSeconds(0.6f);
        Assert.Equal(1, finishes);
        Assert.True(UpdatePanel.Fetched);
        Assert.False(panel.SceneObject.ActiveSelf);
        // Runs past the later removal of the packages, which must not call back a second time.
        Host.StepSeconds(3f);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void A_failed_update_shows_its_reason_with_retry_and_play_offline_and_a_retry_can_succeed()
    {
        // Nothing has been published, so the version file cannot be fetched and the check fails
        // after its last try.
        var panel = Open();
        StepUntil(() => Text(panel, "Lab_Content").StartsWith("Update failed: ", StringComparison.Ordinal), "the failure");
        Assert.Contains("version.txt", Text(panel, "Lab_Content"));
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(Shown(panel, "Btn_Retry"));
        Assert.True(Shown(panel, "Btn_Offline")); // nothing local is missing: the shipped game can be played
        Assert.Equal(0, finishes);

        // Published only now, so the first check had to fail and the retry can succeed.
        Publish(1);
        Click(((Component)panel.UIComponents["Btn_Retry"]).SceneObject);
        Assert.False(Shown(panel, "Btn_Retry"));
        StepUntil(() => finishes > 0, "the retried update");
        Assert.True(UpdatePanel.Fetched);
        Assert.True(File.Exists(Path.Combine(site.Local, "f0.ld")));
    }

    [Fact]
    public void Playing_offline_lets_the_game_go_on_once_without_a_restart()
    {
        var panel = Open();
        StepUntil(() => Shown(panel, "Btn_Offline"), "the failure");
        Click(((Component)panel.UIComponents["Btn_Offline"]).SceneObject);
        Assert.Equal(1, finishes);
        // Nothing was installed, so Fetched stays false.
        Assert.False(UpdatePanel.Fetched);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// 12.5 goes to the even 12 and 13.5 to the even 14. A progress of 2 is possible after a second
    /// pass and is capped, and NaN, as 0 divided by 0 gives, reads as done.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.135f, "14%")]
    [InlineData(0f, "0%")]
    [InlineData(2f, "100%")]
    [InlineData(float.NaN, "100%")]
    public void The_percentage_rounds_halves_to_even_and_shows_at_most_100(float progress, string shown) =>
        Assert.Equal(shown, UpdatePanel.PercentText(progress));

    /// <summary>
    /// 123456789 / 1000 is 123456.789, shown with seven significant digits as 123456.8. Whole
    /// values carry no decimals, so 0 stays "0".
    /// </summary>
    [Theory]
    [InlineData(2500, "2.5")]
    [InlineData(0, "0")]
    [InlineData(1, "0.001")]
    [InlineData(123456789, "123456.8")]
    public void Megabytes_are_kilobytes_over_1000_in_short_form(int kilobytes, string shown) =>
        Assert.Equal(shown, UpdatePanel.Megabytes(kilobytes));
}
