/*
 * Drives SUpdate through its three stages, Check, DownLoad and UnPack, and compares what lands in
 * the local folder with what the test's own server offers. Each test publishes a version record,
 * one config list per folder and the files, then runs Check before DownLoad, because the check
 * works out the sizes and the files to fetch. Callbacks are collected in the fields, and frames
 * are stepped until one of them has something to show. Faults come from the site's Fault hook,
 * which answers a request itself when it returns true and lets the site serve it normally when it
 * returns false.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using VarekEngine;

namespace Game.Tests.Framework.Update;

/// <summary>The update flow against a real HTTP server on loopback, writing real files into a folder of the test.</summary>
[Collection(HostCollection.Name)]
public sealed class SUpdateTests : GameHostTest
{
    private readonly UpdateSite site = new();
    /// <summary>
    /// One entry per answered check: true when there is something to fetch, false when not. Clear
    /// it before a second Check, or the wait there ends at once on the old answer.
    /// </summary>
    private readonly List<bool> checks = new();
    private readonly List<string> failures = new();
    private int reports;

    /// <summary>
    /// SUpdate keeps its settings in static members, so they are set afresh for each test. The
    /// short RetryPause keeps tests that go through several failing passes quick.
    /// </summary>
    public SUpdateTests()
    {
        Host.Settings.PersistentDataPath = site.Persistent;
        Host.Settings.StreamingAssetsPath = site.Streaming;
        SUpdate.Url = site.Url;
        SUpdate.RetryPause = 0.2f;
    }

    public override void Dispose()
    {
        // The host goes down first, while the server and the folders it works with still exist.
        base.Dispose();
        site.Dispose();
    }

    /// <summary>Steps frames (game time runs 1/60 s a frame) until <paramref name="done"/>, giving the network real time.</summary>
    private void StepUntil(Func<bool> done, string what, double seconds = 30)
    {
        // The limit is measured in real time, because game time runs ahead of it here: a frame
        // counts 1/60 s but takes little more than the 1 ms sleep.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("still waiting for " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    private void Check()
    {
        // Exactly one of the two callbacks is expected, so the wait ends when either list has an
        // entry. A failed check therefore returns normally, and the test has to look at failures
        // itself.
        SUpdate.Check(checks.Add, failures.Add);
        StepUntil(() => checks.Count > 0 || failures.Count > 0, "the check");
    }

    private void DownLoad()
    {
        // A failure left over from the check would end this wait before the download has done
        // anything.
        SUpdate.DownLoad(() => reports++, failures.Add);
        StepUntil(() => SUpdate.IsDownLoadFinished || failures.Count > 0, "the download");
    }

    /// <summary>A root list (the empty folder) and a "LuaFile" list, with their files served.</summary>
    private (string Root, string Lua) PublishTwoFolders(string version = "1.0.0.2")
    {
        var a = UpdateSite.Bytes(3000, 1);
        var b = UpdateSite.Bytes(5000, 2);
        site.Serve("a.ld", a);
        site.Serve("LuaFile/b.ld", b);
        // The arguments are name, counter, size, digest and folder. The size is the figure that
        // progress is counted in and is not compared with the bytes served: 3000 bytes are listed
        // as 3 and 5000 as 5, so both lists together come to 8.
        var root = UpdateSite.Line("a.ld", 2, 3, UpdateSite.Md5(a), "");
        var lua = UpdateSite.Line("b.ld", 1, 5, UpdateSite.Md5(b), "LuaFile");
        site.Serve("version.txt", UpdateSite.Version(version, "", "LuaFile"));
        site.Serve("config.txt", root);
        site.Serve("LuaFile/config.txt", lua);
        return (root, lua);
    }

    [Fact]
    public void A_clean_pass_fetches_both_folders_and_leaves_the_local_lists_equal_to_the_servers()
    {
        var (rootList, luaList) = PublishTwoFolders();
        Check();
        Assert.Equal([true], checks);
        // Nothing is installed yet, so both files count: 3 + 5 = 8.
        Assert.Equal(8, SUpdate.MaxDownSize);
        Assert.Equal("1.0.0.2", SUpdate.Version);
        // The root folder's list is asked for with two slashes, as the empty entry makes it.
        Assert.Contains("/Brindo/Windows//config.txt", site.Requests);
        Assert.Equal(1, CountContaining("StreamingAssetsPath Version File Is Not Exist..."));
        Assert.Equal(1, CountContaining("本地版号:0.0.0.0001 -- 服务端版号:1.0.0.2"));

        DownLoad();
        Assert.Empty(failures);
        Assert.Equal(8, SUpdate.CurDownSize);
        Assert.Equal(1f, SUpdate.Progress);
        Assert.Equal(site.ServerText("version.txt"), site.LocalText("version.txt"));
        // The lists are compared as whole texts, so a list written back with other spacing or
        // another order of keys would fail here.
        Assert.Equal(rootList, site.LocalText("config.txt"));
        Assert.Equal(luaList, site.LocalText("LuaFile/config.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(site.ServerRoot, "LuaFile/b.ld")), File.ReadAllBytes(Path.Combine(site.Local, "LuaFile/b.ld")));
        // No temporary file is left beside the installed ones.
        Assert.DoesNotContain(site.LocalFiles(), f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));

        // The next start finds nothing to fetch.
        checks.Clear();
        // This check reads the version and lists just installed; their counters equal the
        // server's, so the answer is false.
        Check();
        Assert.Equal([false], checks);
    }

    [Fact]
    public void One_file_fetched_in_full_on_the_third_report_ends_at_its_size_with_the_speed_of_three_reports()
    {
        var body = UpdateSite.Bytes(100_000, 3);
        site.Serve("big.ld", body);
        site.Serve("version.txt", UpdateSite.Version("2", ""));
        site.Serve("config.txt", UpdateSite.Line("big.ld", 1, 100));
        // Holds the body back until the second report has been seen, so the file can complete no
        // earlier than the third.
        var gate = new SemaphoreSlim(0);
        var sent = new TaskCompletionSource();
        site.Fault = async context =>
        {
            if (!context.Request.Path.Value!.EndsWith("big.ld", StringComparison.Ordinal)) return false;
            await gate.WaitAsync();
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body);
            await context.Response.CompleteAsync();
            sent.TrySetResult();
            return true;
        };
        Check();
        var seen = new List<(int Cur, float Progress, int Speed)>();
        SUpdate.DownLoad(() => seen.Add((SUpdate.CurDownSize, SUpdate.Progress, SUpdate.DownSpeed)));
        Assert.Single(seen); // the first report comes at once
        // 0.12 s of game time is enough for one further report and too short for two.
        Host.StepSeconds(0.12f);
        Assert.Equal(2, seen.Count);
        gate.Release();
        // Real time passes here without a frame, so no report can come while the body is still
        // arriving. Waiting with StepUntil would add reports and change the speed.
        StepUntilRealTime(() => sent.Task.IsCompleted);
        Assert.True(sent.Task.IsCompleted);
        // The body is in once the file holds it; then the request completes on its pool thread.
        var partial = Path.Combine(site.Local, "big.ld.c1.part");
        StepUntilRealTime(() => File.Exists(partial) && new FileInfo(partial).Length == body.Length);
        Thread.Sleep(500);
        StepUntil(() => SUpdate.IsDownLoadFinished, "the end of the file");
        Assert.Equal(4, seen.Count); // three reports and the call after the last file
        // The speed is the size over the time of the reports: 100 over three steps of 0.1 s is
        // 333.3, cut to 333.
        Assert.Equal((100, 1f, 333), seen[2]);
        Assert.Equal(seen[2], seen[3]);
    }

    /// <summary>
    /// Gives up silently after 20 s, so a caller that depends on the condition has to assert it
    /// afterwards.
    /// </summary>
    private static void StepUntilRealTime(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
    }

    [Fact]
    public void After_a_failed_file_the_whole_list_is_fetched_again_from_the_first_file_and_the_figures_count_on()
    {
        PublishTwoFolders();
        int refusals = 0;
        site.Fault = context =>
        {
            // The counter moves only for b.ld, because the left side is tested first. The first
            // request for it gets the 500, and later ones are served.
            if (!context.Request.Path.Value!.EndsWith("/b.ld", StringComparison.Ordinal) || refusals++ > 0) return Task.FromResult(false);
            context.Response.StatusCode = 500;
            return Task.FromResult(true);
        };
        Check();
        DownLoad();
        Assert.Empty(failures);
        var files = site.Requests.Where(r => r.EndsWith(".ld", StringComparison.Ordinal)).ToArray();
        // a.ld had already arrived in the first pass and is still asked for again.
        Assert.Equal(["/Brindo/Windows/a.ld", "/Brindo/Windows/LuaFile/b.ld", "/Brindo/Windows/a.ld", "/Brindo/Windows/LuaFile/b.ld"], files);
        Assert.Equal(1, CountContaining("Down Load File Is Error: b.ld"));
        Assert.Equal(1, CountContaining("重新加载出错误文件......"));
        // The figures are kept as they are counted: the second pass counts on from the first one's total.
        Assert.Equal(16, SUpdate.CurDownSize);
        // Both passes add 3 + 5, the refused file included, so 16 of 8 gives 2. Progress is not
        // capped here; whoever displays it must do that.
        Assert.Equal(2f, SUpdate.Progress);
    }

    [Fact]
    public void Updating_off_or_no_address_never_calls_back_and_asks_the_server_nothing()
    {
        PublishTwoFolders();
        SUpdate.Open = false;
        SUpdate.Check(checks.Add, failures.Add);
        // Switched on again so that the second call gets as far as looking at the address.
        SUpdate.Open = true;
        SUpdate.Url = "";
        SUpdate.Check(checks.Add, failures.Add);
        // Well past the retry pause, so a delayed callback or request would have shown up.
        Host.StepSeconds(1f);
        Assert.Empty(checks);
        Assert.Empty(failures);
        Assert.Empty(site.Requests);
        Assert.Equal(1, CountContaining("SUpdate Url Is Null....."));
    }

    [Fact]
    public void A_file_cut_off_mid_body_is_resumed_by_a_range_request_on_the_next_pass_and_arrives_whole()
    {
        var body = UpdateSite.Bytes(600_000, 4);
        site.Serve("big.ld", body);
        site.Serve("version.txt", UpdateSite.Version("2", ""));
        site.Serve("config.txt", UpdateSite.Line("big.ld", 1, 600, UpdateSite.Md5(body)));
        int cut = 0;
        site.Fault = async context =>
        {
            // Only the first request for the file is cut off; the resumed one is served by the
            // site itself.
            if (!context.Request.Path.Value!.EndsWith("big.ld", StringComparison.Ordinal) || cut++ > 0) return false;
            // The server goes away after a part of the body.
            context.Response.ContentLength = body.Length;
            // 250,000 of the 600,000 bytes announced are sent, so the client can tell that the
            // body is incomplete.
            await context.Response.Body.WriteAsync(body.AsMemory(0, 250_000));
            await context.Response.Body.FlushAsync();
            // Gives the client time to put the received bytes into its partial file. Without it
            // the abort could come before anything is kept, and there would be nothing to resume.
            await Task.Delay(200);
            context.Abort();
            return true;
        };
        Check();
        DownLoad();
        Assert.Empty(failures);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(site.Local, "big.ld")));
        // The first request asks for the whole file without a range, so a single one is recorded.
        var range = Assert.Single(site.Ranges);
        Assert.StartsWith("/Brindo/Windows/big.ld bytes=", range);
        // How much was kept depends on timing, so the test rules out only a start at zero.
        Assert.NotEqual("/Brindo/Windows/big.ld bytes=0-", range);
        Assert.Equal(1, CountContaining("Resume Down Load File: big.ld from byte"));
    }

    [Fact]
    public void A_partial_file_left_by_an_earlier_run_is_resumed_and_one_of_another_revision_is_dropped()
    {
        var body = UpdateSite.Bytes(50_000, 5);
        site.Serve("x.ld", body);
        site.Serve("version.txt", UpdateSite.Version("2", ""));
        // The counter 7 decides which partial file fits: the one ending in ".c7.part" is
        // continued, the ".c6.part" one is deleted. The digest covers the whole file, so the kept
        // bytes are verified along with the new ones.
        site.Serve("config.txt", UpdateSite.Line("x.ld", 7, 50, UpdateSite.Md5(body)));
        site.Keep("x.ld.c7.part", body[..20_000]);
        site.Keep("x.ld.c6.part", "old bytes");
        Check();
        DownLoad();
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(site.Local, "x.ld")));
        // 20,000 bytes are on disk, numbered 0 to 19,999, so the request starts at 20000 and is
        // open at the end.
        Assert.Equal(["/Brindo/Windows/x.ld bytes=20000-"], site.Ranges);
        Assert.False(File.Exists(Path.Combine(site.Local, "x.ld.c6.part")));
    }

    [Fact]
    public void A_file_whose_digest_differs_is_never_installed_and_the_update_fails_after_the_bounded_passes()
    {
        site.Serve("good.ld", UpdateSite.Bytes(1000, 6));
        site.Serve("bad.ld", UpdateSite.Bytes(1000, 7));
        site.Serve("version.txt", UpdateSite.Version("2", ""));
        // good.ld is listed with its true digest in capitals. bad.ld is served from seed 7 but
        // listed with the digest of seed 8, so it can never match, however often it is fetched.
        site.Serve("config.txt", UpdateSite.Line("good.ld", 1, 1, UpdateSite.Md5(UpdateSite.Bytes(1000, 6)).ToUpperInvariant()) + "\n" +
            UpdateSite.Line("bad.ld", 1, 1, UpdateSite.Md5(UpdateSite.Bytes(1000, 8))));
        site.Keep("version.txt", UpdateSite.Version("1"));
        Check();
        DownLoad();
        var reason = Assert.Single(failures);
        Assert.Contains("bad.ld", reason);
        Assert.False(SUpdate.IsDownLoadFinished);
        // One request per pass, and the failure is reported once, after the last pass.
        Assert.Equal(SUpdate.MaxPasses, site.Requests.Count(r => r.EndsWith("bad.ld", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(site.Local, "bad.ld")));
        // The good file (its digest in capitals) is in and listed; the version stays the local one.
        Assert.True(File.Exists(Path.Combine(site.Local, "good.ld")));
        Assert.Contains("good.ld", site.LocalText("config.txt"));
        Assert.DoesNotContain("bad.ld", site.LocalText("config.txt"));
        Assert.Equal(UpdateSite.Version("1"), site.LocalText("version.txt"));
        // The local list names just the files that were installed, so the local state is complete
        // although the update failed.
        Assert.True(SUpdate.LocalFilesComplete());
        Assert.Equal(1, CountContaining("Update failed: could not fetch bad.ld"));
    }

    /// <summary>
    /// Each row is the kind of answer, its HTTP status and a part of the expected reason. The last
    /// three arrive with 200 and fail on their content: no JSON, JSON that is no record, and a
    /// valid record whose folder climbs out.
    /// </summary>
    public static TheoryData<string, int, string> BrokenVersions => new()
    {
        { "missing", 404, "404" },
        { "failing", 500, "500" },
        { "garbage", 200, "not a version record" },
        { "a list", 200, "not a version record" },
        { "outside", 200, "outside the update" },
    };

    [Theory]
    [MemberData(nameof(BrokenVersions))]
    public void A_version_file_that_cannot_be_fetched_or_read_fails_the_check_after_the_bounded_tries(string kind, int status, string expected)
    {
        site.Fault = async context =>
        {
            if (!context.Request.Path.Value!.EndsWith("version.txt", StringComparison.Ordinal)) return false;
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(kind switch
            {
                "garbage" => "<html>oops",
                "a list" => "[1,2]",
                "outside" => UpdateSite.Version("9", "", "../../elsewhere"),
                _ => "",
            });
            return true;
        };
        Check();
        Assert.Empty(checks);
        var reason = Assert.Single(failures);
        Assert.Contains(expected, reason);
        // Content that cannot be used is retried just like an HTTP error, up to the same bound.
        Assert.Equal(SUpdate.MaxPasses, site.Requests.Count(r => r.EndsWith("version.txt", StringComparison.Ordinal)));
        Assert.Equal(reason, SUpdate.FailReason);
        Assert.False(Directory.Exists(Path.Combine(site.Root, "elsewhere")));
    }

    /// <summary>
    /// Each row is a folder and a name. They leave the root by a parent step in the name, by one in
    /// the folder, by one hidden behind a subfolder, and by an absolute folder or name, which
    /// Path.Combine would take in place of the root.
    /// </summary>
    public static TheoryData<string?, string> UnsafeEntries => new()
    {
        { null, "../evil.ld" },
        { "..", "evil.ld" },
        { "sub/../../..", "evil.ld" },
        { "/tmp", "evil.ld" },
        { null, "/tmp/evil.ld" },
    };

    [Theory]
    [MemberData(nameof(UnsafeEntries))]
    public void A_listed_file_that_would_land_outside_the_platform_root_fails_and_nothing_is_written_outside(string? path, string name)
    {
        site.Serve("ok.ld", "fine");
        site.Serve("version.txt", UpdateSite.Version("2", ""));
        site.Serve("config.txt", UpdateSite.Line("ok.ld", 1) + "\n" + UpdateSite.Line(name, 1, path: path));
        // Taken before the update runs, so that what it writes can be told from what was there
        // already.
        var before = site.LocalFiles();
        Check();
        DownLoad();
        Assert.Single(failures);
        // The entry is refused again in each pass, and before any request is made for it.
        Assert.Equal(SUpdate.MaxPasses, CountContaining("Down Load File Is Outside The Update: "));
        Assert.DoesNotContain(site.Requests, r => r.Contains("evil", StringComparison.Ordinal));
        Assert.False(File.Exists("/tmp/evil.ld"));
        var written = site.LocalFiles().Except(before).ToArray();
        Assert.All(written, f => Assert.StartsWith("persistent/Windows/", f));
        // The valid file is installed and listed, but version.txt is missing: a failed update must
        // not claim the new version.
        Assert.Equal(["persistent/Windows/config.txt", "persistent/Windows/ok.ld"], written);
    }

    [SkippableFact]
    public void A_write_that_fails_for_want_of_space_leaves_no_file_and_fails_the_file()
    {
        // The device exists on Linux; elsewhere the test is skipped, not failed.
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full on this system");
        site.Serve("x.ld", UpdateSite.Bytes(20_000, 9));
        site.Serve("version.txt", UpdateSite.Version("2", ""));
        site.Serve("config.txt", UpdateSite.Line("x.ld", 1, 20));
        Directory.CreateDirectory(site.Local);
        // Every write of the arriving file goes to a device that is always full.
        File.CreateSymbolicLink(Path.Combine(site.Local, "x.ld.c1.part"), "/dev/full");
        Check();
        DownLoad();
        Assert.Single(failures);
        Assert.False(File.Exists(Path.Combine(site.Local, "x.ld")));
        // No file was installed, so neither a list nor a version is written.
        Assert.False(File.Exists(Path.Combine(site.Local, "config.txt")));
        Assert.False(File.Exists(Path.Combine(site.Local, "version.txt")));
    }

    [Fact]
    public void A_local_version_or_list_that_does_not_parse_reads_as_absent_with_one_line()
    {
        PublishTwoFolders();
        site.Keep("version.txt", "{not json");
        Check();
        Assert.Equal(1, CountContaining("Local Version File Is Error, read as absent"));
        Assert.Equal(0, CountContaining("StreamingAssetsPath Version File Is Not Exist..."));
        // Without a readable local version everything counts as missing, as on a first start.
        Assert.Equal(8, SUpdate.MaxDownSize);

        // The version names the folders; a list in one of them that does not parse counts as empty.
        site.Keep("version.txt", UpdateSite.Version("1", "", "LuaFile"));
        // Counter 2 equals the server's, which is enough to leave a.ld out: neither its digest nor
        // its presence on disk is looked at here.
        site.Keep("config.txt", UpdateSite.Line("a.ld", 2, 3));
        site.Keep("LuaFile/config.txt", "oops\n");
        checks.Clear();
        // Counts from here on, to leave out the lines of the first check.
        int before = Texts.Count();
        Check();
        // The 3 of a.ld drops out, and the 5 of b.ld stays because its list reads as empty.
        Assert.Equal(5, SUpdate.MaxDownSize);
        Assert.Equal(1, Texts.Skip(before).Count(t => t.Contains("Read Version By Text Config Is Error", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_retry_starts_clean_and_never_writes_a_list_kept_from_an_earlier_try()
    {
        PublishTwoFolders("1.0.0.2");
        // Loads the first lists into memory without downloading, which is the state a retry starts
        // from.
        Check();
        // The server publishes again before the retry: only the new texts may land.
        var c = UpdateSite.Bytes(2000, 10);
        site.Serve("c.ld", c);
        var newRoot = UpdateSite.Line("c.ld", 1, 2, UpdateSite.Md5(c), "");
        site.Serve("config.txt", newRoot);
        site.Serve("version.txt", UpdateSite.Version("1.0.0.3", ""));
        checks.Clear();
        Check();
        // Only c.ld counts; figures kept from the first check would make this 8 or 10.
        Assert.Equal(2, SUpdate.MaxDownSize);
        DownLoad();
        Assert.Equal(2, SUpdate.CurDownSize);
        Assert.Equal(newRoot, site.LocalText("config.txt"));
        Assert.Equal(UpdateSite.Version("1.0.0.3", ""), site.LocalText("version.txt"));
    }

    [Fact]
    public void Unpacking_turns_each_package_into_its_file_and_removes_the_packages_about_three_seconds_later()
    {
        var inner = UpdateSite.Bytes(40_000, 11);
        var zip = UpdateSite.Gzip(inner);
        site.Serve("a/b.bin.zip", zip);
        // Half a package, listed below without a digest, so the download accepts it and the damage
        // shows only when it is unpacked. The digest of the other one is that of the packed bytes,
        // not of their content.
        site.Serve("a/c.bin.zip", zip[..(zip.Length / 2)]);
        site.Serve("version.txt", UpdateSite.Version("2", "a"));
        site.Serve("a/config.txt", UpdateSite.Line("b.bin.zip", 1, 40, UpdateSite.Md5(zip), "a") + "\n" + UpdateSite.Line("c.bin.zip", 1, 20, "", "a"));
        site.Keep("a/c.bin", "the old c");
        Check();
        DownLoad();
        bool finished = false;
        SUpdate.UnPack(() => finished = true);
        // Unpacking waits about half a second: nothing has happened after 0.4 s, and all is done
        // after 0.6 s.
        Host.StepSeconds(0.4f);
        Assert.False(finished);
        Assert.False(File.Exists(Path.Combine(site.Local, "a/b.bin")));
        Host.StepSeconds(0.2f);
        Assert.True(finished);
        Assert.Equal(inner, File.ReadAllBytes(Path.Combine(site.Local, "a/b.bin")));
        Assert.True(File.Exists(Path.Combine(site.Local, "a/b.bin.zip")));
        // A package cut short leaves the file it would replace as it was, and is fetched again next time.
        Assert.Equal("the old c", site.LocalText("a/c.bin"));
        Assert.Equal(1, CountContaining("UnPack File Is Error: "));
        Assert.DoesNotContain("c.bin.zip", site.LocalText("a/config.txt"));
        // Brings the time since UnPack to 3.1 s, just past the point at which the packages are
        // deleted.
        Host.StepSeconds(2.5f);
        Assert.False(File.Exists(Path.Combine(site.Local, "a/b.bin.zip")));
        Assert.False(File.Exists(Path.Combine(site.Local, "a/c.bin.zip")));
        Assert.Equal(["a/b.bin", "a/c.bin", "a/config.txt", "version.txt"],
            Directory.GetFiles(site.Local, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(site.Local, f)).Order(StringComparer.Ordinal));

        checks.Clear();
        Check();
        Assert.Equal([true], checks);
        // Only the damaged package, size 20, is due again. The entry of the good one stays in the
        // local list although its package is gone, so its 40 is not added.
        Assert.Equal(20, SUpdate.MaxDownSize);
    }
}
