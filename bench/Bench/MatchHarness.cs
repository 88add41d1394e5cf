using BundleBuilder;
using Com.VarekGame.Hole;
using Engine.Physics;
using Engine.Runtime;
using VarekEngine;

namespace Bench;

/// <summary>
/// What the frame-time harnesses of a match share: the content built into bundles of their own, a headless host
/// with the project's settings and timed physics, the tables loaded, and the figures they print.
/// </summary>
public static class MatchHarness
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Builds the repository's content into a temporary folder, runs <paramref name="measure"/> (bundles, content), and removes it.</summary>
    public static void WithBuiltContent(string name, Action<string, string> measure)
    {
        var root = Path.Combine(Path.GetTempPath(), "hole-" + name + "-bench-" + Environment.ProcessId);
        var bundles = Path.Combine(root, "Windows");
        var content = FindContent();
        var build = ContentBuild.Run(new BuildOptions { ContentFolder = content, BundlesFolder = bundles });
        if (!build.Succeeded) throw new InvalidOperationException(string.Join("\n", build.Errors));
        try
        {
            measure(bundles, content);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>A fresh headless host on <paramref name="bundles"/> with the content's project settings, timed physics and the tables loaded.</summary>
    public static HeadlessHost StartHost(string bundles, string content, int seed, out TimedPhysics timed, out PhysicsWorld world)
    {
        ProcessStatics.Reset();
        Log.IsOpen = false;
        var host = new HeadlessHost(FrameTime, seed: seed);
        SAssetBundleManager.SetAssetBundlePath(bundles);
        if (!ProjectSettings.Apply(host, File.ReadAllText(Path.Combine(content, "ProjectSettings.json"))))
            throw new InvalidOperationException("the project settings did not apply");
        world = PhysicsWorld.For(host);
        timed = new TimedPhysics(world);
        host.Physics = timed;
        ConfigMgr.Init();
        return host;
    }

    /// <summary>A hole whose model is still growing to its level's size: its pit and trigger take a new scale each step (which allocates).</summary>
    public static bool AnyGrowing()
    {
        foreach (var hole in PlayerPool.PlayerBuffer)
            if (hole.ModeObj != null && hole.ModeObj.Transform.LocalScale.X != hole.HoleRadius) return true;
        return false;
    }

    public static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <summary>The repository's content folder, above the running assembly.</summary>
    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Hole.slnx above " + AppContext.BaseDirectory);
    }
}
