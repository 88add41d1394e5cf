/*
 * Exercises PlayerPrefs against real files in a temporary folder that each test gets for itself.
 * PlayerPrefs is static and holds its values in memory, so Reload plays the part of a new run: it
 * drops them, and the next access reads the file again. Tests either set values and reload, or
 * write a damaged file first and then read, and judge the outcome by the returned values, the
 * files left in the folder and the host's console history. The order matters, since a file written
 * after the values were loaded is not looked at until the next Reload.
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
        // The tests count warnings and errors in the history, so it needs room to keep them.
        host.Console.HistoryCapacity = 100;
        // Drops values that an earlier user of the static class may have left. Loading waits for
        // the first access, so a test can still write its own file after this.
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        // Forgets this test's values before its host and folder go, so that they do not reach the
        // next test. The recursive delete also covers the subfolders some tests create.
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
        // The key exists but holds a string, so asking for an int gives the caller's default, as a
        // missing key does.
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7));
        Assert.Equal("none", PlayerPrefs.GetString("missing", "none"));
        PlayerPrefs.DeleteKey("level");
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("level"));
        Assert.True(PlayerPrefs.HasKey("name"));
        // Exactly one file may remain, which also shows that saving leaves no temporary file
        // behind.
        Assert.Equal([PlayerPrefs.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_an_error_naming_it_and_the_values_start_empty()
    {
        File.WriteAllText(Path.Combine(folder, PlayerPrefs.FileName), "{ \"level\": 3,");
        Assert.Equal(0, PlayerPrefs.GetInt("level"));
        Assert.Contains(host.Console.History, m => m.Type == LogType.Error && m.Text.Contains(PlayerPrefs.FileName));
        Assert.True(File.Exists(Path.Combine(folder, PlayerPrefs.FileName + ".bad")));
        // With the damaged file out of the way, a new value must save and load normally.
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.Reload();
        Assert.Equal(4, PlayerPrefs.GetInt("level"));
    }

    /// <summary>
    /// Built from the test's own folder, so it does not follow PersistentDataPath when a test
    /// points that elsewhere.
    /// </summary>
    private string PrefsFile => Path.Combine(folder, PlayerPrefs.FileName);

    private int Warnings(string part) => host.Console.History.Count(m => m.Type == LogType.Warning && m.Text.Contains(part));

    // Texts that are valid JSON but no text in the program's strings (a Latin-1 byte, a lone surrogate), and a
    // number no float holds: each reads as absent, with one warning however often it is read, and the rest stays.
    [Theory]
    [InlineData(new byte[] { 0x52, 0x65, 0x6E, 0xE9, 0x65 }, "PlayerName")]
    [InlineData(new byte[] { 0x5C, 0x75, 0x64, 0x38, 0x30, 0x30 }, "PlayerName")]
    [InlineData(new byte[] { 0x31, 0x65, 0x34, 0x30, 0x30 }, "Volume")]
    public void A_value_that_cannot_be_read_reads_as_absent_with_one_warning(byte[] raw, string key)
    {
        bool text = key == "PlayerName";
        // Assembled from bytes, because the raw value need not be valid UTF-8 and a string would
        // not carry it unchanged. The raw bytes stand between quotes for PlayerName and bare for
        // Volume.
        File.WriteAllBytes(PrefsFile, [.. "{\"Level\": 5, \""u8, .. System.Text.Encoding.UTF8.GetBytes(key), .. "\": "u8,
            .. (text ? "\""u8 : ""u8), .. raw, .. (text ? "\""u8 : ""u8), .. "}"u8]);
        for (int i = 0; i < 3; i++)
        {
            // Only one of the two keys is in the file; the other is plainly missing and gives its
            // default too. Three rounds show that repeated reads do not repeat the warning.
            Assert.Equal("Player", PlayerPrefs.GetString("PlayerName", "Player"));
            Assert.Equal(0.5f, PlayerPrefs.GetFloat("Volume", 0.5f));
        }
        Assert.Equal(5, PlayerPrefs.GetInt("Level"));
        Assert.Equal(1, Warnings(key));
        // One unreadable value does not condemn the file: it stays in place, and setting the key
        // again replaces the bad value.
        Assert.False(File.Exists(PrefsFile + ".bad"));
        PlayerPrefs.SetString("PlayerName", "Renée");
        PlayerPrefs.Reload();
        Assert.Equal("Renée", PlayerPrefs.GetString("PlayerName"));
    }

    [Theory]
    [InlineData("tmp-folder")]
    [InlineData("prefs-folder")]
    [InlineData("data-is-a-file")]
    public void A_save_that_fails_logs_one_line_leaves_no_partial_file_and_the_values_live_on(string fault)
    {
        switch (fault)
        {
            // A folder occupies the name of the temporary file, then that of the prefs file
            // itself; in the last case a plain file stands where a parent folder is needed.
            case "tmp-folder": Directory.CreateDirectory(PrefsFile + ".tmp"); break;
            case "prefs-folder": Directory.CreateDirectory(PrefsFile); break;
            case "data-is-a-file":
                var file = Path.Combine(folder, "file");
                File.WriteAllText(file, "");
                host.Settings.PersistentDataPath = Path.Combine(file, "data");
                break;
        }
        for (int i = 0; i < 100; i++) PlayerPrefs.SetInt("Frame", i);
        PlayerPrefs.SetString("PlayerName", "Ada");
        Assert.Equal((99, "Ada"), (PlayerPrefs.GetInt("Frame"), PlayerPrefs.GetString("PlayerName")));
        // All 101 sets meet the same fault, yet only one warning may appear.
        Assert.Equal(1, Warnings("cannot save"));
        // File.Exists is false for a folder, so the one made for "tmp-folder" does not count as a
        // leftover.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [SkippableFact]
    public void In_a_read_only_folder_a_damaged_file_is_kept_and_the_game_goes_on_with_what_it_has_in_memory()
    {
        File.WriteAllText(PrefsFile, "{ \"level\": 3,");
        // Skipping happens before the try block, as there is no flag to clear when setting it
        // failed.
        Skip.IfNot(Chattr("+i"), "the folder cannot be made read-only here (chattr)");
        try
        {
            Assert.Equal(0, PlayerPrefs.GetInt("level"));
            PlayerPrefs.SetInt("level", 4);
            Assert.Equal(4, PlayerPrefs.GetInt("level"));
        }
        finally
        {
            // Without this the folder could be neither written to below nor deleted in Dispose.
            Chattr("-i");
        }
        // The flag on the folder bars adding, renaming and removing entries, but the file inside
        // can still be overwritten, so its text is compared.
        Assert.Equal("{ \"level\": 3,", File.ReadAllText(PrefsFile));
        // Writable again: the damaged file goes aside before anything replaces it.
        PlayerPrefs.SetInt("level", 5);
        Assert.Equal("{ \"level\": 3,", File.ReadAllText(PrefsFile + ".bad"));
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("level"));
    }

    /// <summary>
    /// False covers both a non-zero exit, such as missing rights or an unsupported file system, and
    /// a system without the program, where Start throws Win32Exception.
    /// </summary>
    private bool Chattr(string flag)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, folder]) { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void A_second_damaged_file_keeps_the_first_copy_a_null_file_goes_aside_too_and_a_byte_order_mark_is_read()
    {
        File.WriteAllText(PrefsFile, "{ broken");
        Assert.Equal(0, PlayerPrefs.GetInt("level"));
        PlayerPrefs.Reload();
        // This is valid JSON but holds no set of values, so it is treated as damaged. The Reload
        // before it is needed for the file to be read at all.
        File.WriteAllText(PrefsFile, "null");
        Assert.Equal(0, PlayerPrefs.GetInt("level"));
        Assert.Equal("{ broken", File.ReadAllText(PrefsFile + ".bad"));
        // The name .bad is taken, so the next copy gets a number and the first stays untouched.
        Assert.Equal("null", File.ReadAllText(PrefsFile + ".bad.2"));
        Assert.Equal(2, host.Console.History.Count(m => m.Type == LogType.Error && m.Text.Contains("set aside")));

        // A key that is no text cannot be read whole either.
        PlayerPrefs.Reload();
        File.WriteAllBytes(PrefsFile, [.. "{\"Ren"u8, 0xE9, .. "e\": 1}"u8]);
        Assert.Equal(0, PlayerPrefs.GetInt("level"));
        Assert.True(File.Exists(PrefsFile + ".bad.3"));

        PlayerPrefs.Reload();
        // The three leading bytes are the UTF-8 byte order mark. They must be skipped and not
        // taken for damage, so no fourth copy appears.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. "{\"level\": 7}"u8]);
        Assert.Equal(7, PlayerPrefs.GetInt("level"));
        Assert.False(File.Exists(PrefsFile + ".bad.4"));
    }
}
