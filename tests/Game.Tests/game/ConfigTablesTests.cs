using Com.VarekGame.Hole;

namespace Game.Tests.Game;

[Collection(HostCollection.Name)]
public sealed class ConfigTablesTests : GameHostTest
{
    public static TheoryData<string, string[]> Tables => new()
    {
        // Two heading lines and nothing else: no rows.
        { "h1\nh2", new string[0] },
        { "h1\nh2\n", new string[0] },
        // Empty lines are skipped; a key seen before keeps its first row.
        { "h1\nh2\n\n1,a\n1,b\n2,c", new[] { "1=1|a", "2=2|c" } },
        // No quoting: consecutive commas give empty cells, which stay.
        { "h1\nh2\n5,,x", new[] { "5=5||x" } },
        // Only a line feed ends a line: a carriage return stays in the last cell.
        { "h1\r\nh2\r\n7,12\r\n", new[] { "7=7|12\r" } },
        // A heading-only file with fewer lines than the headings.
        { "", new string[0] },
        { "only one heading", new string[0] },
        // A row of a lone key.
        { "h\nh\nk", new[] { "k=k" } },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_reads_as_the_file_says(string text, string[] rows)
    {
        var table = CSVHelper.Parse(text);
        var got = table.Select(kv => kv.Key + "=" + string.Join("|", kv.Value)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(rows.Order(StringComparer.Ordinal).ToArray(), got);
    }

    [Theory]
    [InlineData("7,12\r", 1, true, 12)]
    [InlineData("7, -3 ", 1, true, -3)]
    [InlineData("7,+4", 1, true, 4)]
    [InlineData("7,12", 2, false, 0)]
    [InlineData("7,twelve", 1, false, 0)]
    [InlineData("7,1.5", 1, false, 0)]
    [InlineData("7,", 1, false, 0)]
    public void An_integer_cell_reads_or_logs_which_cell_is_wrong(string row, int column, bool reads, int expected)
    {
        var table = CSVHelper.Parse("h\nh\n" + row);
        Assert.Equal(reads, CSVHelper.TryGetInt(table, "Config/test", "7", column, out var value));
        Assert.Equal(expected, value);
        Assert.Equal(reads ? 0 : 1, CountContaining("Config Config/test: row 7 column " + column));
    }

    [Fact]
    public void A_missing_row_or_table_is_logged_and_read_as_nothing()
    {
        var table = CSVHelper.Parse("h\nh\n1,2");
        Assert.False(CSVHelper.TryGetCell(table, "Config/test", "9", 1, out var cell));
        Assert.Equal("", cell);
        Assert.Equal(1, CountContaining("Config Config/test: no row 9"));

        SAssetBundleManagerPath();
        Assert.Empty(CSVHelper.Read("Config/none"));
        Assert.Equal(1, CountContaining("CSVHelper: no table at Config/none"));
    }

    [Fact]
    public void A_short_row_of_the_level_table_leaves_the_hole_as_it_was()
    {
        ConfigMgr.HoleLevelConfig = CSVHelper.Parse("h\nh\n1\n2,x\n");
        var hole = new Engine.Scenes.SceneObject("Hole").AddComponent<BaseHole>();
        hole.SetHole(1);
        hole.SetHole(2);
        Assert.Equal(0, hole.UpLevelExp);
        Assert.Equal(1, CountContaining("Config/holeLevel: row 1 column 1 is missing"));
        Assert.Equal(1, CountContaining("Config/holeLevel: row 2 column 1 is not an integer"));
    }

    [Fact]
    public void Every_line_of_the_name_file_is_a_name_even_an_empty_last_one()
    {
        Assert.Equal(new[] { "Lily", "Max", "" }, CSVHelper.ParseLines("Lily\nMax\n"));
        Assert.Equal(new[] { "" }, CSVHelper.ParseLines(""));
        SAssetBundleManagerPath();
        ConfigMgr.Init();
        Assert.NotNull(ConfigMgr.Names);
        Assert.All(ConfigMgr.Names!, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }

    [Fact]
    public void The_shipped_tables_hold_what_the_match_reads()
    {
        Assert.Null(ConfigMgr.Names);
        SAssetBundleManagerPath();
        ConfigMgr.Init();

        // Twenty levels whose thresholds rise.
        int last = 0;
        for (int level = 1; level <= BaseHole.MaxLevel; level++)
        {
            Assert.True(CSVHelper.TryGetInt(ConfigMgr.HoleLevelConfig, "holeLevel", level.ToString(), 1, out var exp));
            Assert.True(exp > last, "level " + level);
            last = exp;
        }

        // Skins keyed 0 to count - 1, each with a colour, a model and a skin template that exist.
        int skins = ConfigMgr.SkinConfig.Count;
        Assert.True(skins >= 7);
        for (int id = 0; id < skins; id++)
        {
            var row = ConfigMgr.SkinConfig[id.ToString()];
            Assert.Matches("^[0-9A-Fa-f]{6}$", row[2]);
            Assert.NotNull(VarekEngine.SResources.Load("Prefabs/Hole/" + row[6], VarekEngine.LoadType.AssetBundle));
            Assert.NotNull(VarekEngine.SResources.Load("Prefabs/Skins/" + row[8], VarekEngine.LoadType.AssetBundle));
        }

        // Every AI profile a match may draw, with three values in each of columns 1 to 7.
        foreach (var key in SceneMgr.AiFlags)
        {
            var row = ConfigMgr.AiConfig[key];
            for (int c = 1; c <= 7; c++)
            {
                var values = row[c].Split('|');
                Assert.Equal(3, values.Length);
                if (c is >= 2 and <= 6) Assert.All(values, x => Assert.True(CSVHelper.TryParseInt(x, out _), key + " " + c));
                if (c == 7) Assert.All(values, x => Assert.True(CSVHelper.TryParseFloat(x, out _)));
            }
        }

        // Score keys are four characters, as object names are read.
        Assert.All(ConfigMgr.ScoreConfig.Keys, k => Assert.Equal(4, k.Length));
        Assert.Equal(0, CountContaining("[Error]"));
    }

    private static void SAssetBundleManagerPath() => VarekEngine.SAssetBundleManager.SetAssetBundlePath(MatchContent.BundlesFolder);
}
