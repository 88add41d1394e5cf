/*
 * Builds content folders written on the spot and checks the bundle files, the manifest's
 * dependencies or the single error that comes out. Tests start from Sample, whose files refer to
 * one another, or from an empty ContentFolder, add files, build, and then read the bundles or the
 * build result. Faults and TableFaults feed the theories with a broken file and the place and
 * message expected for it. The command line is also run, both inside the test process and as a
 * process of its own.
 */
using System.Text;
using BundleBuilder;
using Engine.Assets;
using Engine.Mathematics;

namespace Engine.Tests.Assets;

public sealed class BundleBuilderTests
{
    /// <summary>
    /// The references form one chain: the scene places Taxi, whose Paint is the Ground material,
    /// whose texture is ground.png. The bundle names and dependencies expected below follow from
    /// these files, so adding or moving one changes them.
    /// </summary>
    private static ContentFolder Sample()
    {
        var c = new ContentFolder();
        c.Write("Config/skin.json", "{\"id\": 1}")
         .Write("Config/playerNeme.txt", "a\nb")
         .Write("LuaFiles/GameStart.lua", "print('hi')")
         .Write("Textures/ground.png", ContentFolder.Png(4, 2, new Color32(9, 8, 7, 255)))
         .Write("Materials/Ground.mat", "shader: Custom/GroundShader\nmainTexture: {asset: Textures/ground}\ncolor: '#FF8800'\n")
         .Write("Prefabs/Cars/Taxi.prefab", """
            layer: 9
            components:
              - type: CarPart
                Paint: {asset: Materials/Ground}
                Speed: 3.5
            children:
              - name: Wheel
            """)
         .Write("Scenes/city2.scene", "objects:\n  - prefab: Prefabs/Cars/Taxi\n    position: [1, 0, 2]\n");
        return c;
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes()
    {
        using var c = Sample();
        var first = Path.Combine(c.Root, "first");
        var second = Path.Combine(c.Root, "second");
        Assert.True(c.Build(first, Path.Combine(c.Root, "r1")).Succeeded);
        Assert.True(c.Build(second, Path.Combine(c.Root, "r2")).Succeeded);
        // Directory.GetFiles promises no order, so the names are sorted; ordinal order puts the
        // capital W of Windows, the manifest bundle, first. The nested folder Prefabs/Cars becomes
        // prefabs.cars.
        var names = Directory.GetFiles(first).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Windows", "config.ld", "luafiles.ld", "materials.ld", "prefabs.cars.ld", "scenes.u3d", "textures.ld"], names);
        Assert.Equal(names, Directory.GetFiles(second).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
        foreach (var n in names) Assert.Equal(File.ReadAllBytes(Path.Combine(first, n)), File.ReadAllBytes(Path.Combine(second, n)));
        // Built-in resources hold the same bundles without the manifest.
        Assert.Equal(names.Where(n => n != "Windows"), Directory.GetFiles(Path.Combine(c.Root, "r1")).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_content_folder_named_with_a_trailing_separator_builds_the_same_sprites()
    {
        using var c = Sample();
        // The sprite names its image by file name alone, beside itself in Textures, so textures.ld
        // would differ if the extra separator upset how that path is resolved.
        c.Write("Textures/icon.png", ContentFolder.Png(3, 3, new Color32(1, 1, 1, 255)))
         .Write("Textures/icon.sprite", "image: icon.png\n")
         .BuildOrFail();
        var slashed = Path.Combine(c.Root, "slashed");
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = c.Content + Path.DirectorySeparatorChar, BundlesFolder = slashed });
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Assert.Equal(File.ReadAllBytes(c.Bundle("textures.ld")), File.ReadAllBytes(Path.Combine(slashed, "textures.ld")));
    }

    [Fact]
    public void The_manifest_lists_complete_dependencies_and_stale_bundles_go()
    {
        using var c = Sample();
        c.BuildOrFail();
        var manifestBundle = Engine.Assets.AssetBundle.Parse(File.ReadAllBytes(c.Bundle("Windows")));
        var manifest = manifestBundle.LoadAsset<Engine.Assets.AssetBundleManifest>("AssetBundleManifest")!;
        // The full list runs from the deepest dependency up, textures before the materials that
        // use them, and Assert.Equal checks that order too. The direct list holds just the bundle
        // the scene itself names.
        Assert.Equal(["textures.ld", "materials.ld", "prefabs.cars.ld"], manifest.GetAllDependencies("scenes.u3d"));
        Assert.Equal(["prefabs.cars.ld"], manifest.GetDirectDependencies("scenes.u3d"));
        Assert.Empty(manifest.GetAllDependencies("config.ld"));

        // The second build writes to the same folder, where luafiles.ld still lies from the first,
        // so the build itself has to remove it.
        Directory.Delete(Path.Combine(c.Content, "LuaFiles"), true);
        c.BuildOrFail();
        Assert.False(File.Exists(c.Bundle("luafiles.ld")));
    }

    public static TheoryData<string, string, int, string, string> Faults => new()
    {
        { "Prefabs/a.prefab", "components:\n  - type: NoSuchPart\n", 2, "type", "unknown component type 'NoSuchPart'" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Sped: 1\n", 3, "Sped", "no settable field" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Speed: fast\n", 3, "Speed", "'fast' is not a Single" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    hidden: 2\n", 3, "hidden", "no settable field" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Mood: sad\n", 3, "Mood", "'sad' is not a Mood" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Offset: [1, 2]\n", 3, "Offset", "expected 3 numbers" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Paint: {asset: Materials/None}\n", 3, "Paint", "no asset 'Materials/None'" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Paint: {asset: Config/skin}\n", 3, "Paint", "is a TextAsset, which does not fit a Material" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Wheel: {object: Nope}\n", 3, "Wheel", "no object at 'Nope'" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Other: {object: Kid}\nchildren:\n  - name: Kid\n", 3, "Other", "'Kid' has no CarPart" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Body: {primitive: Donut}\n", 3, "Body", "no primitive mesh 'Donut'" },
        { "Prefabs/a.prefab", "layer: 40\n", 1, "layer", "0 to 31" },
        { "Prefabs/a.prefab", "colour: red\n", 1, "colour", "unknown object key" },
        { "Prefabs/a.prefab", "name: b\n", 1, "name", "takes the file's name" },
        { "Prefabs/a.prefab", "components: [\n", 2, "", "not valid YAML" },
        // The YAML library stops on this with a bare state error; the cause is the list left open.
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Gears: [1\n!t\n", 3, "", "the '[' on line 3 is never closed" },
        // One level deeper than the loader reads, in children and in a field value.
        { "Prefabs/a.prefab", Nested(ObjectNode.MaxNesting + 1), 2 * (ObjectNode.MaxNesting + 1), "children", "at most 256 levels of children" },
        { "Prefabs/a.prefab", "components:\n  - type: CarPart\n    Gears: " + new string('[', ValueNode.MaxNesting + 2) + new string(']', ValueNode.MaxNesting + 2) + "\n",
            3, "Gears", "at most 64 levels" },
        { "Prefabs/a.prefab", "children:\n  - layer: 1\n", 2, "name", "every object needs a name" },
        { "Materials/m.mat", "color: '#FF0000'\n", 1, "shader", "names its shader" },
        { "Materials/m.mat", "shader: S\nfloats: {_X: big}\n", 2, "floats._X", "'big' is not a Single" },
        { "Scenes/s.scene", "objects:\n  - prefab: Prefabs/None\n", 2, "prefab", "no asset 'Prefabs/None'" },
        { "Bad.Folder/x.txt", "x", 0, "", "may not hold '.'" },
        { "Config/x.exe", "x", 0, "", "unknown kind of content file" },
        { "Config/skin.txt", "x", 0, "", "an asset of the same name exists" },
        { "Scenes/notes.txt", "x", 0, "", "a folder of scenes holds only scenes" },
        { "Sounds/horn.wav", "RIFF", 0, "", "not a RIFF WAVE file" },
        { "Textures/broken.png", "not a png", 0, "", "not a readable image" },
    };

    /// <summary>A template whose children nest <paramref name="levels"/> deep: child k is on line 2k.</summary>
    private static string Nested(int levels)
    {
        var text = new StringBuilder();
        for (int k = 1; k <= levels; k++)
        {
            var indent = new string(' ', 4 * (k - 1));
            text.Append(indent).Append("children:\n").Append(indent).Append("  - name: c").Append(k).Append('\n');
        }
        return text.ToString();
    }

    [Fact]
    public void Children_as_deep_as_the_loader_reads_build_and_load()
    {
        using var host = new Engine.Runtime.HeadlessHost();
        using var c = new ContentFolder();
        c.Write("Prefabs/Deep.prefab", Nested(ObjectNode.MaxNesting)).BuildOrFail();
        var bundle = Engine.Assets.AssetBundle.LoadFromFile(c.Bundle("prefabs.ld"))!;
        try
        {
            var t = bundle.LoadAsset<Engine.Scenes.SceneObject>("Deep")!.Transform;
            // Deep itself is the root, so 256 steps down reach c256; a lost level would end the
            // walk early or on another name.
            for (int k = 1; k <= ObjectNode.MaxNesting; k++) t = t.GetChild(0);
            Assert.Equal("c256", t.SceneObject.Name);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("children")]
    [InlineData("value")]
    public async Task The_command_line_refuses_ten_thousand_levels_of_nesting_naming_the_limit(string what)
    {
        using var c = new ContentFolder();
        c.Write("Prefabs/Deep.prefab", what == "children"
            ? Nested(10_000)
            : "components:\n  - type: CarPart\n    Gears: " + new string('[', 10_000) + new string(']', 10_000) + "\n");
        // Its own process: a builder that overflows its stack takes the whole process down.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // --types names the assembly that declares CarPart, since the new process does not share
        // the types loaded here.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BundleBuilder.dll"), c.Content, "--bundles", c.BundlesFolder, "--types", typeof(CarPart).Assembly.Location })
            info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // Both pipes are read from the start: a child that filled an unread one would block while
        // the test waited for its exit. After 60 seconds the wait is cancelled and throws, which
        // fails the test.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        var output = await stderr + await stdout;

        Assert.Equal(1, p.ExitCode);
        Assert.Contains(what == "children"
            ? "Deep.prefab(514): error: children: objects nest at most 256 levels of children deep"
            : "Deep.prefab(3): error: Gears: a value nests at most 64 levels", output);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_names_file_line_and_field_and_nothing_is_written(string file, string text, int line, string field, string message)
    {
        // The broken file joins the otherwise good Sample, so the absent bundles folder shows that
        // one fault holds back the good files' bundles too.
        using var c = Sample();
        c.Write(file, text);
        var result = c.Build();
        var error = Assert.Single(result.Errors);
        Assert.Equal(file, error.File);
        Assert.Equal(line, error.Line);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message);
        Assert.False(Directory.Exists(c.BundlesFolder));
    }

    private static string LevelTable(int rows, string row7 = "7,300,14") =>
        "level,upLevelExp,radius\n# heading\n" + string.Concat(Enumerable.Range(1, rows).Select(l => (l == 7 ? row7 : $"{l},{l * 50},{2 * l}") + "\n"));

    // The game reads its tables without checks; a broken one stops the build at its row and column.
    public static TheoryData<string, string, int, string, string> TableFaults => new()
    {
        { "Config/holeLevel.csv", LevelTable(19), 22, "level", "has 19 rows" },
        { "Config/holeLevel.csv", LevelTable(20, "8,300,14"), 9, "level", "expected 7, not '8'" },
        { "Config/holeLevel.csv", LevelTable(20, "7,lots,14"), 9, "upLevelExp", "'lots' is not a whole number" },
        { "Config/holeLevel.csv", LevelTable(20, "7,300"), 9, "", "a row of 2 cells" },
        { "Config/skin.csv", "id,name,color,price,unlock,icon,holeType,ring,skinName\n#\n0,A,FF0000,0,0,i,Hole_1,r,Skin_0\n2,B,00FF00,0,0,i,Hole_1,r,Skin_1\n", 4, "id", "expected 1, not '2'" },
        { "Config/skin.csv", "id,name,color,price,unlock,icon,holeType,ring,skinName\n#\n0,A,red,0,0,i,Hole_1,r,Skin_0\n", 3, "color", "six hexadecimal digits" },
        { "Config/skin.csv", "id,name,color,price,unlock,icon,holeType,ring,skinName\n#\n", 3, "", "no rows" },
        { "Config/score.csv", "key,name,class,score,size\n#\n1001,Hydrant,prop,1,0.5\n1001,Cone,prop,x,0.5\n", 4, "score", "'x' is not a whole number" },
        { "Config/ai.csv", "key,a,b,c,d,e,f,g\n#\n1001,1|2|3,1|2|3,1|2,1|2|3,1|2|3,1|2|3,1|2|3\n", 3, "c", "three numbers" },
    };

    [Theory]
    [MemberData(nameof(TableFaults))]
    public void A_broken_table_stops_the_build_at_its_row_and_column(string file, string text, int line, string column, string message)
    {
        using var c = new ContentFolder();
        c.Write(file, text);
        var error = Assert.Single(c.Build().Errors);
        Assert.Equal((file, line, column), (error.File, error.Line, error.Field));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_game_tables_build()
    {
        using var c = new ContentFolder();
        // These are the repository's own tables, so an edit that breaks one fails here. A new
        // table is covered once its name joins this list.
        foreach (var table in new[] { "score", "holeLevel", "skin", "ai" })
            c.Write("Config/" + table + ".csv", File.ReadAllBytes(Path.Combine(RepoContent, "Config", table + ".csv")));
        c.BuildOrFail();
    }

    private static string RepoContent
    {
        get
        {
            // Climbs from the test binaries until a folder holds Hole.slnx, so the depth of the
            // output folder does not matter. Past the root Parent is null, and the loop gives way
            // to the throw.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Hole.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("no Hole.slnx above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void The_command_line_reports_faults_and_fails()
    {
        using var c = new ContentFolder();
        c.Write("Prefabs/a.prefab", "components:\n  - type: NoSuchPart\n");
        var output = new StringWriter();
        // Console.Error is shared by the whole process, so the old writer is kept and put back in
        // finally even if Main throws; otherwise later output would go to this StringWriter.
        var previous = Console.Error;
        Console.SetError(output);
        int code;
        try
        {
            code = BundleBuilder.Program.Main([c.Content, "--bundles", c.BundlesFolder]);
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(1, code);
        Assert.Contains("a.prefab(2): error: type: unknown component type 'NoSuchPart'", output.ToString());
    }
}
