using System.Diagnostics;
using System.Globalization;
using BundleBuilder;
using Com.VarekGame.Hole;
using Engine.Assets;
using Engine.Runtime;
using VarekEngine;
using VarekEngine.Lua;

namespace Bench;

/// <summary>
/// How fair a first Battle is: the whole game (the real scripts and content, city1, six robots, 2 minutes) on the
/// headless host, its menu and result screens pressing their own buttons, the player's hole steered in turn by
/// three drivers over the same seeds: a naive one (straight lines, a random turn when it gets nowhere, like a
/// new player), the robots' own AI, and the autopilot that <c>--autoplay</c> steers with. It prints a row per
/// seed (the match's AI profile; each driver's rank, score, level, kills and deaths; the robots' median score
/// beside each) and ends with the line the goals are read by.
/// Run: dotnet run -c Release --project bench/Bench -- fairness [seeds] [first seed] [--jobs N] [--drivers a,b]
/// </summary>
public static class FairnessBench
{
    private const float FrameTime = 1f / 60f;

    /// <summary>Frames a session may take: the loading screen, the menu, the countdown and the match, with room to spare.</summary>
    private const int SessionFrames = 3 * 60 * 60;

    private static readonly string[] Drivers = ["naive", "robot-ai", "autopilot"];

    private readonly record struct Outcome(int Rank, int Score, int Level, int Kills, int Deaths, string Profile, int RobotMedian);

    /// <summary>
    /// <c>fairness [seeds] [first seed] [--jobs N] [--drivers a,b]</c>: 20 seeds from 1 unless told; --jobs shares
    /// the seeds out over N child processes (each match still runs alone in its process, as the game's statics
    /// ask); --drivers plays only the drivers named, for tuning.
    /// </summary>
    public static void Run(string[] args)
    {
        if (args[0] == "fairness-rows")
        {
            RunRows(args);
            return;
        }
        int seeds = 20, firstSeed = 1, jobs = 1;
        var drivers = Drivers;
        var numbers = new List<int>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--jobs" && i + 1 < args.Length) jobs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--drivers" && i + 1 < args.Length) drivers = args[++i].Split(',');
            else numbers.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (numbers.Count > 0) seeds = numbers[0];
        if (numbers.Count > 1) firstSeed = numbers[1];
        foreach (var d in drivers)
            if (!Drivers.Contains(d)) throw new ArgumentException("no driver " + d + "; the drivers: " + string.Join(", ", Drivers));

        var clock = Stopwatch.StartNew();
        Console.WriteLine($"fairness: {seeds} seeds of a 2-minute Battle in city1, the player's hole steered by each driver");
        Console.WriteLine("each driver: #rank score Llevel kkills ddeaths; then the robots' median score beside each driver");
        Console.WriteLine($"{"seed",4}  {"ai",4}  {"naive",-22}  {"robot-ai",-22}  {"autopilot",-22}  robots");
        var rows = jobs > 1 ? InChildren(seeds, firstSeed, jobs, drivers) : Rows(firstSeed, seeds, drivers, print: true);
        if (jobs > 1)
            foreach (var (seed, row) in rows) Console.WriteLine(RowLine(seed, row));
        var results = rows.Select(r => r.Row).ToList();
        Outcome[] Of(int d) => results.Select(r => r[d]).Where(o => o.Rank > 0).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"({clock.Elapsed.TotalSeconds:F0} s) median score: naive {Median(Of(0).Select(o => o.Score))}, robot-ai {Median(Of(1).Select(o => o.Score))}, autopilot {Median(Of(2).Select(o => o.Score))}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fairness: naive level>=5 in {Of(0).Count(o => o.Level >= 5)}/{Of(0).Length}, naive median rank {Median(Of(0).Select(o => o.Rank))}, robot-ai median rank {Median(Of(1).Select(o => o.Rank))}, autopilot wins {Of(2).Count(o => o.Rank == 1)}/{Of(2).Length}"));
    }

    /// <summary>The children's verb: <c>fairness-rows first count drivers</c>, one line per seed for the parent to read.</summary>
    private static void RunRows(string[] args)
    {
        int first = int.Parse(args[1], CultureInfo.InvariantCulture), count = int.Parse(args[2], CultureInfo.InvariantCulture);
        foreach (var (seed, row) in Rows(first, count, args[3].Split(','), print: false))
            Console.WriteLine("row " + seed + " " + string.Join(" ", row.Select(o => string.Create(CultureInfo.InvariantCulture,
                $"{o.Rank} {o.Score} {o.Level} {o.Kills} {o.Deaths} {o.Profile ?? "-"} {o.RobotMedian}"))));
    }

    private static List<(int Seed, Outcome[] Row)> Rows(int firstSeed, int seeds, string[] drivers, bool print)
    {
        var root = Path.Combine(Path.GetTempPath(), "hole-fairness-" + Environment.ProcessId);
        var content = FindContent();
        var build = ContentBuild.Run(new BuildOptions { ContentFolder = content, BundlesFolder = Path.Combine(root, "Windows"), ResourcesFolder = Path.Combine(root, "Resources") });
        if (!build.Succeeded) throw new InvalidOperationException(string.Join("\n", build.Errors));
        var rows = new List<(int, Outcome[])>();
        try
        {
            for (int s = firstSeed; s < firstSeed + seeds; s++)
            {
                var row = new Outcome[Drivers.Length];
                for (int d = 0; d < Drivers.Length; d++)
                    row[d] = drivers.Contains(Drivers[d]) ? Play(root, content, s, Drivers[d]) : default;
                rows.Add((s, row));
                if (print) Console.WriteLine(RowLine(s, row));
            }
        }
        finally
        {
            ProcessStatics.Reset();
            Directory.Delete(root, true);
        }
        return rows;
    }

    private static List<(int Seed, Outcome[] Row)> InChildren(int seeds, int firstSeed, int jobs, string[] drivers)
    {
        // The program again: its apphost, or the dotnet host with this assembly.
        var self = Environment.ProcessPath ?? "dotnet";
        string[] prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(FairnessBench).Assembly.Location] : [];
        var children = new List<Process>();
        int per = (seeds + jobs - 1) / jobs;
        for (int first = firstSeed; first < firstSeed + seeds; first += per)
        {
            var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in prefix) info.ArgumentList.Add(a);
            info.ArgumentList.Add("fairness-rows");
            info.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Add(Math.Min(per, firstSeed + seeds - first).ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Add(string.Join(",", drivers));
            children.Add(Process.Start(info) ?? throw new InvalidOperationException("cannot start " + self));
        }
        var rows = new List<(int, Outcome[])>();
        var reads = children.Select(c => c.StandardOutput.ReadToEndAsync()).ToArray();
        for (int c = 0; c < children.Count; c++)
        {
            children[c].WaitForExit();
            if (children[c].ExitCode != 0) throw new InvalidOperationException("a child of the fairness bench failed with exit code " + children[c].ExitCode);
            foreach (var line in reads[c].Result.Split('\n'))
            {
                if (!line.StartsWith("row ", StringComparison.Ordinal)) continue;
                var f = line.Trim().Split(' ');
                var row = new Outcome[Drivers.Length];
                for (int d = 0; d < Drivers.Length; d++)
                {
                    int o = 2 + d * 7;
                    int N(int k) => int.Parse(f[o + k], CultureInfo.InvariantCulture);
                    row[d] = N(0) == 0 ? default : new Outcome(N(0), N(1), N(2), N(3), N(4), f[o + 5], N(6));
                }
                rows.Add((int.Parse(f[1], CultureInfo.InvariantCulture), row));
            }
        }
        rows.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return rows;
    }

    private static string RowLine(int seed, Outcome[] row)
    {
        var profile = row.FirstOrDefault(o => o.Rank > 0).Profile ?? "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"{seed,4}  {profile,4}  {Cell(row[0]),-22}  {Cell(row[1]),-22}  {Cell(row[2]),-22}  {string.Join(" ", row.Select(o => o.Rank > 0 ? o.RobotMedian.ToString(CultureInfo.InvariantCulture) : "-"))}");
    }

    private static string Cell(Outcome o) => o.Rank == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"#{o.Rank} {o.Score,5} L{o.Level,-2} k{o.Kills,-2} d{o.Deaths}");

    private static string Median(IEnumerable<int> values)
    {
        var sorted = values.Order().ToList();
        if (sorted.Count == 0) return "-";
        int n = sorted.Count;
        double m = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
        return m.ToString("0.#", CultureInfo.InvariantCulture);
    }

    private static Outcome Play(string root, string content, int seed, string driver)
    {
        ProcessStatics.Reset();
        Log.IsOpen = false;
        using var host = new HeadlessHost(FrameTime, seed);
        Engine.Assets.Resources.Folder = Path.Combine(root, "Resources");
        if (!ProjectSettings.Apply(host, File.ReadAllText(Path.Combine(content, "ProjectSettings.json"))))
            throw new InvalidOperationException("the project settings did not apply");
        // Each session keeps its stored preferences apart, so one driver's first match is every driver's first match.
        var prefs = Path.Combine(root, "prefs-" + seed + "-" + driver);
        Directory.CreateDirectory(prefs);
        host.Settings.PersistentDataPath = prefs;
        GameScenes.Register(host.Scenes);
        LuaManager.EditorScriptsFolder = Path.Combine(content, "LuaFiles");
        LaunchOptions.Autoplay = true;
        LaunchOptions.Matches = 1;
        LaunchOptions.Language = "en";
        var session = new GameInfo { uid = "bench", gameId = "10", gameVoice = false, gamePath = Path.Combine(root, "Windows") };
        session.userDate.Add(new PlayerInfo { uid = "bench", name = "Player" });
        var sdk = new DesktopSDK(JsonUtility.ToJson(session), landscape: true, "Player") { ResultSeconds = 0.5f };
        SDKHandler.SdkFactory = () => sdk;
        switch (driver)
        {
            case "naive": host.Input = new NaiveDriver(host); break;
            case "robot-ai": host.Input = new RobotAiDriver(host); break;
            default: Autopilot.Install(host); break;
        }

        Outcome? outcome = null;
        bool running = false, wasDead = false;
        int deaths = 0;
        // The match as it stands on the frame it ends (the holes stay in the city under the result screen).
        void Watch()
        {
            var player = PlayerPool.Player;
            if (SceneMgr.IsGameStart)
            {
                running = true;
                if (player != null && !player.IsDestroyed)
                {
                    if (player.IsDead && !wasDead) deaths++;
                    wasDead = player.IsDead;
                }
                return;
            }
            if (!running || outcome is not null || player == null) return;
            var holes = PlayerPool.GetPlayers();
            var robots = holes.Where(h => !ReferenceEquals(h, player)).Select(h => h.Score).Order().ToList();
            int robotMedian = robots.Count == 0 ? 0 : (robots[(robots.Count - 1) / 2] + robots[robots.Count / 2]) / 2;
            outcome = new Outcome(holes.IndexOf(player) + 1, player.Score, player.HoleLevel, player.KillCount, deaths, CommonData.AiFlag, robotMedian);
        }
        host.FrameEnded += Watch;
        host.Scenes.LoadNow(GameScenes.Game);
        host.StepUntil(() => outcome is not null, SessionFrames);
        host.FrameEnded -= Watch;
        return outcome ?? new Outcome(0, 0, 0, 0, 0, CommonData.AiFlag, 0);
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Hole.slnx above " + AppContext.BaseDirectory);
    }
}
