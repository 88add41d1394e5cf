using System.Numerics;
using System.Text;

namespace CityGenerator;

/// <summary>
/// Lays out one city from a seed and writes it as content: the scene (the population root with its
/// buildings, spawn cluster, rally points and traffic, the ground and the sun) and the ground's meshes
/// (roads, pavements, plaza paving, water, markings; one draw each). The same seed and the same templates
/// always give the same bytes.
///
/// The city is square, inside the arena: a ring road, a few streets and one avenue each way with blocks
/// of varied size between them, a canal in place of one street, a park with a pond, a plaza and a car
/// park. Blocks near the avenues' crossing are downtown (towers and blocks), then midtown, then suburbs.
/// The holes start at one of a few crossings away from downtown, in clearings of gardens packed with small
/// things; the yards between the buildings, the kerbs and the verge by the arena's edge carry small things
/// too, so a young hole finds food wherever it goes; a red and white kerb marks the arena's edge.
/// </summary>
public sealed class City
{
    public const float Ring = 114f;
    public const float StreetWidth = 12f;
    public const float AvenueWidth = 20f;
    public const float Pavement = 3.5f;
    public const float Setback = 0.5f;
    /// <summary>Props stand this far in from the kerb, people walk this far in.</summary>
    public const float PropLine = 0.9f, WalkLine = 2.6f;
    public const float Gap = 1.5f;
    /// <summary>Cars and people move a little above the ground (under the road's surface still), so their boxes do
    /// not touch the ground's and the physics has no contact to test for each of them at every step.</summary>
    public const float PathHeight = 0.1f;

    private const string CityFolder = "Prefabs/City/";
    private const string CarFolder = "Prefabs/Cars/";

    private enum RoadKind { Ring, Street, Avenue, Canal }

    private readonly record struct Road(float Pos, float Width, RoadKind Kind)
    {
        public float Lo => Pos - Width / 2f;
        public float Hi => Pos + Width / 2f;
    }

    private enum District { Downtown, Midtown, Suburb, Park, Plaza, Parking }

    // The city's trees are the one-draw kind: there are hundreds of them.
    private const string Tree = "1005_TreeLow";
    private static readonly string[] Props = ["1001_Hydrant", "1002_Cone", "1003_Bin", "1004_Bench", Tree];
    private static readonly string[] Buildings =
        ["5001_Cottage", "5002_Shop", "5003_House", "6001_Block", "6002_Offices", "6003_Apartments", "7001_Tower", "7002_HighTower", "7003_SkyTower"];
    private static readonly string[] Cars = ["3004", "3005", "3006", "3007", "4011", "4012"];

    private static readonly (string Template, float Weight)[] DowntownMix =
        [("7003_SkyTower", 2f), ("7002_HighTower", 3f), ("7001_Tower", 4f), ("6003_Apartments", 1.5f), ("6002_Offices", 1.5f), ("6001_Block", 1.5f), ("5002_Shop", 1f)];
    private static readonly (string Template, float Weight)[] MidtownMix =
        [("7001_Tower", 0.5f), ("Car:3004", 1.2f), ("Car:3007", 1.2f), ("6003_Apartments", 1.5f), ("6002_Offices", 2f), ("6001_Block", 3f), ("5003_House", 2f), ("5002_Shop", 2f), ("5001_Cottage", 1.5f)];
    // What each downtown and midtown block starts with, so every city has its towers and blocks.
    private static readonly (string Template, float Weight)[] TowerMix = [("7003_SkyTower", 1f), ("7002_HighTower", 1.5f), ("7001_Tower", 2f)];
    private static readonly (string Template, float Weight)[] BlockMix = [("6003_Apartments", 1f), ("6002_Offices", 1.5f), ("6001_Block", 2f)];
    // "Car:" names a car template: a car parked in a yard or a drive.
    private static readonly (string Template, float Weight)[] SuburbMix =
        [("5003_House", 2f), ("5002_Shop", 1.5f), ("5001_Cottage", 3f), ("Car:3005", 2f), ("Car:3006", 2f), ("Car:4011", 1.2f)];

    private static string ResPath(string template) => template.StartsWith("Car:", StringComparison.Ordinal) ? CarFolder + template[4..] : CityFolder + template;

    public string Name { get; }
    public ulong Seed { get; }

    private readonly Rng rng;
    private readonly Dictionary<string, (float W, float H, float D)> size;
    private readonly List<Road> xRoads = new(), zRoads = new();
    private readonly SceneNode root, buildings, traffic;
    private readonly MeshBuilder roads = new(), pavements = new(), plaza = new(), water = new(), markings = new();
    private readonly Dictionary<string, int> counters = new(StringComparer.Ordinal);
    private readonly List<SceneNode> walkPaths = new();
    /// <summary>The crossings (indices into the x and z roads) where the holes' spawn cluster may be put.</summary>
    private readonly List<(int I, int J)> spawnCrossings = new();
    /// <summary>The starting gardens (x0, z0, x1, z1), once laid out.</summary>
    private readonly List<(float X0, float Z0, float X1, float Z1)> gardens = new();
    /// <summary>The ground covered by every object placed so far.</summary>
    private readonly List<(float X0, float Z0, float X1, float Z1)> footprints = new();
    private readonly MeshBuilder kerb = new();
    private Vector2 parkCentre, plazaCentre;

    private readonly Vector2? focus;

    private City(string contentFolder, string name, ulong seed, Vector2? focus)
    {
        this.focus = focus;
        Name = name;
        Seed = seed;
        rng = new Rng(seed * 0x2545F4914F6CDD1DUL + 17);
        var templates = new List<string>();
        foreach (var t in Props) templates.Add(CityFolder + t);
        foreach (var t in Buildings) templates.Add(CityFolder + t);
        foreach (var t in Cars) templates.Add(CarFolder + t);
        size = Footprints.Read(contentFolder, templates);
        root = new SceneNode("City").With("ScenePool", "TrRes1: {object: City/TrRes1}", "TrRes2: {object: City/TrRes2}");
        buildings = new SceneNode("TrBuilding");
        traffic = new SceneNode("Traffic");
    }

    /// <summary>Generates the city <paramref name="name"/> ("city1": the scene "Scenes/city1") from <paramref name="seed"/>.
    /// With <paramref name="focus"/> (x, z) the block there becomes the park: the menu camera looks at it.</summary>
    public static GeneratedCity Generate(string contentFolder, string name, ulong seed, Vector2? focus = null)
    {
        var city = new City(contentFolder, name, seed, focus);
        return city.Build();
    }

    // ---- layout ---------------------------------------------------------------------------

    private GeneratedCity Build()
    {
        LayRoads(xRoads, interior: 3, canal: true);
        LayRoads(zRoads, interior: 3, canal: false);
        var districts = AssignDistricts();
        ChooseSpawnCrossings(districts);
        Gardens();

        for (int i = 0; i + 1 < xRoads.Count; i++)
            for (int j = 0; j + 1 < zRoads.Count; j++)
                FillCell(i, j, districts[i, j]);
        Verge();
        ArenaEdge();
        RoadSurfaces();
        Traffic();

        root.Add("TrRes1", new Vector3(parkCentre.X, 0f, parkCentre.Y));
        root.Add("TrRes2", new Vector3(plazaCentre.X, 0f, plazaCentre.Y));
        SpawnCluster();
        root.Add(buildings);
        root.Add(traffic);
        return Write();
    }

    /// <summary>Ring roads at ±<see cref="Ring"/> and <paramref name="interior"/> roads between them, one an avenue
    /// (and one a canal when <paramref name="canal"/>); blocks beside the avenue are wider.</summary>
    private void LayRoads(List<Road> list, int interior, bool canal)
    {
        var kinds = new RoadKind[interior];
        for (int k = 0; k < interior; k++) kinds[k] = RoadKind.Street;
        int avenue = rng.Range(1, interior - 1);
        kinds[avenue] = RoadKind.Avenue;
        if (canal)
        {
            int c = avenue + (rng.Chance(0.5) ? -1 : 1);
            if (c < 0 || c >= interior) c = avenue - 1;
            kinds[c] = RoadKind.Canal;
        }
        var weights = new float[interior + 1];
        float sum = 0f;
        for (int b = 0; b <= interior; b++)
        {
            bool byAvenue = b == avenue || b == avenue + 1;
            weights[b] = byAvenue ? rng.Range(1.45f, 1.7f) : rng.Range(0.7f, 0.95f);
            sum += weights[b];
        }
        float available = 2f * Ring - StreetWidth;
        foreach (var k in kinds) available -= Width(k);
        list.Add(new Road(-Ring, StreetWidth, RoadKind.Ring));
        float x = -Ring + StreetWidth / 2f;
        for (int b = 0; b <= interior; b++)
        {
            x += available * weights[b] / sum;
            if (b == interior) break;
            float w = Width(kinds[b]);
            list.Add(new Road(x + w / 2f, w, kinds[b]));
            x += w;
        }
        list.Add(new Road(Ring, StreetWidth, RoadKind.Ring));
    }

    private static float Width(RoadKind kind) => kind == RoadKind.Avenue ? AvenueWidth : StreetWidth;

    private District[,] AssignDistricts()
    {
        int nx = xRoads.Count - 1, nz = zRoads.Count - 1;
        var centre = new Vector2(xRoads.Find(r => r.Kind == RoadKind.Avenue).Pos, zRoads.Find(r => r.Kind == RoadKind.Avenue).Pos);
        var cells = new List<(int I, int J, float D)>();
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var c = new Vector2((xRoads[i].Hi + xRoads[i + 1].Lo) / 2f, (zRoads[j].Hi + zRoads[j + 1].Lo) / 2f);
                cells.Add((i, j, Vector2.Distance(c, centre) + rng.Range(0f, 6f)));
            }
        cells.Sort((a, b) => a.D.CompareTo(b.D));
        var d = new District[nx, nz];
        for (int k = 0; k < cells.Count; k++)
            d[cells[k].I, cells[k].J] = k < 4 ? District.Downtown : k < 9 ? District.Midtown : District.Suburb;
        // The park and the plaza in midtown, the car park out in the suburbs.
        var midtown = cells.GetRange(4, 5);
        var park = rng.Pick(midtown);
        if (focus is { } f)
        {
            int fi = xRoads.FindIndex(r => r.Pos > f.X) - 1, fj = zRoads.FindIndex(r => r.Pos > f.Y) - 1;
            if (fi >= 0 && fj >= 0) park = cells.Find(c => c.I == fi && c.J == fj);
        }
        midtown.Remove(park);
        var square = rng.Pick(midtown);
        d[park.I, park.J] = District.Park;
        d[square.I, square.J] = District.Plaza;
        var suburbs = cells.GetRange(9, cells.Count - 9);
        suburbs.Remove(park);
        var lot = rng.Pick(suburbs);
        d[lot.I, lot.J] = District.Parking;
        return d;
    }

    // ---- blocks ---------------------------------------------------------------------------

    private void FillCell(int i, int j, District district)
    {
        float x0 = xRoads[i].Hi, x1 = xRoads[i + 1].Lo, z0 = zRoads[j].Hi, z1 = zRoads[j + 1].Lo;
        var group = buildings.Add(new SceneNode($"Block{i}{j} {district}"));
        pavements.Rect(x0, z0, x1, z0 + Pavement, 0.1f);
        pavements.Rect(x0, z1 - Pavement, x1, z1, 0.1f);
        pavements.Rect(x0, z0 + Pavement, x0 + Pavement, z1 - Pavement, 0.1f);
        pavements.Rect(x1 - Pavement, z0 + Pavement, x1, z1 - Pavement, 0.1f);
        KerbProps(group, x0, z0, x1, z1);
        walkPaths.Add(Loop($"Walk{i}{j}", x0 + WalkLine, z0 + WalkLine, x1 - WalkLine, z1 - WalkLine, clockwise: false, Lanes.None));

        float ix0 = x0 + Pavement + Setback, ix1 = x1 - Pavement - Setback, iz0 = z0 + Pavement + Setback, iz1 = z1 - Pavement - Setback;
        switch (district)
        {
            case District.Downtown: PackWithGardens(group, ix0, iz0, ix1, iz1, DowntownMix, TowerMix); FillYards(group, ix0, iz0, ix1, iz1); break;
            case District.Midtown: PackWithGardens(group, ix0, iz0, ix1, iz1, MidtownMix, BlockMix); FillYards(group, ix0, iz0, ix1, iz1); break;
            case District.Suburb: PackWithGardens(group, ix0, iz0, ix1, iz1, SuburbMix, null); FillYards(group, ix0, iz0, ix1, iz1); break;
            case District.Park: Park(group, ix0, iz0, ix1, iz1); break;
            case District.Plaza: Plaza(group, ix0, iz0, ix1, iz1); break;
            case District.Parking: Parking(group, ix0, iz0, ix1, iz1); break;
        }
    }

    /// <summary>
    /// The open ground a packed lot leaves (yards, the gaps between buildings) gets trees, benches, bins and now and
    /// then a parked car on a loose grid, wherever they stand clear of everything already there: the small things a
    /// young hole lives on are spread over the whole city, not only along its kerbs.
    /// </summary>
    private void FillYards(SceneNode group, float x0, float z0, float x1, float z1)
    {
        const float spacing = 3.4f, margin = 0.5f;
        for (float z = z0 + 1.4f; z <= z1 - 1.4f; z += spacing)
            for (float x = x0 + 1.4f; x <= x1 - 1.4f; x += spacing)
            {
                var p = new Vector2(x + rng.Range(-0.6f, 0.6f), z + rng.Range(-0.6f, 0.6f));
                double r = rng.Value;
                string template;
                string folder = CityFolder, tag = " ";
                float yaw = 0f;
                if (r < 0.5) { template = Tree; yaw = rng.Range(0f, 360f); }
                else if (r < 0.62) { template = "1004_Bench"; yaw = rng.Chance(0.5) ? 0f : 180f; }
                else if (r < 0.72) template = "1003_Bin";
                else if (r < 0.8) { template = rng.Pick(Cars); folder = CarFolder; tag = " Y"; yaw = rng.Chance(0.5) ? 0f : 90f; }
                else continue;
                if (!InLot(folder + template, p, yaw, x0, z0, x1, z1) || !Free(folder + template, p, yaw, margin)) continue;
                Place(group, template, p, yaw, folder, tag);
            }
    }

    private bool InLot(string resPath, Vector2 at, float yaw, float x0, float z0, float x1, float z1)
    {
        var box = Footprint(resPath, at, yaw, 0f);
        return box.X0 >= x0 && box.Z0 >= z0 && box.X1 <= x1 && box.Z1 <= z1;
    }

    /// <summary>The side of a starting garden.</summary>
    private const float GardenSide = 18f;

    /// <summary>How far a garden's near corner is from the middle of its crossing, on each axis: half a street, a pavement and the setback.</summary>
    private const float GardenNear = StreetWidth / 2f + Pavement + Setback;

    /// <summary>
    /// Packs a lot as <see cref="Pack"/> does round the starting gardens that reach into its corners: the strips
    /// beside a garden are packed on their own, and nothing else is placed on a garden (<see cref="Place"/>).
    /// </summary>
    private void PackWithGardens(SceneNode group, float x0, float z0, float x1, float z1, (string Template, float Weight)[] mix,
        (string Template, float Weight)[]? firstMix)
    {
        float sw = 0f, se = 0f, nw = 0f, ne = 0f, south = 0f, north = 0f;
        foreach (var g in gardens)
        {
            float gx0 = MathF.Max(g.X0, x0), gx1 = MathF.Min(g.X1, x1), gz0 = MathF.Max(g.Z0, z0), gz1 = MathF.Min(g.Z1, z1);
            if (gx1 <= gx0 || gz1 <= gz0) continue;
            bool west = gx0 <= x0, isSouth = gz0 <= z0;
            float width = gx1 - gx0, depth = gz1 - gz0;
            if (isSouth) { south = MathF.Max(south, depth); if (west) sw = width; else se = width; }
            else { north = MathF.Max(north, depth); if (west) nw = width; else ne = width; }
        }
        if (south == 0f && north == 0f)
        {
            Pack(group, x0, z0, x1, z1, mix, firstMix);
            return;
        }
        void Strip(float sz0, float sz1, float west, float east)
        {
            float px0 = west > 0f ? x0 + west + Gap : x0, px1 = east > 0f ? x1 - east - Gap : x1;
            if (px1 - px0 > 4f && sz1 - sz0 > 4f) Pack(group, px0, sz0, px1, sz1, mix);
        }
        if (south > 0f) Strip(z0, z0 + south, sw, se);
        if (north > 0f) Strip(z1 - north, z1, nw, ne);
        float mz0 = south > 0f ? z0 + south + Gap : z0, mz1 = north > 0f ? z1 - north - Gap : z1;
        if (mz1 - mz0 > 4f) Pack(group, x0, mz0, x1, mz1, mix, firstMix);
    }

    /// <summary>The starting gardens round the spawn crossings: squares in each corner, <see cref="GardenNear"/> from the middle.</summary>
    private void Gardens()
    {
        var group = buildings.Add(new SceneNode("Gardens"));
        foreach (var (i, j) in spawnCrossings)
        {
            var c = new Vector2(xRoads[i].Pos, zRoads[j].Pos);
            foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
            {
                float ax = c.X + sx * GardenNear, bx = c.X + sx * (GardenNear + GardenSide);
                float az = c.Y + sz * GardenNear, bz = c.Y + sz * (GardenNear + GardenSide);
                var rect = (MathF.Min(ax, bx), MathF.Min(az, bz), MathF.Max(ax, bx), MathF.Max(az, bz));
                Garden(group, rect.Item1, rect.Item2, rect.Item3, rect.Item4);
                gardens.Add(rect);
            }
        }
    }

    /// <summary>
    /// A paved pocket garden packed with small things (trees, benches, bins, hydrants and cones on a tight grid) round
    /// clearings where holes start: nothing stands within a level-1 hole's reach of a spawn point.
    /// </summary>
    private void Garden(SceneNode group, float x0, float z0, float x1, float z1)
    {
        plaza.Rect(x0, z0, x1, z1, 0.1f);
        var clearings = new List<Vector2>();
        foreach (var (i, j) in spawnCrossings)
            foreach (var o in SpawnOffsets)
                clearings.Add(new Vector2(xRoads[i].Pos, zRoads[j].Pos) + o);
        const float spacing = 2.6f, clear = 3.2f;
        for (float z = z0 + 1.1f; z <= z1 - 1.1f; z += spacing)
            for (float x = x0 + 1.1f; x <= x1 - 1.1f; x += spacing)
            {
                var p = new Vector2(x + rng.Range(-0.2f, 0.2f), z + rng.Range(-0.2f, 0.2f));
                if (clearings.Exists(c => MathF.Abs(c.X - p.X) < clear && MathF.Abs(c.Y - p.Y) < clear)) continue;
                double r = rng.Value;
                if (r < 0.42) Place(group, Tree, p, rng.Range(0f, 360f));
                else if (r < 0.6) Place(group, "1004_Bench", p, rng.Chance(0.5) ? 0f : 180f);
                else if (r < 0.76) Place(group, "1003_Bin", p, 0f);
                else if (r < 0.88) Place(group, "1001_Hydrant", p, 0f);
                else if (r < 0.96) Place(group, "1002_Cone", p, 0f);
            }
    }

    /// <summary>Trees, bins, benches and hydrants along the kerb of a block, clear of the corners.</summary>
    private void KerbProps(SceneNode group, float x0, float z0, float x1, float z1)
    {
        // Each side: start, direction along it, inward normal, length; a bench's back faces the block.
        var sides = new (Vector2 Start, Vector2 Along, Vector2 In, float Yaw)[]
        {
            (new(x0, z0), new(1, 0), new(0, 1), 0f),
            (new(x1, z0), new(0, 1), new(-1, 0), 90f),
            (new(x1, z1), new(-1, 0), new(0, -1), 180f),
            (new(x0, z1), new(0, -1), new(1, 0), 270f),
        };
        foreach (var (start, along, inward, yaw) in sides)
        {
            float length = MathF.Abs(along.X) > 0 ? x1 - x0 : z1 - z0;
            bool hydrant = false;
            for (float t = 4f + rng.Range(0f, 2f); t < length - 4f;)
            {
                var p = start + along * t + inward * PropLine;
                double r = rng.Value;
                if (!hydrant && t > 6f) { Place(group, "1001_Hydrant", p, 0f); hydrant = true; t += 3f; }
                else if (r < 0.45) { Place(group, Tree, p, rng.Range(0f, 360f)); t += rng.Range(4f, 5.5f); }
                else if (r < 0.62) { Place(group, "1003_Bin", p, 0f); t += 2.5f; }
                else if (r < 0.74) { Place(group, "1004_Bench", start + along * t + inward * (PropLine - 0.1f), yaw + 180f); t += 3.5f; }
                else if (r < 0.78) { for (int c = 0; c < 3; c++) Place(group, "1002_Cone", start + along * (t + c * 1.2f) + inward * PropLine, 0f); t += 5f; }
                else { Place(group, rng.Chance(0.5) ? "1003_Bin" : "1001_Hydrant", p, 0f); t += 2.5f; }
            }
        }
    }

    /// <summary>Shelf packing: rows of buildings drawn from <paramref name="mix"/>, each the largest that fits being
    /// likelier; the ends of rows and the back of the lot get trees.</summary>
    private void Pack(SceneNode group, float x0, float z0, float x1, float z1, (string Template, float Weight)[] mix,
        (string Template, float Weight)[]? firstMix = null)
    {
        float z = z0;
        while (z1 - z > 8f)
        {
            float x = x0, rowDepth = 0f;
            while (true)
            {
                bool turned = false;
                var pick = firstMix is not null ? PickFitting(firstMix, x1 - x, z1 - z, out turned) : null;
                firstMix = null;
                pick ??= PickFitting(mix, x1 - x, z1 - z, out turned);
                if (pick is null) break;
                var (w, _, d) = size[ResPath(pick)];
                if (turned) (w, d) = (d, w);
                float yaw = turned ? (rng.Chance(0.5) ? 90f : 270f) : (rng.Chance(0.5) ? 0f : 180f);
                if (pick.StartsWith("Car:", StringComparison.Ordinal)) Place(group, pick[4..], new Vector2(x + w / 2f, z + d / 2f), yaw, CarFolder, " D");
                else Place(group, pick, new Vector2(x + w / 2f, z + d / 2f), yaw);
                x += w + Gap + rng.Range(0f, 1.5f);
                rowDepth = MathF.Max(rowDepth, d);
            }
            if (rowDepth == 0f) break;
            Trees(group, x, z, x1, z + rowDepth);
            z += rowDepth + Gap + rng.Range(0f, 1f);
        }
        Trees(group, x0, z, x1, z1);
    }

    private string? PickFitting((string Template, float Weight)[] mix, float room, float depth, out bool turned)
    {
        turned = false;
        float total = 0f;
        foreach (var (t, weight) in mix)
            if (Fits(t, room, depth, out _)) total += weight;
        if (total <= 0f) return null;
        float r = rng.Range(0f, total);
        foreach (var (t, weight) in mix)
        {
            if (!Fits(t, room, depth, out bool turn)) continue;
            r -= weight;
            if (r <= 0f) { turned = turn; return t; }
        }
        foreach (var (t, _) in mix)
            if (Fits(t, room, depth, out bool turn)) { turned = turn; return t; }
        return null;
    }

    private bool Fits(string template, float room, float depth, out bool turned)
    {
        var (w, _, d) = size[ResPath(template)];
        turned = false;
        if (w <= room && d <= depth) return true;
        turned = d <= room && w <= depth;
        return turned;
    }

    /// <summary>Trees, and here and there a bench or a bin, on a loose grid over a free patch.</summary>
    private void Trees(SceneNode group, float x0, float z0, float x1, float z1, float spacing = 3.8f)
    {
        for (float z = z0 + 1.2f; z <= z1 - 1.2f; z += spacing)
            for (float x = x0 + 1.2f; x <= x1 - 1.2f; x += spacing)
            {
                var p = new Vector2(x + rng.Range(-0.3f, 0.3f), z + rng.Range(-0.3f, 0.3f));
                double r = rng.Value;
                if (r < 0.6) Place(group, Tree, p, rng.Range(0f, 360f));
                else if (r < 0.72) Place(group, "1004_Bench", p, rng.Chance(0.5) ? 0f : 180f);
                else if (r < 0.84) Place(group, "1003_Bin", p, 0f);
            }
    }

    /// <summary>Grass with a pond, a ring path with benches and bins, and trees everywhere else; people stroll the ring.</summary>
    private void Park(SceneNode group, float x0, float z0, float x1, float z1)
    {
        parkCentre = new Vector2((x0 + x1) / 2f, (z0 + z1) / 2f);
        float inset = 6f, path = 2.4f;
        float px0 = x0 + inset, pz0 = z0 + inset, px1 = x1 - inset, pz1 = z1 - inset;
        plaza.Rect(px0 - path / 2, pz0 - path / 2, px1 + path / 2, pz0 + path / 2, 0.1f);
        plaza.Rect(px0 - path / 2, pz1 - path / 2, px1 + path / 2, pz1 + path / 2, 0.1f);
        plaza.Rect(px0 - path / 2, pz0 + path / 2, px0 + path / 2, pz1 - path / 2, 0.1f);
        plaza.Rect(px1 - path / 2, pz0 + path / 2, px1 + path / 2, pz1 - path / 2, 0.1f);
        float pondW = (px1 - px0) * 0.45f, pondD = (pz1 - pz0) * 0.45f;
        water.Rect(parkCentre.X - pondW / 2, parkCentre.Y - pondD / 2, parkCentre.X + pondW / 2, parkCentre.Y + pondD / 2, 0.03f);
        walkPaths.Add(Loop("ParkWalk", px0, pz0, px1, pz1, clockwise: true, Lanes.None));
        // Benches along the outside of the ring, facing it, with a bin beside some.
        for (float x = px0 + 4f; x < px1 - 3f; x += 7f)
        {
            Place(group, "1004_Bench", new Vector2(x, pz0 - path / 2 - 0.8f), 0f);
            Place(group, "1004_Bench", new Vector2(x, pz1 + path / 2 + 0.8f), 180f);
            if (rng.Chance(0.4)) Place(group, "1003_Bin", new Vector2(x + 1.6f, pz0 - path / 2 - 0.8f), 0f);
        }
        for (float z = z0 + 1.2f; z <= z1 - 1.2f; z += 3.4f)
            for (float x = x0 + 1.2f; x <= x1 - 1.2f; x += 3.4f)
            {
                var p = new Vector2(x + rng.Range(-0.5f, 0.5f), z + rng.Range(-0.5f, 0.5f));
                bool onRing = NearRing(p, px0, pz0, px1, pz1, path / 2 + 2.6f);
                bool inPond = MathF.Abs(p.X - parkCentre.X) < pondW / 2 + 1.2f && MathF.Abs(p.Y - parkCentre.Y) < pondD / 2 + 1.2f;
                if (!onRing && !inPond && rng.Chance(0.55)) Place(group, Tree, p, rng.Range(0f, 360f));
            }
    }

    private static bool NearRing(Vector2 p, float x0, float z0, float x1, float z1, float margin)
    {
        bool insideOuter = p.X > x0 - margin && p.X < x1 + margin && p.Y > z0 - margin && p.Y < z1 + margin;
        bool insideInner = p.X > x0 + margin && p.X < x1 - margin && p.Y > z0 + margin && p.Y < z1 - margin;
        return insideOuter && !insideInner;
    }

    /// <summary>A paved square: trees round the edge, benches facing the middle, bins and a ring of cones.</summary>
    private void Plaza(SceneNode group, float x0, float z0, float x1, float z1)
    {
        plazaCentre = new Vector2((x0 + x1) / 2f, (z0 + z1) / 2f);
        plaza.Rect(x0 - Setback, z0 - Setback, x1 + Setback, z1 + Setback, 0.1f);
        for (float x = x0 + 2f; x <= x1 - 2f; x += 5f)
        {
            Place(group, Tree, new Vector2(x, z0 + 1.5f), rng.Range(0f, 360f));
            Place(group, Tree, new Vector2(x, z1 - 1.5f), rng.Range(0f, 360f));
        }
        for (float z = z0 + 7f; z <= z1 - 7f; z += 5f)
        {
            Place(group, Tree, new Vector2(x0 + 1.5f, z), rng.Range(0f, 360f));
            Place(group, Tree, new Vector2(x1 - 1.5f, z), rng.Range(0f, 360f));
        }
        float r = MathF.Min(x1 - x0, z1 - z0) * 0.25f;
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.Tau / 12f;
            var p = plazaCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            // A bench's seat faces +z when unturned; turn it to face the middle.
            float yaw = 90f - a * 180f / MathF.PI + 180f;
            Place(group, k % 3 == 2 ? "1003_Bin" : "1004_Bench", p, yaw);
        }
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            Place(group, "1002_Cone", plazaCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 2.5f, 0f);
        }
        Place(group, "1001_Hydrant", plazaCentre, 0f);
    }

    /// <summary>An asphalt lot with rows of parked cars and a shop by the entrance.</summary>
    private void Parking(SceneNode group, float x0, float z0, float x1, float z1)
    {
        roads.Rect(x0 - Setback, z0 - Setback, x1 + Setback, z1 + Setback, 0.06f);
        for (float z = z0 + 5f; z <= z1 - 5f; z += 11f)
        {
            for (float x = x0 + 4.5f; x <= x1 - 4.5f; x += 8.5f)
            {
                markings.Rect(x - 4.25f - 0.1f, z - 4.5f, x - 4.25f + 0.1f, z + 4.5f, 0.14f);
                if (!rng.Chance(0.8)) continue;
                var car = rng.Pick(Cars);
                if (size[CarFolder + car].D > 9f) continue;
                Place(group, car, new Vector2(x, z), rng.Chance(0.5) ? 0f : 180f, CarFolder, " P");
            }
        }
    }

    /// <summary>
    /// The strip of grass between the ring road and the arena's edge: a hedgerow of trees with benches, bins and
    /// hydrants between them close to the edge, so a hole that runs out to the edge finds something there.
    /// </summary>
    private void Verge()
    {
        var group = buildings.Add(new SceneNode("Verge"));
        float line = BaseArena - 2f;
        for (float t = -line; t <= line; t += rng.Range(2.8f, 3.8f))
        {
            VergeProp(group, new Vector2(t, -line), 0f);
            VergeProp(group, new Vector2(t, line), 180f);
            if (MathF.Abs(t) < line - 3f)
            {
                VergeProp(group, new Vector2(-line, t), 270f);
                VergeProp(group, new Vector2(line, t), 90f);
            }
        }
    }

    private void VergeProp(SceneNode group, Vector2 at, float benchYaw)
    {
        double r = rng.Value;
        if (r < 0.6) Place(group, Tree, at, rng.Range(0f, 360f));
        else if (r < 0.75) Place(group, "1004_Bench", at, benchYaw);
        else if (r < 0.9) Place(group, "1003_Bin", at, 0f);
        else Place(group, "1001_Hydrant", at, 0f);
    }

    /// <summary>Half the side of the arena the holes are kept in.</summary>
    private const float BaseArena = 124.5f;

    /// <summary>A low kerb round the arena's edge in red and white blocks, so the edge a hole stops at can be seen.</summary>
    private void ArenaEdge()
    {
        const float depth = 0.9f, height = 0.3f, block = 2f;
        float e = BaseArena, far = BaseArena + depth;
        int k = 0;
        // The south and north runs go round the corners; the west and east ones fit between them.
        for (float t = -far; t < far - 0.01f; t += block, k++)
        {
            float t1 = MathF.Min(t + block, far);
            var mesh = k % 2 == 0 ? kerb : markings;
            mesh.Box(t, -far, t1, -e, height);
            mesh.Box(t, e, t1, far, height);
            float s0 = MathF.Max(t, -e), s1 = MathF.Min(t1, e);
            mesh.Box(-far, s0, -e, s1, height);
            mesh.Box(e, s0, far, s1, height);
        }
    }

    private SceneNode? Place(SceneNode group, string template, Vector2 at, float yaw, string folder = CityFolder, string tag = " ")
    {
        // Nothing but the garden's own things stands on a starting garden.
        if (OnGarden(folder + template, at, yaw)) return null;
        footprints.Add(Footprint(folder + template, at, yaw, 0f));
        counters.TryGetValue(template, out int n);
        counters[template] = n + 1;
        var node = new SceneNode(template + tag + n) { Prefab = folder + template, Position = new Vector3(at.X, 0f, at.Y), Yaw = Normalise(yaw) };
        return group.Add(node);
    }

    /// <summary>The ground an object's box covers (x0, z0, x1, z1), grown by <paramref name="margin"/>; turned boxes by the nearest quarter turn.</summary>
    private (float X0, float Z0, float X1, float Z1) Footprint(string resPath, Vector2 at, float yaw, float margin)
    {
        var (w, _, d) = size[resPath];
        if (MathF.Abs(MathF.Sin(yaw * MathF.PI / 180f)) > 0.5f) (w, d) = (d, w);
        return (at.X - w / 2f - margin, at.Y - d / 2f - margin, at.X + w / 2f + margin, at.Y + d / 2f + margin);
    }

    private static bool Overlap((float X0, float Z0, float X1, float Z1) a, (float X0, float Z0, float X1, float Z1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Z0 < b.Z1 && b.Z0 < a.Z1;

    private bool OnGarden(string resPath, Vector2 at, float yaw)
    {
        if (gardens.Count == 0) return false;
        var box = Footprint(resPath, at, yaw, 0f);
        foreach (var g in gardens)
            if (Overlap(box, g)) return true;
        return false;
    }

    /// <summary>Whether an object would stand clear of everything placed so far, by <paramref name="margin"/>.</summary>
    private bool Free(string resPath, Vector2 at, float yaw, float margin)
    {
        var box = Footprint(resPath, at, yaw, margin);
        foreach (var f in footprints)
            if (Overlap(box, f)) return false;
        return true;
    }

    private static float Normalise(float yaw)
    {
        yaw %= 360f;
        if (yaw < 0f) yaw += 360f;
        return MathF.Round(yaw, 1);
    }

    // ---- roads and markings ---------------------------------------------------------------

    private void RoadSurfaces()
    {
        float end = Ring + StreetWidth / 2f;
        foreach (var r in xRoads)
        {
            if (r.Kind == RoadKind.Canal)
            {
                water.Rect(r.Lo, -Ring, r.Hi, Ring, 0.02f);
                continue;
            }
            roads.Rect(r.Lo, -end, r.Hi, end, 0.06f);
        }
        foreach (var r in zRoads) roads.Rect(-end, r.Lo, end, r.Hi, 0.065f);
        foreach (var r in xRoads)
            if (r.Kind != RoadKind.Canal) CentreLines(r, alongZ: true);
        foreach (var r in zRoads) CentreLines(r, alongZ: false);
        foreach (var xr in xRoads)
            foreach (var zr in zRoads)
                if (xr.Kind != RoadKind.Canal) Zebras(xr, zr);
    }

    /// <summary>Dashes down the middle of a street, two solid lines and lane dashes on an avenue, broken at the crossings.</summary>
    private void CentreLines(Road road, bool alongZ)
    {
        var cross = alongZ ? zRoads : xRoads;
        for (int k = 0; k + 1 < cross.Count; k++)
        {
            float a = cross[k].Hi + 5f, b = cross[k + 1].Lo - 5f;
            if (road.Kind == RoadKind.Avenue)
            {
                Line(road.Pos - 0.35f, a, road.Pos - 0.15f, b, alongZ);
                Line(road.Pos + 0.15f, a, road.Pos + 0.35f, b, alongZ);
                for (float t = a; t + 3f <= b; t += 7f)
                {
                    Line(road.Pos - 5f - 0.15f, t, road.Pos - 5f + 0.15f, t + 3f, alongZ);
                    Line(road.Pos + 5f - 0.15f, t, road.Pos + 5f + 0.15f, t + 3f, alongZ);
                }
            }
            else
            {
                for (float t = a; t + 3f <= b; t += 7f) Line(road.Pos - 0.2f, t, road.Pos + 0.2f, t + 3f, alongZ);
            }
        }
    }

    private void Line(float across0, float along0, float across1, float along1, bool alongZ)
    {
        if (alongZ) markings.Rect(across0, along0, across1, along1, 0.14f);
        else markings.Rect(along0, across0, along1, across1, 0.14f);
    }

    /// <summary>Zebra crossings on each way into a crossing that leads on to a road.</summary>
    private void Zebras(Road xr, Road zr)
    {
        float end = Ring - 1f;
        // Across the N-S road, just south and north of the crossing.
        foreach (int side in new[] { -1, 1 })
        {
            float zc = zr.Pos + side * (zr.Width / 2f + 2.2f);
            if (MathF.Abs(zc) < end)
                for (float x = xr.Lo + 0.8f; x + 0.7f <= xr.Hi - 0.6f; x += 1.5f) markings.Rect(x, zc - 1.5f, x + 0.7f, zc + 1.5f, 0.14f);
            float xc = xr.Pos + side * (xr.Width / 2f + 2.2f);
            if (MathF.Abs(xc) < end && !OnCanal(xc))
                for (float z = zr.Lo + 0.8f; z + 0.7f <= zr.Hi - 0.6f; z += 1.5f) markings.Rect(xc - 1.5f, z, xc + 1.5f, z + 0.7f, 0.14f);
        }
    }

    private bool OnCanal(float x)
    {
        foreach (var r in xRoads)
            if (r.Kind == RoadKind.Canal && x > r.Lo - 0.5f && x < r.Hi + 0.5f) return true;
        return false;
    }

    // ---- traffic --------------------------------------------------------------------------

    /// <summary>
    /// A loop round the rectangle of road centre lines (x0, z0)–(x1, z1). Cars keep right: counter-clockwise
    /// (seen from above) in the lane on the outside of the rectangle, clockwise on the inside; the offsets are
    /// the lane's distance from the centre line of each side's road (<paramref name="lanes"/>). The first node is
    /// the middle of the first side (or <paramref name="start"/>), where a spawner or a waiting car stands.
    /// </summary>
    private SceneNode Loop(string name, float x0, float z0, float x1, float z1, bool clockwise, Lanes lanes, Vector2? start = null)
    {
        // Inside the rectangle clockwise, outside it counter-clockwise.
        float s = clockwise ? 1f : -1f;
        float left = x0 + s * lanes.X0, right = x1 - s * lanes.X1, bottom = z0 + s * lanes.Z0, top = z1 - s * lanes.Z1;
        Vector2 bl = new(left, bottom), br = new(right, bottom), tr = new(right, top), tl = new(left, top);
        Vector2[] order = clockwise ? [(bl + tl) / 2f, tl, tr, br, bl] : [(bl + br) / 2f, br, tr, tl, bl];
        if (start is { } first) order[0] = first;
        var path = new SceneNode(name).With("PathNodes");
        for (int k = 0; k < order.Length; k++) path.Add("N" + k, new Vector3(order[k].X, PathHeight, order[k].Y));
        return path;
    }

    private static float LaneOffset(Road road, bool outer) => road.Kind == RoadKind.Avenue ? (outer ? 7.25f : 2.75f) : 3f;

    /// <summary>How far from the centre line of its road each side of a loop runs: the west, east, south and north sides.</summary>
    private readonly record struct Lanes(float X0, float X1, float Z0, float Z1)
    {
        public static readonly Lanes None = new(0f, 0f, 0f, 0f);
    }

    private Lanes LanesOf(int i0, int j0, int i1, int j1, bool outer) =>
        new(LaneOffset(xRoads[i0], outer), LaneOffset(xRoads[i1], outer), LaneOffset(zRoads[j0], outer), LaneOffset(zRoads[j1], outer));

    private void Traffic()
    {
        var usable = new List<int>();
        for (int i = 0; i < xRoads.Count; i++)
            if (xRoads[i].Kind != RoadKind.Canal) usable.Add(i);
        int ax = xRoads.FindIndex(r => r.Kind == RoadKind.Avenue), az = zRoads.FindIndex(r => r.Kind == RoadKind.Avenue);
        int first = usable[0], last = usable[^1], zl = zRoads.Count - 1;
        var loops = new List<(int I0, int J0, int I1, int J1, bool Clockwise)>
        {
            (first, 0, last, zl, false), (first, 0, last, zl, true),
            (first, 0, ax, az, false), (ax, 0, last, az, true), (first, az, ax, zl, true), (ax, az, last, zl, false),
        };
        for (int k = 0; k < 2; k++)
        {
            int u = rng.Range(0, usable.Count - 1), j = rng.Range(0, zl);
            loops.Add((usable[u], j, usable[u + 1], j + 1, k == 1));
        }
        var paths = traffic.Add(new SceneNode("CarPaths"));
        for (int k = 0; k < loops.Count; k++)
        {
            var (i0, j0, i1, j1, cw) = loops[k];
            bool outer = k % 2 == 0;
            // Even loops take the avenues' outer lanes, odd ones the inner, so loops that share an avenue keep apart.
            var loop = Loop("CarPath" + k, xRoads[i0].Pos, zRoads[j0].Pos, xRoads[i1].Pos, zRoads[j1].Pos, cw, LanesOf(i0, j0, i1, j1, outer));
            paths.Add(loop);
            traffic.Add(new SceneNode("CarSpawner" + k) { Position = loop.Children[0].Position }
                .With("CarSpawner", $"Path: {{object: City/Traffic/CarPaths/CarPath{k}}}"));
        }

        // People: spawners on a few block walks and in the park.
        var walks = traffic.Add(new SceneNode("WalkPaths"));
        foreach (var w in walkPaths) walks.Add(w);
        var chosen = new List<SceneNode>();
        var park = walkPaths.Find(w => w.Name == "ParkWalk");
        if (park is not null) chosen.Add(park);
        var pool = walkPaths.FindAll(w => w != park);
        while (chosen.Count < 6 && pool.Count > 0)
        {
            var w = rng.Pick(pool);
            pool.Remove(w);
            chosen.Add(w);
        }
        foreach (var w in chosen)
            traffic.Add(new SceneNode("NpcSpawner " + w.Name) { Position = w.Children[0].Position }
                .With("NpcSpawner", $"Path: {{object: City/Traffic/WalkPaths/{w.Name}}}"));

        CarTriggers(usable);
    }

    /// <summary>
    /// Cars waiting short of a crossing: each is let go while traffic passes through the crossing ahead and is
    /// held again at the trigger's ticks, so it creeps round its block in bursts.
    /// </summary>
    private void CarTriggers(List<int> usable)
    {
        var waiting = buildings.Add(new SceneNode("Waiting"));
        var triggers = traffic.Add(new SceneNode("CarTriggers"));
        var paths = traffic.Add(new SceneNode("WaitPaths"));
        var used = new HashSet<(int, int)>();
        for (int k = 0; k < 4; k++)
        {
            int u = rng.Range(0, usable.Count - 1), j = rng.Range(0, zRoads.Count - 1);
            if (!used.Add((u, j))) continue;
            Road xa = xRoads[usable[u]], xb = xRoads[usable[u + 1]], za = zRoads[j], zb = zRoads[j + 1];
            var lanes = LanesOf(usable[u], j, usable[u + 1], j + 1, outer: true);
            // Counter-clockwise round the block, waiting on the south road short of the south-east crossing.
            var wait = new Vector2(xb.Lo - 10f, za.Pos - lanes.Z0);
            var loop = Loop("WaitPath" + k, xa.Pos, za.Pos, xb.Pos, zb.Pos, clockwise: false, lanes, start: wait);
            paths.Add(loop);
            // Only cars that keep to their lane: the truck is wider than a street's lane.
            var car = Place(waiting, rng.Pick(Cars.Where(c => size[CarFolder + c].W <= 2f * lanes.Z0).ToList()), wait, 90f, CarFolder, " W");
            if (car is null) continue;
            car.Position = new Vector3(wait.X, PathHeight, wait.Y);
            car.With("MoveController", $"Path: {{object: City/Traffic/WaitPaths/WaitPath{k}}}");
            triggers.Add(new SceneNode("Crossing" + k) { Position = new Vector3(xb.Pos, 2.2f, za.Pos) }
                .With("BoxCollider", "IsTrigger: true", $"Size: [{SceneNode.Num(xb.Width)}, 4, {SceneNode.Num(za.Width)}]")
                .With("CarTrigger", $"Controller: {{object: City/TrBuilding/Waiting/{car.Name}}}"));
        }
    }

    /// <summary>
    /// Two or three crossings for the holes' spawn cluster, away from downtown where the streets cross: street
    /// crossings first, then streets across an avenue; never on the canal, and no two sharing a block.
    /// </summary>
    private void ChooseSpawnCrossings(District[,] districts)
    {
        // The far side of the corner's garden must stay inside the block, with room to spare.
        bool Room(int i, int j)
        {
            float cx = xRoads[i].Pos, cz = zRoads[j].Pos, reach = GardenNear + GardenSide + 2f;
            return cx - reach > xRoads[i - 1].Hi && cx + reach < xRoads[i + 1].Lo && cz - reach > zRoads[j - 1].Hi && cz + reach < zRoads[j + 1].Lo;
        }
        var streets = new List<(int, int)>();
        var byAvenue = new List<(int, int)>();
        for (int i = 1; i + 1 < xRoads.Count; i++)
            for (int j = 1; j + 1 < zRoads.Count; j++)
            {
                var (xk, zk) = (xRoads[i].Kind, zRoads[j].Kind);
                if (xk == RoadKind.Canal || (xk == RoadKind.Avenue && zk == RoadKind.Avenue) || !Room(i, j)) continue;
                // The downtown blocks round the avenues' crossing are no place to start.
                if (districts[i - 1, j - 1] == District.Downtown && districts[i, j] == District.Downtown) continue;
                (xk == RoadKind.Street && zk == RoadKind.Street ? streets : byAvenue).Add((i, j));
            }
        foreach (var pool in new[] { streets, byAvenue })
            while (spawnCrossings.Count < 3 && pool.Count > 0)
            {
                var c = rng.Pick(pool);
                pool.Remove(c);
                if (spawnCrossings.Exists(o => Math.Abs(o.I - c.Item1) <= 1 && Math.Abs(o.J - c.Item2) <= 1)) continue;
                spawnCrossings.Add(c);
            }
        if (spawnCrossings.Count == 0) throw new InvalidDataException($"{Name} (seed {Seed}) has no crossing for the holes to start at");
    }

    /// <summary>
    /// Where the holes start, from the middle of the crossing: the crossing itself and two clearings in each corner's
    /// garden, so that all but one of the holes start among small things.
    /// </summary>
    private static readonly Vector2[] SpawnOffsets = BuildSpawnOffsets();

    private static Vector2[] BuildSpawnOffsets()
    {
        float near = GardenNear + 4.5f, far = GardenNear + GardenSide - 4.5f;
        var list = new List<Vector2> { Vector2.Zero };
        foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
        {
            list.Add(new Vector2(sx * near, sz * far));
            list.Add(new Vector2(sx * far, sz * near));
        }
        return list.ToArray();
    }

    /// <summary>The spawn cluster's places (the chosen crossings) and its nine spawn points: the crossing and the clearings of its gardens.</summary>
    private void SpawnCluster()
    {
        var nodes = root.Add(new SceneNode("TrGenerateNodes"));
        for (int k = 0; k < spawnCrossings.Count; k++)
        {
            var (i, j) = spawnCrossings[k];
            nodes.Add("Node" + k, new Vector3(xRoads[i].Pos, 0f, zRoads[j].Pos));
        }
        var spawns = root.Add(new SceneNode("TrRandomPositions"));
        for (int k = 0; k < SpawnOffsets.Length; k++) spawns.Add("Spawn" + k, new Vector3(SpawnOffsets[k].X, 0f, SpawnOffsets[k].Y));
    }

    // ---- output ---------------------------------------------------------------------------

    /// <summary>The ground's side (its box collider and the grass).</summary>
    private const float GroundSide = 260f;

    /// <summary>Grass tiles along each side, and a tile's side.</summary>
    private const int GrassTiles = 10;
    private const float GrassTile = GroundSide / GrassTiles;

    /// <summary>Half the side of a tile's quad: a hair over half the tile, so that neighbours overlap and no seam opens.</summary>
    private const float TileHalf = GrassTile / 2f + 0.01f;

    private GeneratedCity Write()
    {
        string mesh(string part) => $"{Name}_{part}";
        var ground = new SceneNode("Ground") { Position = new Vector3(0f, -0.5f, 0f) }.With("BoxCollider", "Size: [260, 1, 260]");
        // The grass is laid in tiles, so that only the tiles an opening touches are drawn with the ground's cut-out
        // program and the rest with the plain one. The ground's one box stays its collider.
        var meshes = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var tile = new MeshBuilder();
        tile.Rect(-TileHalf, -TileHalf, TileHalf, TileHalf, 0f);
        meshes["Meshes/" + mesh("Grass") + ".mesh"] = tile.ToYaml($"A grass tile of {Name}: generated by tools/CityGenerator; do not edit.");
        var grass = ground.Add(new SceneNode("Grass") { Position = new Vector3(0f, 0.5f, 0f) });
        for (int j = 0; j < GrassTiles; j++)
            for (int i = 0; i < GrassTiles; i++)
            {
                float x = -GroundSide / 2f + (i + 0.5f) * GrassTile, z = -GroundSide / 2f + (j + 0.5f) * GrassTile;
                grass.Add(new SceneNode($"Grass{i}_{j}") { Position = new Vector3(x, 0f, z) }
                    .With("MeshFilter", $"SharedMesh: {{asset: Meshes/{mesh("Grass")}}}").With("MeshRenderer", "SharedMaterial: {asset: Shaders/city_terrain-mat}"));
            }
        void Surface(string part, MeshBuilder builder, string material, string what)
        {
            if (builder.QuadCount == 0) return;
            meshes["Meshes/" + mesh(part) + ".mesh"] = builder.ToYaml($"{what} of {Name}: generated by tools/CityGenerator (seed {Seed}); do not edit.");
            ground.Add(new SceneNode(part) { Position = new Vector3(0f, 0.5f, 0f) }
                .With("MeshFilter", $"SharedMesh: {{asset: Meshes/{mesh(part)}}}").With("MeshRenderer", $"SharedMaterial: {{asset: {material}}}"));
        }
        Surface("Roads", roads, "Shaders/road_1", "The roads and the car park");
        Surface("Water", water, "Materials/GroundWater", "The canal and the pond");
        Surface("Pavements", pavements, "Materials/GroundPavement", "The pavements");
        Surface("Paving", plaza, "Materials/GroundPaving", "The plaza and the park's path");
        Surface("Markings", markings, "Materials/GroundMarking", "The road markings and the white blocks of the arena's kerb");
        Surface("Kerb", kerb, "Materials/GroundKerb", "The red blocks of the arena's kerb");
        var sun = new SceneNode("Sun") { Euler = new Vector3(55f, -35f, 0f) }.With("Light", "Intensity: 1.1");
        // The city's light camera: its depth map over the whole city is the one shadow every lit surface reads.
        var shadow = new SceneNode("ShadowCamera")
            .With("Camera", "Orthographic: true", "OrthographicSize: 120", "NearClipPlane: 1", "FarClipPlane: 400")
            .With("DepthTextureCamera", "lightTrans: {object: Sun}", "obj: {object: City}");

        var instances = root.Instances().ToList();
        var sb = new StringBuilder();
        sb.Append("# ").Append(Name).Append(": generated by tools/CityGenerator from seed ").Append(Seed)
          .Append(" (").Append(instances.Count).Append(" objects); do not edit by hand, change the generator and run it again.\n");
        sb.Append("objects:\n");
        root.Write(sb, 2);
        ground.Write(sb, 2);
        sun.Write(sb, 2);
        shadow.Write(sb, 2);

        var classes = new SortedDictionary<char, int>();
        foreach (var i in instances)
        {
            char c = i.Name[0];
            classes[c] = classes.TryGetValue(c, out var n) ? n + 1 : 1;
        }
        return new GeneratedCity(Name, Seed, sb.ToString(), meshes, instances.Count, classes);
    }
}
