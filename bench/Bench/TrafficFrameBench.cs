/*
 * Times whole simulated frames against the physics steps inside them, with city traffic on and
 * then off. Run hands Measure to the match harness, which supplies the built bundles and content
 * folder. Measure starts the match, tops the traffic up through Place, lets it settle, then calls
 * Frames and Print once per pass. Frames returns its timing arrays but leaves the frames with no
 * growing hole in static fields that Print reads, so each Print must follow its own Frames call
 * before the next one clears them.
 */
using System.Diagnostics;
using System.Numerics;
using BundleBuilder;
using Com.VarekGame.Hole;
using Com.VarekGame.Hole.PathTools;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using VarekEngine;

namespace Bench;

/// <summary>
/// The match city "Scenes/city1" with its seven holes placed and 100 cars and 200 pedestrians moving on
/// the city's loops, stepped on the headless host for 60 s of game time: the time of each frame (the
/// simulation) beside its physics steps alone, as median and 99th percentile, and the bytes allocated per
/// frame once everything runs; then the same city with the traffic switched off, for its cost.
/// Run: dotnet run -c Release --project bench/Bench -- traffic
/// </summary>
public static class TrafficFrameBench
{
    private const float FrameTime = MatchHarness.FrameTime;
    private const int MeasuredFrames = 3600;
    private const int CarCount = 100, PeopleCount = 200;

    public static void Run() => MatchHarness.WithBuiltContent("traffic", Measure);

    private static void Measure(string bundles, string content)
    {
        using var host = MatchHarness.StartHost(bundles, content, seed: 37, out var timed, out _);
        host.Console.EchoToStandardError = false;
        SceneMgr.Instance.GameStart("city1", "Bench", 0);
        host.StepSeconds(SceneMgr.StartDelay + 1f);

        // The city's own spawners stop where they are; the rest of the traffic is put along the loops.
        var movers = new List<MoveController>();
        var carPaths = new List<PathNodes>();
        var walkPaths = new List<PathNodes>();
        foreach (var s in SceneObject.FindObjectsOfType<CarSpawner>(includeInactive: false))
        {
            // Capping the spawner at the cars it already has keeps the total fixed; those cars
            // join movers and count towards CarCount.
            s.MaxCount = s.Cars.Count;
            if (s.Path != null) carPaths.Add(s.Path);
            foreach (var c in s.Cars) movers.Add(c.GetComponent<MoveController>()!);
        }
        foreach (var s in SceneObject.FindObjectsOfType<NpcSpawner>(includeInactive: false))
        {
            s.StopAllRoutines();
            if (s.Path != null) walkPaths.Add(s.Path);
            foreach (var n in s.Npcs) movers.Add(n.GetComponent<MoveController>()!);
        }
        // Pedestrians are told apart by type, since NPCController is itself a MoveController. The
        // loops below add only the shortfall, so a city that already holds more than the target
        // keeps them all.
        int cars = movers.Count(m => m is not NPCController), people = movers.Count - cars;
        // The fixed seed repeats the same templates, positions and walk or run states on each run.
        // The draws are consumed in sequence, so an added or reordered draw changes the layout
        // that follows it.
        var random = new Random(5);
        var placed = new List<(MoveController Mover, Transform Target)>();
        var group = new SceneObject("BenchTraffic");
        // The modulo deals cars to the paths in turn and needs at least one car path whenever cars
        // are missing; the pedestrian loop needs a walk path likewise.
        for (; cars < CarCount; cars++)
            placed.Add(Place<MoveController>(group, "Prefabs/Cars/" + CarSpawnerNames[random.Next(CarSpawnerNames.Length)], carPaths[cars % carPaths.Count], cars, random));
        for (; people < PeopleCount; people++)
        {
            var p = Place<NPCController>(group, "Prefabs/Npcs/Npc_" + random.Next(9), walkPaths[people % walkPaths.Count], people, random);
            ((NPCController)p.Mover).State = random.Next(2) == 0 ? ActionState.walk : ActionState.run;
            placed.Add(p);
        }
        // Targets are handed out only after this frame, so nothing the new components do during it
        // can overwrite them.
        host.Step();
        foreach (var (mover, target) in placed)
        {
            mover.TrTarget = target;
            movers.Add(mover);
        }
        // A full collection now, then long enough for the runtime to finish compiling the per-frame code at its
        // optimising tier and for the heap to settle.
        GC.Collect();
        host.StepSeconds(6f);
        if (Environment.GetEnvironmentVariable("TRAFFIC_BENCH_NO_HOLES") == "1")
            foreach (var hole in PlayerPool.PlayerBuffer) hole.SceneObject.SetActive(false);

        using var ticks = Environment.GetEnvironmentVariable("MATCH_BENCH_ALLOCATIONS") == "1" ? new AllocationTicks() : null;
        // Sampling is on only around the measured frames, which keeps setup and printing out of
        // the counts.
        if (ticks is not null) ticks.On = true;
        var (frame, physics, allocated) = Frames(host, timed, MeasuredFrames);
        if (ticks is not null)
        {
            ticks.On = false;
            lock (ticks.ByType)
                foreach (var (type, n) in ticks.ByType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocation samples: {n} {type}");
        }
        int moving = 0;
        foreach (var m in movers)
            if (m != null && m.SceneObject.ActiveSelf && !m.isStop) moving++;
        Console.WriteLine($"traffic in city1: 7 holes, {ScenePool.BuildingBuffer.Count} objects, {cars} cars and {people} pedestrians ({moving} still moving at the end), {MeasuredFrames} frames of {FrameTime * 1000:F2} ms game time");
        Print(frame, physics, allocated, MeasuredFrames);
        if (Environment.GetEnvironmentVariable("TRAFFIC_BENCH_SLOWEST") == "1")
        {
            // Entries read index:frame/physics in milliseconds, so 812:4.10/2.35 is frame 812.
            // This relies on Percentile, already called by Print, leaving both arrays in frame
            // order.
            var order = Enumerable.Range(0, MeasuredFrames).OrderByDescending(i => frame[i]).Take(40);
            Console.WriteLine("  slowest frames: " + string.Join(" ", order.Select(i => $"{i}:{frame[i]:F2}/{physics[i]:F2}")));
        }

        foreach (var m in movers)
            if (m != null) m.SceneObject.SetActive(false);
        // One second passes unmeasured so that the cost of deactivating the movers stays out of
        // the second pass.
        host.StepSeconds(1f);
        var (bareFrame, barePhysics, bareAllocated) = Frames(host, timed, 1200);
        Console.WriteLine("the same city with the traffic switched off, 1200 frames:");
        Print(bareFrame, barePhysics, bareAllocated, 1200);
        ProcessStatics.Reset();
    }

    private static readonly string[] CarSpawnerNames = ["3004", "3005", "3006", "3007", "4011", "4012"];

    /// <summary>A mover somewhere along a side of <paramref name="path"/>, with the node it must head for.</summary>
    private static (MoveController Mover, Transform Target) Place<T>(SceneObject group, string template, PathNodes path, int index, Random random)
        where T : MoveController
    {
        var prefab = SResources.Load<SceneObject>(template, LoadType.AssetBundle) ?? throw new InvalidOperationException("no template " + template);
        var obj = NodeInstance(prefab, group);
        var nodes = path.Nodes;
        // Three consecutive indexes share a side before moving on, wrapping after the last node:
        // with four nodes, indexes 6 to 8 give side 2 and index 12 returns to side 0.
        int side = (index / 3) % nodes.Count;
        var from = nodes[side].Position;
        var to = path.GetNextNode(nodes[side])!;
        // The mover starts at a random fraction of the side and gets its far end as target, so it
        // sets off along the loop's direction.
        obj.Transform.Position = Vector3.Lerp(from, to.Position, (float)random.NextDouble());
        var mover = obj.AddComponent<T>();
        obj.AddComponent<BaseBuilding>();
        mover.Path = path;
        return (mover, to);
    }

    private static SceneObject NodeInstance(SceneObject prefab, SceneObject group)
    {
        var obj = SceneObject.Instantiate(prefab, group.Transform, worldPositionStays: false);
        obj.Name = prefab.Name;
        return obj;
    }

    /// <summary>
    /// The capacity covers the longest pass, and Clear keeps it. A list that grew inside Frames
    /// would allocate on the measured thread and make a clean frame count as allocating.
    /// </summary>
    private static readonly List<double> SteadyFrames = new(MeasuredFrames);
    private static int allocatingSteadyFrames;

    private static (double[] Frame, double[] Physics, long Allocated) Frames(HeadlessHost host, TimedPhysics timed, int count)
    {
        var frame = new double[count];
        var physics = new double[count];
        SteadyFrames.Clear();
        allocatingSteadyFrames = 0;
        double toMs = 1000.0 / Stopwatch.Frequency;
        // Read after the result arrays exist, so their memory is not charged to the frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            // Zeroed each frame so that physics[i] sums just the steps run within this host frame.
            timed.Ticks = 0;
            bool growing = MatchHarness.AnyGrowing();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            frame[i] = (Stopwatch.GetTimestamp() - start) * toMs;
            physics[i] = timed.Ticks * toMs;
            // Growth is checked before and after the step, so a frame in which it starts or ends
            // is left out too.
            if (growing || MatchHarness.AnyGrowing()) continue;
            SteadyFrames.Add(frame[i]);
            // The counter covers the current thread only; allocations made on other threads do not
            // show here or in the total.
            if (GC.GetAllocatedBytesForCurrentThread() != bytes) allocatingSteadyFrames++;
        }
        return (frame, physics, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Print(double[] frame, double[] physics, long allocated, int count)
    {
        Console.WriteLine($"  frame (simulation): median {MatchHarness.Percentile(frame, 0.5):F3} ms, p99 {MatchHarness.Percentile(frame, 0.99):F3} ms, max {frame.Max():F3} ms");
        Console.WriteLine($"  physics step alone: median {MatchHarness.Percentile(physics, 0.5):F3} ms, p99 {MatchHarness.Percentile(physics, 0.99):F3} ms");
        var steady = SteadyFrames.ToArray();
        Console.WriteLine($"  frames with no hole growing ({steady.Length}): median {MatchHarness.Percentile(steady, 0.5):F3} ms, p99 {MatchHarness.Percentile(steady, 0.99):F3} ms");
        Console.WriteLine($"  allocated: {allocated} bytes, {allocated / (double)count:F1} bytes per frame; frames that allocated while no hole was growing: {allocatingSteadyFrames}");
    }

}
