using System.Diagnostics;
using System.Numerics;
using BundleBuilder;
using Com.VarekGame.Hole;
using Engine.Physics;
using Engine.Runtime;
using VarekEngine;

namespace Bench;

/// <summary>
/// Seven holes eating in the test city for 60 s of game time on the headless host: the time of each
/// whole frame (the simulation) beside the time of that frame's physics steps alone, as median and 99th
/// percentile, and the bytes allocated per frame once the match runs. The holes are steered by a
/// seeded driver that wanders the streets like players would.
/// Run: dotnet run -c Release --project bench/Bench -- match [wander]
/// </summary>
public static class MatchFrameBench
{
    private const float FrameTime = MatchHarness.FrameTime;
    private const int MeasuredFrames = 3600;

    /// <summary>
    /// Drives every hole like a keen player: every half second it heads for the nearest object it can
    /// swallow, and wanders on a heading that turns now and then when nothing is in reach, bouncing off
    /// the arena's edge.
    /// </summary>
    private sealed class Driver : BaseBehaviour
    {
        private readonly float[] headings = new float[16];
        private readonly float[] turnAt = new float[16];
        private readonly float[] lookAt = new float[16];
        private readonly Random random = new(7);

        /// <summary>False: the holes only wander, as a crowd of idle players would.</summary>
        public bool Hunting = true;

        private static bool NearestPrey(BaseHole hole, out float heading)
        {
            heading = 0f;
            var here = hole.Transform.Position;
            float best = 60f * 60f;
            bool found = false;
            var buildings = ScenePool.BuildingBuffer;
            for (int i = 0; i < buildings.Count; i++)
            {
                var t = buildings[i];
                if (!t.SceneObject.ActiveSelf) continue;
                var b = t.SceneObject.GetComponent<BaseBuilding>();
                if (b == null || b.EatedSize > hole.HoleRadius) continue;
                var d = t.Position - here;
                float d2 = d.X * d.X + d.Z * d.Z;
                if (d2 >= best) continue;
                best = d2;
                heading = MathF.Atan2(d.Z, d.X);
                found = true;
            }
            return found;
        }

        protected override void OnTick()
        {
            if (!SceneMgr.IsCanMove) return;
            var holes = PlayerPool.PlayerBuffer;
            float dt = Time.DeltaTime, now = Time.GameTime;
            for (int i = 0; i < holes.Count && i < headings.Length; i++)
            {
                var hole = holes[i];
                // The registry is re-sorted by score; key the heading by the hole's own layer.
                int k = hole.Layer - HoleLayers.Player;
                if (k < 0 || k >= headings.Length || hole.IsDead) continue;
                if (Hunting && now >= lookAt[k])
                {
                    lookAt[k] = now + 0.5f;
                    if (NearestPrey(hole, out var toPrey))
                    {
                        headings[k] = toPrey;
                        turnAt[k] = now + 0.5f;
                    }
                }
                if (now >= turnAt[k])
                {
                    headings[k] = (float)(random.NextDouble() * MathF.Tau);
                    turnAt[k] = now + 2f + (float)random.NextDouble() * 4f;
                }
                var p = hole.Transform.Position;
                var step = new Vector3(MathF.Cos(headings[k]), 0f, MathF.Sin(headings[k])) * hole.MoveSpeed * dt;
                if (MathF.Abs(p.X + step.X) > 110f || MathF.Abs(p.Z + step.Z) > 110f) headings[k] += MathF.PI;
                else hole.Transform.Position = p + step;
            }
        }
    }

    /// <param name="hunting">Holes head for the nearest thing they can swallow; otherwise they only wander.</param>
    public static void Run(bool hunting) => MatchHarness.WithBuiltContent("match", (bundles, content) => Measure(bundles, content, hunting));

    private static void Measure(string bundles, string content, bool hunting)
    {
        using var host = MatchHarness.StartHost(bundles, content, seed: 14, out var timed, out var world);
        var manager = SceneMgr.Instance;
        var driver = new Engine.Scenes.SceneObject("Driver");
        driver.AddComponent<Driver>().Hunting = hunting;
        Engine.Scenes.SceneObject.DontDestroyOnLoad(driver);
        manager.GameStart("testcity", "Bench", 0);
        // The countdown, then a few seconds so the first wave of growth has settled.
        host.StepSeconds(SceneMgr.StartDelay + 3f);

        var frame = new double[MeasuredFrames];
        var physics = new double[MeasuredFrames];
        var awake = new int[MeasuredFrames];
        var steady = new List<double>(MeasuredFrames);
        double toMs = 1000.0 / Stopwatch.Frequency;
        using var ticks = Environment.GetEnvironmentVariable("MATCH_BENCH_ALLOCATIONS") == "1" ? new AllocationTicks() : null;
        if (ticks is not null) ticks.On = true;
        GC.Collect();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int gen0Before = GC.CollectionCount(0);
        timed.Allocated = 0;
        int allocatingFrames = 0, growingFrames = 0;

        for (int i = 0; i < MeasuredFrames; i++)
        {
            timed.Ticks = 0;
            bool growing = MatchHarness.AnyGrowing();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            frame[i] = (Stopwatch.GetTimestamp() - start) * toMs;
            physics[i] = timed.Ticks * toMs;
            awake[i] = world.ActiveBodyCount;
            if (GC.GetAllocatedBytesForCurrentThread() != bytes && !growing && !MatchHarness.AnyGrowing()) allocatingFrames++;
            if (growing) growingFrames++;
            else steady.Add(frame[i]);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int gen0 = GC.CollectionCount(0) - gen0Before;

        if (ticks is not null)
        {
            ticks.On = false;
            lock (ticks.ByType)
                foreach (var (type, n) in ticks.ByType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocation samples: {n} {type}");
        }
        int swallowed = 0;
        foreach (var t in ScenePool.BuildingBuffer)
            if (!t.SceneObject.ActiveSelf) swallowed++;
        Console.WriteLine($"match ({(hunting ? "hunting" : "wandering")} holes): 7 holes, {ScenePool.BuildingBuffer.Count} objects, {MeasuredFrames} frames of {FrameTime * 1000:F2} ms game time");
        Console.WriteLine($"  frame (simulation): median {MatchHarness.Percentile(frame, 0.5):F3} ms, p99 {MatchHarness.Percentile(frame, 0.99):F3} ms, max {frame.Max():F3} ms");
        Console.WriteLine($"  physics step alone: median {MatchHarness.Percentile(physics, 0.5):F3} ms, p99 {MatchHarness.Percentile(physics, 0.99):F3} ms");
        double slow = MatchHarness.Percentile(frame, 0.99);
        double awakeSlow = 0, awakeAll = 0;
        int slowCount = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            awakeAll += awake[i];
            if (frame[i] >= slow) { awakeSlow += awake[i]; slowCount++; }
        }
        var steadyFrames = steady.ToArray();
        Console.WriteLine($"  frames with no hole growing: median {MatchHarness.Percentile(steadyFrames, 0.5):F3} ms, p99 {MatchHarness.Percentile(steadyFrames, 0.99):F3} ms");
        Console.WriteLine($"  awake bodies: {awakeAll / MeasuredFrames:F1} on average, {awakeSlow / Math.Max(1, slowCount):F1} in the slowest 1% of frames");
        Console.WriteLine($"  allocated: {allocated} bytes in all, {allocated / (double)MeasuredFrames:F1} bytes per frame ({timed.Allocated / (double)MeasuredFrames:F1} of them in the physics step), {gen0} gen-0 collections");
        Console.WriteLine($"  frames that allocated while no hole was growing: {allocatingFrames}; frames with a hole growing: {growingFrames}");
        Console.Write($"  after 60 s: swallowed {swallowed}; levels:");
        foreach (var hole in PlayerPool.GetPlayers()) Console.Write($" {hole.SceneObject.Name}={hole.HoleLevel}/{hole.Score}");
        Console.WriteLine();
        // The pace of a whole 2-minute match, for tuning the tables.
        host.StepSeconds(120f - 63f);
        Console.Write("  after 120 s: levels:");
        foreach (var hole in PlayerPool.GetPlayers()) Console.Write($" {hole.SceneObject.Name}={hole.HoleLevel}/{hole.Score}");
        Console.WriteLine();
        ProcessStatics.Reset();
    }

}
