/*
 * Loads the generated cities through the game's own manager and checks their geometry and traffic
 * against numeric limits. Load brings a city up and waits for it; the tests then read the static
 * building buffer, the scene pool's nodes and the spawners. Footprint turns an object's box into a
 * ground rectangle and Quads does the same for parts of the ground mesh, so that overlap, spawn
 * clearance and lane checks all come down to comparing rectangles on x and z. The traffic tests
 * also step the host, since cars and pedestrians only appear with time.
 */
using System.Numerics;
using Com.VarekGame.Hole;
using Com.VarekGame.Hole.PathTools;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;

namespace Game.Tests.Game;

/// <summary>The generated cities as the game loads them: the named objects, the mix of sizes, and the traffic running.</summary>
[Collection(HostCollection.Name)]
public sealed class CityScenesTests : MatchTest
{
    /// <summary>
    /// Manager.Init brings up city2, while another city is entered by starting a match in it.
    /// Either way the scene is not ready on return, so the host is stepped until both the pool and
    /// the building root can be found.
    /// </summary>
    private void Load(string city)
    {
        if (city == "city2") Manager.Init();
        else Manager.GameStart(city, "Me", 0);
        Assert.True(Host.StepUntil(() => Manager.ScenePool != null && SceneObject.Find("TrBuilding") != null, 10), city + " did not load");
    }

    [Theory]
    [InlineData("city1")]
    [InlineData("city2")]
    public void A_city_has_the_named_objects_and_far_more_small_things_than_big(string city)
    {
        Load(city);
        var pool = Manager.ScenePool!;
        Assert.NotNull(pool.TrBuilding);
        Assert.True(pool.TrGenerateNodes!.ChildCount >= 2, "places for the spawn cluster");
        Assert.True(pool.TrRandomPositions!.ChildCount >= 7, "a spawn point for each hole");
        Assert.NotNull(pool.TrRes1);
        Assert.NotNull(pool.TrRes2);

        var buffer = ScenePool.BuildingBuffer;
        Assert.InRange(buffer.Count, 300, 2000);
        // The first character of a building's key is its class: key "3004" counts under '3'. The
        // loop below proves that each class read afterwards is present, so the indexers cannot
        // throw.
        var byClass = buffer.GroupBy(t => t.SceneObject.GetComponent<BaseBuilding>()!.Key[0]).ToDictionary(g => g.Key, g => g.Count());
        foreach (var c in "134567") Assert.True(byClass.ContainsKey(c), $"{city} has no {c}xxx objects");
        int props = byClass['1'], big = byClass['5'] + byClass['6'] + byClass['7'];
        // Ten big buildings, for example, would need at least 81 props.
        Assert.True(props > 8 * big, $"{props} props beside {big} houses, blocks and towers");
        Assert.True(byClass['7'] < byClass['6'] + byClass['5'], "towers are the rarest buildings");
        Assert.All(buffer, t => Assert.True(t.SceneObject.GetComponent<BaseBuilding>()!.Score > 0));
        Assert.True(ScenePool.Sum > 4000, "enough to grow on: " + ScenePool.Sum);
        // The "or" belongs to the type pattern, so the exemption for "] Sum: " covers errors and
        // exceptions alike.
        Assert.Empty(Messages.Where(m => m.Type is LogType.Error or LogType.Exception && !m.Text.Contains("] Sum: ", StringComparison.Ordinal)).Select(m => m.Text));
    }

    /// <summary>World-space footprint (x0, z0, x1, z1) of an object's box, turned by a multiple of 90 degrees.</summary>
    private static (float X0, float Z0, float X1, float Z1) Footprint(Transform t)
    {
        // The collider's size is used as it stands and centred on the transform's position; scale
        // and any offset of the box are not taken into account.
        var size = t.SceneObject.GetComponent<BoxCollider>()!.Size;
        // The sine is near 0 at 0 and 180 degrees and near 1 or -1 at 90 and 270, so 0.5 separates
        // the cases despite rounding. A 4 by 10 box turned by 90 degrees gets half extents of 5 on
        // x and 2 on z.
        bool turned = MathF.Abs(MathF.Sin(t.EulerAngles.Y * MathF.PI / 180f)) > 0.5f;
        float hw = (turned ? size.Z : size.X) / 2f, hd = (turned ? size.X : size.Z) / 2f;
        var p = t.Position;
        return (p.X - hw, p.Z - hd, p.X + hw, p.Z + hd);
    }

    [Theory]
    [InlineData("city1")]
    [InlineData("city2")]
    public void Nothing_stands_in_anything_else_or_outside_the_arena_and_no_hole_starts_inside_a_building(string city)
    {
        Load(city);
        var boxes = ScenePool.BuildingBuffer.Select(t => (t.SceneObject.Name, Box: Footprint(t))).ToList();
        foreach (var (name, b) in boxes)
            Assert.True(b.X0 > -124.5f && b.X1 < 124.5f && b.Z0 > -124.5f && b.Z1 < 124.5f, name + " is outside the arena");
        // Starting j at i + 1 compares each pair once and never a box with itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i].Box, boxes[j].Box);
                // Boxes may touch or intrude by up to 0.01: if a ends at 10 and b starts at 9.995,
                // then 9.995 < 9.99 is false and they do not overlap. They must intersect on both
                // axes to fail.
                bool overlap = a.X0 < b.X1 - 0.01f && b.X0 < a.X1 - 0.01f && a.Z0 < b.Z1 - 0.01f && b.Z0 < a.Z1 - 0.01f;
                Assert.False(overlap, $"{boxes[i].Name} and {boxes[j].Name} overlap");
            }
        // Every spawn point of every generation node is clear of buildings (by a level-1 hole's radius).
        var pool = Manager.ScenePool!;
        // Objects with a MoveController are left out, because where they stand at loading says
        // nothing about where they will be later.
        var standing = ScenePool.BuildingBuffer.Where(t => t.SceneObject.GetComponent<MoveController>() == null)
            .Select(t => (t.SceneObject.Name, Box: Footprint(t))).ToList();
        for (int n = 0; n < pool.TrGenerateNodes!.ChildCount; n++)
            for (int s = 0; s < pool.TrRandomPositions!.ChildCount; s++)
            {
                // A spawn point is the node's world position plus the point's local offset, so the
                // same set of offsets is tried at each node.
                var p = pool.TrGenerateNodes.GetChild(n).Position + pool.TrRandomPositions.GetChild(s).LocalPosition;
                // Each box is widened by 2 on all sides: one spanning 10 to 20 on x keeps holes
                // out of 8 to 22, if z matches as well.
                foreach (var (name, b) in standing)
                    Assert.False(p.X > b.X0 - 2f && p.X < b.X1 + 2f && p.Z > b.Z0 - 2f && p.Z < b.Z1 + 2f, $"spawn {s} at node {n} is on {name}");
            }
    }

    [Fact]
    public void New_holes_start_among_small_things_and_the_arena_edge_is_marked()
    {
        Load("city1");
        var pool = Manager.ScenePool!;
        var small = ScenePool.BuildingBuffer.Where(t => t.SceneObject.GetComponent<BaseBuilding>()!.EatedSize <= 2f).Select(t => t.Position).ToList();
        for (int n = 0; n < pool.TrGenerateNodes!.ChildCount; n++)
        {
            int among = 0;
            for (int s = 0; s < pool.TrRandomPositions!.ChildCount; s++)
            {
                var p = pool.TrGenerateNodes.GetChild(n).Position + pool.TrRandomPositions.GetChild(s).LocalPosition;
                // Counts a spawn point when at least ten small objects lie in the 16 by 16 square
                // centred on it.
                if (small.Count(q => MathF.Abs(q.X - p.X) < 8f && MathF.Abs(q.Z - p.Z) < 8f) >= 10) among++;
            }
            // Seven holes start at a place: all of them, bar perhaps one, with food for a level-1 hole all round.
            Assert.True(among >= 6, $"only {among} spawn points at node {n} have small things round them");
        }
        // The kerb round the arena stands just outside its edge, on all four sides.
        var kerb = Quads("Kerb");
        // The probes lie 0.1 beyond the arena's edge at 124.5, one in the middle of each side and
        // one at a corner. A quad of either part may cover them.
        foreach (var (x, z) in new[] { (124.6f, 0f), (-124.6f, 0f), (0f, 124.6f), (0f, -124.6f), (124.6f, 124.6f) })
            Assert.Contains(kerb.Concat(Quads("Markings")), q => x >= q.X0 && x <= q.X1 && z >= q.Z0 && z <= q.Z1);
        // A kerb quad has to reach 124.5 on at least one axis, which rules out kerb pieces lying
        // wholly inside the arena.
        Assert.All(kerb, q => Assert.True(MathF.Max(MathF.Abs(q.X0), MathF.Abs(q.X1)) >= 124.5f || MathF.Max(MathF.Abs(q.Z0), MathF.Abs(q.Z1)) >= 124.5f));
    }

    [Fact]
    public void The_match_city_comes_alive_with_cars_on_their_loops_people_on_the_pavements_and_cars_waiting_at_crossings()
    {
        Load("city1");
        var carSpawners = SceneObject.FindObjectsOfType<CarSpawner>(includeInactive: false);
        var npcSpawners = SceneObject.FindObjectsOfType<NpcSpawner>(includeInactive: false);
        var triggers = SceneObject.FindObjectsOfType<CarTrigger>(includeInactive: false);
        Assert.True(carSpawners.Length >= 6, "car spawners");
        Assert.True(npcSpawners.Length >= 6, "pedestrian spawners");
        Assert.NotEmpty(triggers);
        Assert.All(carSpawners, s => Assert.True(s.Path != null && s.Path.Nodes.Count >= 4));
        Assert.All(triggers, t => Assert.NotNull(t.Controller));

        // Positions are copied as values before time runs; the index in this list matches the one
        // in triggers, which the last assertion relies on.
        var waitingStart = triggers.Select(t => t.Controller!.Transform.Position).ToList();
        // Cars come at once and then every 6 s: four by 21 s.
        Host.StepSeconds(21f);
        // Cars due at 0, 6, 12 and 18 s make four, and the fifth is not due until 24 s, so 21 s
        // stays well clear of both neighbours.
        Assert.All(carSpawners, s => Assert.Equal(4, s.Cars.Count));
        Assert.True(npcSpawners.Sum(s => s.Npcs.Count) >= npcSpawners.Length * 2, "pedestrians appeared");
        // Every car is on its lane: on the line between the node it left and the node it drives to.
        foreach (var s in carSpawners)
            foreach (var car in s.Cars.Where(c => c.ActiveSelf))
            {
                var mover = car.GetComponent<MoveController>()!;
                // A car a hole has pressed on is moved by physics for a while.
                if (mover.isStop || car.GetComponent<BaseBuilding>()!.Hole != null) continue;
                var to = mover.TrTarget!.Position;
                var nodes = s.Path!.Nodes;
                // Finds the node before the target on the closed loop. Adding Count - 1 avoids a
                // negative index: with 4 nodes, target 0 gives 3 and target 2 gives 1.
                var from = nodes[(nodes.IndexOf(mover.TrTarget) + nodes.Count - 1) % nodes.Count].Position;
                var p = car.Transform.Position;
                var along = Vector3.Normalize(to - from);
                // Subtracting the part of the offset that runs along the lane leaves the distance
                // at right angles to it, so progress along the lane does not count as an error.
                var off = p - from - along * Vector3.Dot(p - from, along);
                Assert.True(off.Length() < 0.6f, $"{car.Name} is {off.Length()} off its lane");
            }
        foreach (var s in npcSpawners)
            foreach (var n in s.Npcs)
                if (n.GetComponent<NPCController>() is { TrTarget: not null } walker) Assert.True(walker.Speed is 2f or 4f);
        // Cross traffic has let at least one waiting car creep forward.
        Assert.Contains(triggers.Select((t, i) => Vector3.Distance(t.Controller!.Transform.Position, waitingStart[i])), d => d > 1f);
    }

    [Fact]
    public void The_way_back_from_a_match_in_the_city_leaves_none_of_its_traffic_behind()
    {
        // Loads the city without a match, to learn how many movers the scene holds by itself; the
        // count after the match is compared with this.
        VarekEngine.SResources.LoadScene("Scenes/city1", VarekEngine.LoadType.AssetBundle, 0);
        Host.Step(2);
        int freshMovers = SceneObject.FindObjectsOfType<MoveController>(includeInactive: true).Length;

        Manager.GameStart("city1", "Me", 0);
        Host.StepSeconds(SceneMgr.StartDelay + 16f);
        // Collected while the match runs and includes inactive objects, so that pooled or hidden
        // movers are followed too.
        var movers = SceneObject.FindObjectsOfType<MoveController>(includeInactive: true).Select(m => m.SceneObject).ToList();
        Assert.Contains(movers, m => m.GetComponent<NPCController>() != null);
        Manager.GameOver();
        Manager.GoBackMenu();
        Host.Step(2);

        // The list still holds the references, so this relies on == null being true for a
        // destroyed object.
        Assert.All(movers, m => Assert.True(m == null, "a mover outlived its city"));
        Assert.Equal(freshMovers, SceneObject.FindObjectsOfType<MoveController>(includeInactive: true).Length);
        Assert.Empty(PlayerPool.PlayerBuffer);
    }

    /// <summary>The rectangles (x0, z0, x1, z1) of a ground mesh made of quads, like the roads'.</summary>
    private static List<(float X0, float Z0, float X1, float Z1)> Quads(string part)
    {
        var mesh = SceneObject.Find("Ground")!.Transform.Find(part)!.SceneObject.GetComponent<Engine.Rendering.MeshFilter>()!.SharedMesh!;
        var v = mesh.Vertices;
        var quads = new List<(float, float, float, float)>();
        // Takes four vertices per quad, with the first and third as opposite corners. Min and Max
        // make the result independent of which corner comes first, and an incomplete group at the
        // end is ignored.
        for (int i = 0; i + 3 < v.Length; i += 4)
            quads.Add((MathF.Min(v[i].X, v[i + 2].X), MathF.Min(v[i].Z, v[i + 2].Z), MathF.Max(v[i].X, v[i + 2].X), MathF.Max(v[i].Z, v[i + 2].Z)));
        return quads;
    }

    [Theory]
    [InlineData("city1")]
    [InlineData("city2")]
    public void Cars_drive_on_the_roads_and_people_walk_off_them(string city)
    {
        Load(city);
        var roads = Quads("Roads");
        // The inset shrinks each road rectangle before the test: with 2.2, a road from 0 to 10
        // accepts 2.2 to 7.8. The point has to fit in one single rectangle, as neighbours are not
        // merged.
        bool OnRoad(Vector3 p, float inset) => roads.Any(r => p.X > r.X0 + inset && p.X < r.X1 - inset && p.Z > r.Z0 + inset && p.Z < r.Z1 - inset);
        var traffic = SceneObject.Find("Traffic")!.Transform;
        foreach (var group in new[] { "CarPaths", "WaitPaths", "WalkPaths" })
            foreach (var path in traffic.Find(group)!.GetComponentsInChildren<PathNodes>())
                for (int i = 0; i < path.Nodes.Count; i++)
                {
                    var a = path.Nodes[i].Position;
                    // GetNextNode has to give a node for the last one too, since its result is
                    // used without a check.
                    var b = path.GetNextNode(path.Nodes[i])!.Position;
                    // Samples each leg at steps of a tenth, because both ends can be on the road
                    // while the line between them cuts a corner.
                    for (float t = 0f; t < 1f; t += 0.1f)
                    {
                        var p = Vector3.Lerp(a, b, t);
                        // A car's lane keeps its half width (up to 2.6) on the asphalt.
                        // People keep to pavements and paths: no walk crosses a road.
                        if (group == "WalkPaths") Assert.False(OnRoad(p, 0.6f), $"{path.SceneObject.Name} walks on the road at {p}");
                        else Assert.True(OnRoad(p, 2.2f), $"{path.SceneObject.Name} leaves the road at {p}");
                    }
                }
    }
}
