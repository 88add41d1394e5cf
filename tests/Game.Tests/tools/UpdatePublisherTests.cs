/*
 * Builds small bundle folders, publishes them and checks the result at three levels: the files and
 * counters on disk, the answers of the HTTP server, and a full client update that ends with the
 * script running. Build writes content under a temporary root and bundles it into Built,
 * Publisher.Publish turns that into Out, and Served is the platform folder inside Out that the
 * tests inspect. Publishing again into the same Out is what lets counters and version carry on
 * from the previous run.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using BundleBuilder;
using Engine.Assets;
using UpdatePublisher;
using VarekEngine;
using VarekEngine.Lua;

namespace Game.Tests.Tools;

/// <summary>The publisher's layout and counters, its server, and a published set reaching the script manager through the update.</summary>
[Collection(HostCollection.Name)]
public sealed class UpdatePublisherTests : GameHostTest
{
    private readonly string root = Directory.CreateTempSubdirectory("hole-publish").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(root, true);
    }

    private string Built => Path.Combine(root, "built");
    private string Out => Path.Combine(root, "out");
    private string Served => Path.Combine(Out, "Brindo", "Windows");

    /// <summary>A bundle folder as the content build writes it, from a script and two other folders.</summary>
    private void Build(string script, string bigText)
    {
        // Repeated calls overwrite the same three files, so a second build differs only in the
        // arguments that changed.
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "LuaFiles"));
        Directory.CreateDirectory(Path.Combine(content, "Config"));
        Directory.CreateDirectory(Path.Combine(content, "Texts"));
        File.WriteAllText(Path.Combine(content, "LuaFiles", "GameStart.lua"), script);
        File.WriteAllText(Path.Combine(content, "Config", "small.txt"), "small");
        File.WriteAllText(Path.Combine(content, "Texts", "big.txt"), bigText);
        var result = ContentBuild.Run(new BuildOptions { ContentFolder = content, BundlesFolder = Built });
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
    }

    /// <summary>
    /// Repeatable text of 60,000 lowercase letters, so the same seed leaves the texts bundle's
    /// input unchanged between builds. With seed 3, index 7 gives (21 + 1) % 26 = 22, the letter w.
    /// </summary>
    private static string Big(int seed) => string.Concat(Enumerable.Range(0, 60_000).Select(i => (char)('a' + (i * seed + i / 7) % 26)));

    /// <summary>
    /// Reads one published list; an empty folder name means the root list. The dictionary keeps
    /// file order, which the script set's assertion relies on.
    /// </summary>
    private OrderedDictionary<string, SFlieConfig> List(string folder) =>
        SVersionFile.ReadConfigByPath(Path.Combine(Served, folder, "config.txt"))!;

    [Fact]
    public void A_second_publish_with_one_changed_file_raises_only_its_counter_and_the_version()
    {
        Build("source = 'one'", Big(3));
        var first = Publisher.Publish(Built, Out, new PublishOptions { GzipAbove = 20_000 });
        Assert.Equal("1.0.0.1", first.Version);
        Assert.All(first.Counters.Values, c => Assert.Equal(1, c));
        var rootList = List("");
        // The large bundle is served packed; every size is rounded up, so none counts 0.
        Assert.Contains("texts.ld.zip", rootList.Keys);
        Assert.DoesNotContain("luafiles.ld", rootList.Keys);
        // Sizes count in thousands of bytes: a file of 2,500 bytes must be listed as 3 or more,
        // since 2 would cover only 2,000.
        Assert.All(rootList.Values, c => Assert.True(c.FileSize >= 1 && c.FileSize * 1000L >= new FileInfo(Path.Combine(Served, c.FileName!)).Length));
        // Despite its .zip name the file is a plain gzip stream, not an archive with entries. The
        // block closes it before the later publishes.
        using (var gzip = new GZipStream(File.OpenRead(Path.Combine(Served, "texts.ld.zip")), CompressionMode.Decompress))
        using (var unpacked = new MemoryStream())
        {
            gzip.CopyTo(unpacked);
            Assert.Equal(File.ReadAllBytes(Path.Combine(Built, "texts.ld")), unpacked.ToArray());
        }
        // The script set: the scripts bundle, then its manifest, in the folder the script manager reads.
        Assert.Equal(["luafiles.ld", "LuaFile"], List("LuaFile").Keys);
        Assert.All(List("LuaFile").Values, c => Assert.Equal("LuaFile", c.Path));
        Assert.Equal(UpdateSiteVersion("1.0.0.1"), File.ReadAllText(Path.Combine(Served, "version.txt")));

        // Only the script differs; the same seed keeps the big text as it was.
        Build("source = 'two'", Big(3));
        var second = Publisher.Publish(Built, Out, new PublishOptions { GzipAbove = 20_000 });
        Assert.Equal("1.0.0.2", second.Version);
        // Counter keys are paths relative to the served folder, so the script bundle carries its
        // LuaFile prefix.
        Assert.Equal(["LuaFile/luafiles.ld"], second.Changed);
        Assert.Equal(2, second.Counters["LuaFile/luafiles.ld"]);
        Assert.All(second.Counters.Where(c => c.Key != "LuaFile/luafiles.ld"), c => Assert.Equal(1, c.Value));

        // Nothing was rebuilt, so neither a counter nor the version may move.
        var third = Publisher.Publish(Built, Out, new PublishOptions { GzipAbove = 20_000 });
        Assert.Empty(third.Changed);
        Assert.Equal("1.0.0.2", third.Version);
    }

    /// <summary>
    /// The exact text expected in version.txt: the label plus the folders that hold a list, where
    /// the empty name stands for the root one.
    /// </summary>
    private static string UpdateSiteVersion(string label) => JsonUtility.ToJson(new SVersionInfo { Version = label, Configs = ["", "LuaFile"] });

    [Fact]
    public async Task The_server_answers_ranges_and_the_double_slash_of_the_root_list_and_nothing_outside_its_folder()
    {
        Build("source = 'x'", "y");
        Publisher.Publish(Built, Out);
        // Placed in the parent of the served folder, where two steps up from Brindo would lead.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "no");
        await using var server = await UpdateServer.StartAsync(Out);
        using var client = new HttpClient();
        var list = await client.GetStringAsync(server.Address + "/Brindo/Windows//config.txt");
        Assert.Equal(File.ReadAllText(Path.Combine(Served, "config.txt")), list);

        var request = new HttpRequestMessage(HttpMethod.Get, server.Address + "/Brindo/Windows/LuaFile/luafiles.ld");
        // An open-ended range from byte 10, as a resumed download would ask for; the body must
        // equal the file without its first ten bytes.
        request.Headers.Range = new RangeHeaderValue(10, null);
        using var partial = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Served, "LuaFile", "luafiles.ld"))[10..], await partial.Content.ReadAsByteArrayAsync());

        foreach (var path in new[] { "/secret.txt", "/Brindo/../../secret.txt", "/Brindo/%2e%2e/%2e%2e/secret.txt", "/Brindo/Windows/nothing" })
        {
            using var answer = await client.GetAsync(server.Address + path);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        }
    }

    [Fact]
    public async Task A_published_script_set_arrives_through_the_update_and_the_script_manager_runs_it()
    {
        Build("source = 'published'", Big(5));
        Publisher.Publish(Built, Out, new PublishOptions { GzipAbove = 20_000 });
        await using var server = await UpdateServer.StartAsync(Out);
        // Both folders are new and empty, so the check finds no local set and must report that an
        // update is needed.
        Host.Settings.PersistentDataPath = Path.Combine(root, "persistent");
        Host.Settings.StreamingAssetsPath = Path.Combine(root, "streaming");
        SUpdate.Url = server.Address + "/Brindo/Windows";
        // Null means no answer yet, which keeps waiting apart from an answer of false.
        bool? needed = null;
        bool unpacked = false;
        SUpdate.Check(state => needed = state);
        Steps(() => needed is not null);
        Assert.True(needed);
        // The three stages run in order, each awaited by stepping the host. The download's
        // callback is empty because its end is polled through IsDownLoadFinished.
        SUpdate.DownLoad(() => { });
        Steps(() => SUpdate.IsDownLoadFinished);
        SUpdate.UnPack(() => unpacked = true);
        Steps(() => unpacked);

        var local = SPathTools.GetPlatformPersistentDataPath();
        // The bundle was served as texts.ld.zip, so equal bytes under the plain name show that it
        // was unpacked on arrival.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Built, "texts.ld")), File.ReadAllBytes(Path.Combine(local, "texts.ld")));
        var manager = LuaManager.Instance;
        manager.LoadLuaFiles();
        // The global is set by the published GameStart.lua, so its value proves that the
        // downloaded script ran.
        Assert.Equal("published", manager.GetLuaEnv().Global["source"]);
    }

    /// <summary>
    /// Steps the host until the condition holds and throws after 30 seconds, so a stalled update
    /// fails here and not in a later assertion.
    /// </summary>
    private void Steps(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException();
            Host.Step();
            Thread.Sleep(1);
        }
    }
}
