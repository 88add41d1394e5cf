/*
 * Covers the list format of the update: SVersionFile reads one JSON record per line into a map
 * keyed by file name, compares a server map with a local one and adds up the sizes to fetch. The
 * reader tells an empty list, which gives an empty map, from a broken one, which gives null and
 * one logged error. The last test fixes the exact text in which the records are written.
 */
using Engine.Runtime;
using VarekEngine;

namespace Game.Tests.Framework.Update;

[Collection(HostCollection.Name)]
public sealed class SVersionFileTests : GameHostTest
{
    private static string L(string name, int count, string extra = "") => "{\"FileName\":\"" + name + "\",\"Count\":" + count + extra + "}";

    [Fact]
    public void Only_files_missing_locally_or_with_another_counter_are_fetched_in_server_order()
    {
        var server = SVersionFile.ReadConfigByText(L("a", 2) + "\n" + L("b", 1) + "\n" + L("c", 5) + "\n" + L("d", 1))!;
        var local = SVersionFile.ReadConfigByText(L("a", 2) + "\n" + L("b", 3) + "\n" + L("x", 9) + "\n" + L("d", 2))!;
        var list = SVersionFile.GetDownLoadConfig(server, local);
        // a has equal counters and drops out. b is fetched although its local counter is higher (1
        // against 3), since any difference counts. c is missing locally, and x, known only
        // locally, is ignored.
        Assert.Equal(["b", "c", "d"], list.Select(c => c.FileName));
        Assert.Equal(3, SVersionFile.GetAllDownLoadSize(list)); // no FileSize counts 1
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("\n\n\n", 0)]
    [InlineData("{\"Md5\":\"ab\",\"Count\":1,\"FileSize\":7,\"FileName\":\"f\",\"Path\":\"p\",\"Other\":[1]}\n", 1)]
    [InlineData("{\"Path\":\"p\",\"FileName\":\"f\"}", 1)]
    public void Texts_give_maps_keys_in_any_order_and_unknown_keys_ignored(string text, int entries)
    {
        var map = SVersionFile.ReadConfigByText(text);
        // Blank text is a valid list without entries; null is kept for failure.
        Assert.NotNull(map);
        Assert.Equal(entries, map!.Count);
        Assert.Equal(0, Messages.Count(m => m.Type is LogType.Error or LogType.Warning));
    }

    [Fact]
    public void The_first_of_two_lines_for_one_file_wins_with_one_warning()
    {
        var map = SVersionFile.ReadConfigByText(L("a", 1) + "\n" + L("a", 2))!;
        Assert.Equal(1, map["a"].Count);
        Assert.Equal(1, CountContaining("Read Version By Text Config Is Exists: a"));
    }

    [Theory]
    [InlineData("{\"FileName\":\"a\"}\nnot json")]
    [InlineData("[1]")]
    [InlineData("{\"Count\":1}")]
    public void A_line_that_is_not_a_record_of_a_file_fails_the_whole_read(string text)
    {
        // The first row begins with a good record, and even that one is not returned.
        Assert.Null(SVersionFile.ReadConfigByText(text));
        Assert.Equal(1, Messages.Count(m => m.Type == LogType.Error));
    }

    [Fact]
    public void A_file_splits_at_any_line_break_and_a_missing_one_is_empty()
    {
        var dir = Directory.CreateTempSubdirectory("hole-config");
        try
        {
            var path = Path.Combine(dir.FullName, "config.txt");
            Assert.Empty(SVersionFile.ReadConfigByPath(path)!);
            // Three kinds of break in one text; the one at the end adds no entry.
            File.WriteAllText(path, L("a", 1) + "\r\n" + L("b", 1) + "\r" + L("c", 1) + "\n");
            Assert.Equal(["a", "b", "c"], SVersionFile.ReadConfigByPath(path)!.Keys);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Records_are_written_compactly_with_the_keys_in_field_order()
    {
        // Fields left unset are written too, with FileSize at its default of 1.
        Assert.Equal("{\"Md5\":\"\",\"Count\":0,\"FileSize\":1,\"FileName\":\"a\",\"Path\":\"\"}", Engine.Assets.JsonUtility.ToJson(new SFlieConfig { FileName = "a" }));
        Assert.Equal("{\"Version\":\"1\",\"Configs\":[\"\",\"LuaFile\"]}", Engine.Assets.JsonUtility.ToJson(new SVersionInfo { Version = "1", Configs = ["", "LuaFile"] }));
    }
}
