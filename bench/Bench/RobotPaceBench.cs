using System.Globalization;
using BundleBuilder;
using Com.VarekGame.Hole;
using Engine.Runtime;
using VarekEngine;

namespace Bench;

/// <summary>
/// How fast the robots grow, for tuning the tables: a 2-minute match in the test city under each AI profile
/// (or the one named), the player's hole left standing (so the robots lead it and the rubber band acts), and
/// the robots' levels, scores and kills printed every 30 s of game time.
/// Run: dotnet run -c Release --project bench/Bench -- robots [profile]
/// </summary>
public static class RobotPaceBench
{
    private const float FrameTime = 1f / 60f;
    private static readonly int[] Marks = [30, 60, 90, 120];

    public static void Run(string? profile)
    {
        var root = Path.Combine(Path.GetTempPath(), "hole-robot-pace-" + Environment.ProcessId);
        var bundles = Path.Combine(root, "Windows");
        var content = FindContent();
        var build = ContentBuild.Run(new BuildOptions { ContentFolder = content, BundlesFolder = bundles });
        if (!build.Succeeded) throw new InvalidOperationException(string.Join("\n", build.Errors));
        try
        {
            foreach (var flag in profile is null ? SceneMgr.AiFlags : [profile]) Match(bundles, content, flag);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Match(string bundles, string content, string flag)
    {
        ProcessStatics.Reset();
        Log.IsOpen = false;
        using var host = new HeadlessHost(FrameTime, seed: 21);
        SAssetBundleManager.SetAssetBundlePath(bundles);
        if (!ProjectSettings.Apply(host, File.ReadAllText(Path.Combine(content, "ProjectSettings.json"))))
            throw new InvalidOperationException("the project settings did not apply");
        ConfigMgr.Init();
        SceneMgr.Instance.GameStart("testcity", "Idle", 0);
        // The robots read the profile on their first frame, after the scene has loaded.
        CommonData.AiFlag = flag;
        if (!host.StepUntil(() => PlayerPool.PlayerBuffer.Count == 7, 10)) throw new InvalidOperationException("no holes");
        var robots = PlayerPool.PlayerBuffer.OfType<Robot>().OrderBy(r => r.Number).ToList();
        float start = Time.GameTime + SceneMgr.StartDelay;
        Console.WriteLine($"profile {flag}: {robots.Count} robots, {ScenePool.BuildingBuffer.Count} objects worth {ScenePool.Sum}");
        foreach (var mark in Marks)
        {
            host.StepSeconds(start + mark - Time.GameTime);
            var levels = robots.Select(r => r.HoleLevel).ToList();
            var sorted = levels.Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {mark,3} s: levels {string.Join(" ", levels),-20} median {(sorted[2] + sorted[3]) / 2f:F1}  scores {string.Join(" ", robots.Select(r => r.Score))}  kills {robots.Sum(r => r.KillCount)}"));
        }
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Hole.slnx above " + AppContext.BaseDirectory);
    }
}
