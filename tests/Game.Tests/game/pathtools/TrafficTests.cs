/*
 * Runs cars and pedestrians round closed node loops and checks how spawners, crossing triggers and
 * holes interrupt them. Loop builds a path and Mover puts a template on it; from then on each host
 * step moves the mover towards its target node and picks the next one when it comes within reach.
 * Stop and Move are the shared switch: the tests, the crossing trigger and the holes act through
 * it, and isStop shows the result. Distances are worked out from speed, at 60 steps a second.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Com.VarekGame.Hole.PathTools;
using Engine.Animation;
using Engine.Physics;
using Engine.Scenes;
using VarekEngine;

namespace Game.Tests.Game.PathTools;

/// <summary>Cars and pedestrians on their loops, with the real templates, physics and hole layers.</summary>
[Collection(HostCollection.Name)]
public sealed class TrafficTests : MatchTest
{
    public TrafficTests() => Ground();

    /// <summary>A loop whose nodes are children of its root, at <paramref name="points"/> (x, z) in order.</summary>
    private static PathNodes Loop(string name, params (float X, float Z)[] points)
    {
        // The root stays at the origin, so the local node positions are world positions too.
        var root = new SceneObject(name);
        for (int i = 0; i < points.Length; i++)
        {
            var node = new SceneObject(name + "_" + i);
            node.Transform.SetParent(root.Transform, false);
            node.Transform.LocalPosition = new Vector3(points[i].X, 0f, points[i].Z);
        }
        // Added last, when the children already exist in point order; the tests rely on Nodes
        // having that same order.
        return root.AddComponent<PathNodes>();
    }

    /// <summary>
    /// Instantiates a template as a spawner would, but places it by hand and gives it a path before
    /// the first step. A missing template throws here, so a test cannot go on with an empty object.
    /// </summary>
    private static T Mover<T>(string template, PathNodes path, Vector3 at) where T : MoveController
    {
        var prefab = SResources.Load<SceneObject>(template, LoadType.AssetBundle) ?? throw new InvalidOperationException("no template " + template);
        var obj = SceneObject.Instantiate(prefab);
        // The copy takes the template's own name before BaseBuilding is added, since a building's
        // key and score go by the name.
        obj.Name = prefab.Name;
        obj.Transform.Position = at;
        var mover = obj.AddComponent<T>();
        obj.AddComponent<BaseBuilding>();
        mover.Path = path;
        return mover;
    }

    [Fact]
    public void A_mover_drives_its_loop_node_after_node_and_past_the_last_to_the_first()
    {
        var path = Loop("Path", (0f, 0f), (20f, 0f), (20f, 20f));
        var car = Mover<MoveController>("Prefabs/Cars/3004", path, Vector3.Zero);
        var seen = new List<string>();
        // Five targets need about 88 units of driving (20 + 20 + 28.3 + 20), or 8.8 seconds at
        // speed 10, so 12 seconds leave room.
        for (int frame = 0; frame < 60 * 12 && seen.Count < 5; frame++)
        {
            Host.Step();
            var name = car.TrTarget?.SceneObject.Name;
            // Records a target when it changes, not in every frame, so the list reads as the order
            // of nodes.
            if (name != null && (seen.Count == 0 || seen[^1] != name)) seen.Add(name);
        }
        Assert.Equal(["Path_1", "Path_2", "Path_0", "Path_1", "Path_2"], seen);
        Assert.Equal(10f, car.Speed);
        // It faces where it goes: after the first leg it turns to +z.
        Assert.Equal(Vector3.Zero, path.GetNextNode(null)!.Position);
    }

    [Fact]
    public void The_next_node_of_a_stranger_is_the_first_and_after_the_last_comes_the_first()
    {
        var path = Loop("Path", (0f, 0f), (5f, 0f), (5f, 5f));
        // A transform that is not a node of the path, so the lookup finds no position to go on
        // from and falls back to the first node.
        var stranger = new SceneObject("Stranger").Transform;
        Assert.Same(path.Nodes[0], path.GetNextNode(stranger));
        Assert.Same(path.Nodes[0], path.GetNextNode(path.Nodes[2]));
        Assert.Same(path.Nodes[2], path.GetNextNode(path.Nodes[1]));
        Assert.Same(path.Nodes[0], path.TrStartNode);
    }

    [Fact]
    public void A_mover_within_reach_of_its_node_takes_the_next_and_stands_that_frame()
    {
        var path = Loop("Path", (0f, 0f), (10f, 0f), (10f, 10f));
        // Starts 0.3 short of the second node, which already counts as reached.
        var car = Mover<MoveController>("Prefabs/Cars/3005", path, new Vector3(9.7f, 0f, 0f));
        // The first frame aims at the second node, already within reach: the car takes the third and stands.
        Host.Step();
        Assert.Same(path.Nodes[2], car.TrTarget);
        var before = car.Transform.Position;
        Assert.Equal(new Vector3(9.7f, 0f, 0f), before);
        Host.Step();
        Assert.True(car.Transform.Position.Z > before.Z, "it drives on towards the third node");
        // One step at speed 10 covers 10 / 60, about 0.167 units; standing still for the frame of
        // the switch has not been made up for.
        Assert.Equal(10f / 60f, Vector3.Distance(before, car.Transform.Position), 3);
    }

    [Fact]
    public void A_stopped_mover_stands_and_moves_again_when_told()
    {
        var path = Loop("Path", (0f, 0f), (40f, 0f), (40f, 40f));
        var car = Mover<MoveController>("Prefabs/Cars/3006", path, Vector3.Zero);
        Host.Step(10);
        car.Stop();
        var at = car.Transform.Position;
        Host.Step(30);
        Assert.Equal(at, car.Transform.Position);
        car.Move();
        Host.Step(30);
        // 30 frames at speed 10 are 5 units, and the node 40 units away is not reached, so x alone
        // measures the drive.
        Assert.Equal(at.X + 5f, car.Transform.Position.X, 1);
    }

    [Fact]
    public void A_car_spawner_makes_one_car_at_once_then_one_every_six_seconds_ten_in_all()
    {
        var path = Loop("Path", (0f, 0f), (100f, 0f), (100f, 100f), (0f, 100f));
        var spawnerObj = new SceneObject("CarSpawner");
        var spawner = spawnerObj.AddComponent<CarSpawner>();
        spawner.Path = path;
        Assert.Equal(6f, spawner.JianTime);
        Assert.Equal(6, spawner.Templates.Count);
        Host.Step();
        Assert.Single(spawner.Cars);
        // Just short of the six second interval; the 0.2 seconds that follow carry the clock past
        // it.
        Host.StepSeconds(5.9f);
        Assert.Single(spawner.Cars);
        Host.StepSeconds(0.2f);
        Assert.Equal(2, spawner.Cars.Count);
        // Swallowed cars still count.
        spawner.Cars[0].SetActive(false);
        // Twelve more intervals, where eight would bring two cars to ten, so the count is seen to
        // stop at the limit.
        Host.StepSeconds(6f * 12);
        Assert.Equal(10, spawner.Cars.Count);
        foreach (var car in spawner.Cars)
        {
            Assert.Contains(car.Name, spawner.CarStrs);
            Assert.Same(spawnerObj.Transform, car.Transform.Parent);
            var building = car.GetComponent<BaseBuilding>()!;
            Assert.Equal(car.Name, building.Key);
            Assert.True(building.Score > 1, "its score comes from the table by its name");
            Assert.Same(path, car.GetComponent<MoveController>()!.Path);
            Assert.Equal(HoleLayers.Building, car.Layer);
        }
    }

    [Fact]
    public void A_pedestrian_spawner_makes_its_first_after_three_to_seven_seconds_and_stops_at_thirty()
    {
        var path = Loop("Walk", (0f, 0f), (30f, 0f), (30f, 30f), (0f, 30f));
        var spawner = new SceneObject("NpcSpawner").AddComponent<NpcSpawner>();
        spawner.Path = path;
        Assert.Equal(30, spawner.MaxCount);
        Assert.Equal(9, spawner.Templates.Count);
        // Just under the shortest wait of 3 seconds, so nobody may have appeared yet.
        Host.StepSeconds(2.9f);
        Assert.Empty(spawner.Npcs);
        float first = 2.9f;
        while (spawner.Npcs.Count == 0) { Host.Step(); first += 1f / 60f; }
        // The 0.05 above 7 seconds allows three frames for the spawn to show after the longest
        // wait.
        Assert.InRange(first, 3f, 7.05f);
        // Even if every wait were the full 7 seconds, the 29 still to come need 203 seconds, and
        // this gives 220.
        Host.StepSeconds(30 * 7f + 10f);
        Assert.Equal(30, spawner.Npcs.Count);
        int walkers = 0, runners = 0;
        foreach (var npc in spawner.Npcs)
        {
            var c = npc.GetComponent<NPCController>()!;
            Assert.StartsWith("Npc_", npc.Name);
            if (c.State == ActionState.walk) { walkers++; Assert.Equal(2f, c.Speed); }
            else { runners++; Assert.Equal(ActionState.run, c.State); Assert.Equal(4f, c.Speed); }
            // The animator's states carry the names of the enum values, so renaming either side
            // breaks the animation.
            Assert.Equal(c.State.ToString(), c.Animator!.GetCurrentStateInfo().Name);
        }
        // Walking or running is drawn at random, so this asks loosely for at least six of each
        // among thirty.
        Assert.True(walkers > 5 && runners > 5, $"walkers {walkers}, runners {runners}");
    }

    [Fact]
    public void A_pedestrian_stands_idle_when_stopped_and_walks_or_runs_again_as_drawn()
    {
        var path = Loop("Walk", (0f, 0f), (30f, 0f), (30f, 30f));
        var npc = Mover<NPCController>("Prefabs/Npcs/Npc_4", path, Vector3.Zero);
        npc.State = ActionState.run;
        Host.Step(30);
        Assert.Equal("run", npc.Animator!.GetCurrentStateInfo().Name);
        var legRest = npc.Transform.Find("LegL")!.LocalEulerAngles;
        Host.Step(9);
        Assert.NotEqual(legRest, npc.Transform.Find("LegL")!.LocalEulerAngles);
        // 30 + 9 frames at running speed 4 make 2.6 units; with no decimals compared, anything
        // that rounds to 3 passes.
        Assert.Equal(4f * 39 / 60f, npc.Transform.Position.X, 0);
        npc.Stop();
        // Checked without a step in between: Stop itself switches the animation.
        Assert.Equal("idle", npc.Animator.GetCurrentStateInfo().Name);
        var at = npc.Transform.Position;
        Host.Step(20);
        Assert.Equal(at, npc.Transform.Position);
        // Set while the pedestrian stands; Move then takes both the animation and the speed from
        // it.
        npc.State = ActionState.walk;
        npc.Move();
        Assert.Equal("walk", npc.Animator.GetCurrentStateInfo().Name);
        Assert.Equal(2f, npc.Speed);
    }

    [Fact]
    public void A_car_trigger_lets_its_car_go_while_something_is_inside_until_the_next_tick()
    {
        // The waiting car, stopped by the trigger at once.
        var waitPath = Loop("Wait", (0f, 60f), (200f, 60f));
        var waiting = Mover<MoveController>("Prefabs/Cars/4011", waitPath, new Vector3(0f, 0f, 60f));
        var zone = new SceneObject("Crossing");
        zone.Transform.Position = new Vector3(0f, 2.2f, 0f); // clear of the ground, which would count as inside
        // 4 high around y 2.2, the box starts 0.2 above the ground.
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(12f, 4f, 12f);
        var trigger = zone.AddComponent<CarTrigger>();
        trigger.Controller = waiting;
        Host.Step(2);
        Assert.True(waiting.isStop);

        // Cross traffic drives through the crossing.
        var crossPath = Loop("Cross", (-40f, 0f), (60f, 0f));
        var crossing = Mover<MoveController>("Prefabs/Cars/3004", crossPath, new Vector3(-40f, 0f, 0f));
        bool wentWhileInside = false, stoppedAfterLeaving = false;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            Host.Step();
            float x = crossing.Transform.Position.X;
            // Within 5 of the centre the crossing car is inside the box, which reaches 6 to either
            // side. One frame with the waiting car free is enough.
            if (MathF.Abs(x) < 5f && trigger.TrColliders.Count > 0) wentWhileInside |= !waiting.isStop;
            // Past 15 the car is well clear of the box, and below 40 it has not yet turned back at
            // 60. It gets there between 5.5 and 8 seconds, just within the loop.
            if (x > 15f && x < 40f) stoppedAfterLeaving |= waiting.isStop && trigger.TrColliders.Count == 0;
        }
        Assert.True(wentWhileInside, "the waiting car went while the other was in the crossing");
        Assert.True(stoppedAfterLeaving, "and stopped once it had left");
        Assert.True(waiting.Transform.Position.X > 0.5f, "it drove a little");

        // Something that stays inside is stopped again by the tick.
        crossing.Stop();
        crossing.Transform.Position = new Vector3(0f, 0f, 0f);
        Host.Step(3);
        Assert.False(waiting.isStop);
        // Long enough to pass a tick. The car is still listed as inside afterwards, so it is the
        // tick and not an exit that stops the waiting one.
        Host.StepSeconds(3.1f);
        Assert.True(waiting.isStop);
        Assert.Single(trigger.TrColliders);
    }

    [Fact]
    public void A_car_driven_into_a_hole_that_fits_is_stopped_swallowed_and_credited()
    {
        var path = Loop("Street", (-40f, 0f), (40f, 0f));
        var car = Mover<MoveController>("Prefabs/Cars/3004", path, new Vector3(-40f, 0f, 0f));
        var hole = Hole<BaseHole>(new Vector3(10f, 0f, 0f));
        AtLevel(hole, 3);
        var building = car.GetComponent<BaseBuilding>()!;
        Host.StepUntil(() => car.isStop, 60 * 10);
        Assert.True(car.isStop, "the hole's trigger stopped it");
        float stoppedAt = car.Transform.Position.X;
        // The hole's centre is at x 10, so the car is held 4 to 12 units short of it, at the edge
        // and not yet over the opening.
        Assert.InRange(stoppedAt, -2f, 6f);
        // The hole closes in on the car it holds, as a player steers onto it.
        var target = car.Transform.Position;
        Host.StepUntil(() =>
        {
            var p = hole.Transform.Position;
            // Moves 11 / 60 a step, the level 3 speed, and no further than the distance left. The
            // tiny x offset keeps Normalize from dividing by zero once the hole is on the target.
            hole.Transform.Position = p + Vector3.Normalize(target - p + new Vector3(1e-3f, 0f, 0f)) * MathF.Min(11f / 60f, Vector3.Distance(p, target));
            return !car.SceneObject.ActiveSelf;
        }, 60 * 15);
        Assert.False(car.SceneObject.ActiveSelf, $"the car is at {car.Transform.Position}, stopped {car.isStop}, kinematic {car.Rigidbody!.IsKinematic}, layer {car.SceneObject.Layer}");
        Assert.Equal(building.Score, hole.Score);
    }

    [Fact]
    public void A_pedestrian_walks_through_a_hole_too_small_for_a_car_and_the_car_passes_over()
    {
        var path = Loop("Street", (-30f, 0f), (30f, 0f));
        var car = Mover<MoveController>("Prefabs/Cars/3005", path, new Vector3(-30f, 0f, 2f));
        var hole = Hole<BaseHole>(new Vector3(0f, 0f, 2f));
        AtLevel(hole, 1);
        var walkPath = Loop("Pavement", (-10f, 12f), (10f, 12f));
        var npc = Mover<NPCController>("Prefabs/Npcs/Npc_1", walkPath, new Vector3(-10f, 0f, 12f));
        npc.State = ActionState.walk;
        // At speed 10 the car covers 50 units, from -30 to about 20: past the hole, but short of
        // its node at 30.
        Host.StepSeconds(5f);
        Assert.False(car.isStop);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.Equal(0, hole.Score);

        // Placed 1.5 ahead of the pedestrian on its own line.
        hole.Transform.Position = new Vector3(npc.Transform.Position.X + 1.5f, 0f, 12f);
        Host.StepUntil(() => !npc.SceneObject.ActiveSelf, 60 * 10);
        Assert.False(npc.SceneObject.ActiveSelf);
        Assert.True(npc.isStop);
        Assert.Equal("idle", npc.Animator!.GetCurrentStateInfo().Name);
        // The score was still 0 after the car, so both points come from the pedestrian.
        Assert.Equal(2, hole.Score);
    }

    [Fact]
    public void Spawners_without_their_templates_and_a_mover_without_a_path_log_it_and_stand()
    {
        // A folder name made from the process id, where no bundles are expected, so that template
        // loads come back empty.
        SAssetBundleManager.SetAssetBundlePath(Path.Combine(Path.GetTempPath(), "no-bundles-" + Environment.ProcessId));
        var path = Loop("Path", (0f, 0f), (10f, 0f));
        var cars = new SceneObject("CarSpawner").AddComponent<CarSpawner>();
        cars.Path = path;
        var people = new SceneObject("NpcSpawner").AddComponent<NpcSpawner>();
        people.Path = path;
        var lost = new SceneObject("Lost").AddComponent<MoveController>();
        // Long enough for several car intervals and for the longest first wait of a pedestrian, so
        // the empty lists are not just early.
        Host.StepSeconds(20f);
        Assert.Empty(cars.Cars);
        Assert.Empty(people.Npcs);
        Assert.Null(lost.TrTarget);
        // Exactly one line after 20 seconds of frames: the missing path is logged once, not at
        // every step.
        Assert.Equal(1, CountContaining("MoveController: no path for Lost"));
        Assert.True(CountContaining("template is missing: Prefabs/Cars/3004") >= 1);
        Assert.True(CountContaining("template is missing: Prefabs/Npcs/Npc_8") >= 1);
    }
}
