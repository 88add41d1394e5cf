/*
 * Checks that stored preferences outlast a reload and that a broken file does not block later use.
 * PlayerPrefs is static, so each test points a new host at its own temporary folder and calls
 * Reload before and after, which keeps values from passing between tests. Inside a test, Reload
 * plays the part of a new run.
 */
using Engine.Platform;
using Engine.Runtime;

namespace Engine.Tests.Platform;

[Collection(HostCollection.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("hole-prefs").FullName;

    public PlayerPrefsTests()
    {
        host.Settings.PersistentDataPath = folder;
        // The damaged-file test looks for its error in this history, so the console has to keep
        // messages.
        host.Console.HistoryCapacity = 100;
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        PlayerPrefs.Reload();
        host.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Values_survive_a_new_run_and_each_kind_reads_back_only_as_itself()
    {
        PlayerPrefs.SetInt("level", 12);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("name", "小明");
        PlayerPrefs.Reload();
        Assert.Equal(12, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("小明", PlayerPrefs.GetString("name"));
        // A key that holds another kind counts as missing, so the fallback comes back.
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7));
        Assert.Equal("none", PlayerPrefs.GetString("missing", "none"));
        PlayerPrefs.DeleteKey("level");
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("level"));
        Assert.True(PlayerPrefs.HasKey("name"));
        Assert.Equal([PlayerPrefs.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_an_error_naming_it_and_the_values_start_empty()
    {
        // The text breaks off after the comma and is not valid JSON. It is written after the
        // constructor's Reload, so the test relies on the file being read only at first use.
        File.WriteAllText(Path.Combine(folder, PlayerPrefs.FileName), "{ \"level\": 3,");
        Assert.Equal(0, PlayerPrefs.GetInt("level"));
        Assert.Contains(host.Console.History, m => m.Type == LogType.Error && m.Text.Contains(PlayerPrefs.FileName));
        Assert.True(File.Exists(Path.Combine(folder, PlayerPrefs.FileName + ".bad")));
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.Reload();
        Assert.Equal(4, PlayerPrefs.GetInt("level"));
    }
}
