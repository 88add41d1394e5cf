/*
 * Runs the engine's web requests against an HTTP server on the loopback address that the tests
 * answer themselves. The constructor starts the server with Answer as its handler, and Answer
 * picks a reply by path, handing the paths that serve the large body to ServeData. Each test
 * builds a URL from the prefix, starts a request, finishes it with Wait and reads the result from
 * the request or from disk. xUnit makes a new instance for each test case, so each has its own
 * server, while the two byte arrays are static and shared.
 */
using System.Net;
using System.Text;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer server;
    private readonly string prefix;

    public WebRequestTests()
    {
        server = new LoopbackHttpServer(Answer);
        prefix = server.Prefix;
    }

    /// <summary>
    /// The path decides the reply: the form path echoes the request's body, so a test can read back
    /// exactly what was sent, and other paths outside the large-body set get the short Chinese text
    /// or the picture. The missing path sends that text too, but with status 404.
    /// </summary>
    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        if (path is "/data" or "/norange" or "/short")
        {
            await ServeData(context, path);
            return;
        }
        string body = path == "/form" ? await new StreamReader(context.Request.InputStream).ReadToEndAsync() : "你好";
        // The status has to be set before the body, because the first write sends the headers.
        context.Response.StatusCode = path == "/missing" ? 404 : 200;
        var bytes = path == "/img.png" ? Png : Encoding.UTF8.GetBytes(body);
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    /// <summary>
    /// The i / 251 term shifts the pattern as it goes on, so a piece written at the wrong offset
    /// shows: index 0 holds 0, while index 256 gives 1792 + 1, which is 1 as a byte.
    /// </summary>
    private static readonly byte[] Data = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    /// <summary>
    /// Honours a range for one path and ignores it for the others, which then get the full body
    /// with status 200.
    /// </summary>
    private static async Task ServeData(HttpListenerContext context, string path)
    {
        var response = context.Response;
        long from = 0;
        var range = context.Request.Headers["Range"];
        if (path == "/data" && range is not null && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            // For "bytes=60000-" the first six characters and the closing dash go, leaving 60000;
            // the reply then announces bytes 60000-199999/200000 and a length of 140,000.
            from = long.Parse(range[6..].TrimEnd('-'));
            response.StatusCode = 206;
            response.AddHeader("Content-Range", $"bytes {from}-{Data.Length - 1}/{Data.Length}");
        }
        response.ContentLength64 = Data.Length - from;
        if (path == "/short")
        {
            // The header has promised 200,000 bytes, but 50,000 are sent before the connection is
            // dropped, so the client sees a body cut short rather than a small complete one.
            await response.OutputStream.WriteAsync(Data.AsMemory(0, 50_000));
            await response.OutputStream.FlushAsync();
            response.Abort();
            return;
        }
        await response.OutputStream.WriteAsync(Data.AsMemory((int)from));
        response.Close();
    }

    /// <summary>
    /// The "sub" folder is named but not created. A test that needs an earlier file there makes the
    /// folder first; the plain download test does not, so the download itself has to create it.
    /// </summary>
    private static string TempFile(out DirectoryInfo dir)
    {
        dir = Directory.CreateTempSubdirectory("hole-web");
        return Path.Combine(dir.FullName, "sub", "body.bin");
    }

    [Fact]
    public void A_download_writes_the_body_to_its_file_and_its_progress_reads_1_only_once_done()
    {
        var file = TempFile(out var dir);
        try
        {
            var request = WebRequest.Download(prefix + "data", file);
            Assert.True(request.Progress < 1f);
            while (request.ReceivedBytes < Data.Length) Thread.Sleep(1);
            // The byte count grows while the transfer runs, but nothing has called Wait or Poll
            // yet, so progress must stay below 1 even at 200,000 of 200,000.
            Assert.True(request.Progress < 1f, "the whole body is in but the request is not yet done");
            request.Wait();
            Assert.Equal(1f, request.Progress);
            Assert.Null(request.Error);
            // The body went to the file, so none of it is held in memory.
            Assert.Empty(request.Bytes);
            Assert.Equal(Data.Length, request.TotalBytes);
            Assert.Equal(Data, File.ReadAllBytes(file));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("data", true)]
    [InlineData("norange", false)]
    public void A_resumed_download_appends_when_the_server_honours_the_range_and_starts_over_when_not(string path, bool resumed)
    {
        var file = TempFile(out var dir);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // What an earlier, interrupted run left: the first bytes, and for the plain server some that are wrong.
            File.WriteAllBytes(file, Data[..70_000].Select((b, i) => i < 60_000 ? b : (byte)0).ToArray()[..(resumed ? 60_000 : 70_000)]);
            // The file's length is the offset asked for. With 60,000 good bytes the server sends
            // the other 140,000 to append; with 70,000 bytes, the last 10,000 zeroed, it sends
            // everything, and a file not rewritten from its start would differ from Data.
            var request = WebRequest.Download(prefix + path, file, new FileInfo(file).Length).Wait();
            Assert.Null(request.Error);
            Assert.Equal(resumed, request.Resumed);
            // The total is the size of the whole body, also when only the rest of it was sent.
            Assert.Equal(Data.Length, request.TotalBytes);
            Assert.Equal(Data, File.ReadAllBytes(file));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("short")]
    public void A_failed_download_reports_it_and_keeps_what_is_good(string path)
    {
        var file = TempFile(out var dir);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "before");
            var request = WebRequest.Download(prefix + path, file).Wait();
            Assert.NotNull(request.Error);
            // Progress 1 means finished, not successful; Error tells the two apart.
            Assert.Equal(1f, request.Progress);
            // A refusal leaves the file alone; a body cut short leaves what arrived, to resume from.
            if (path == "missing") Assert.Equal("before", File.ReadAllText(file));
            else Assert.True(new FileInfo(file).Length <= 50_000);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Stops the server after each test case.
    /// </summary>
    public void Dispose() => server.Dispose();

    // Two pixels, red on the left, blue on the right, so a flipped or mirrored decode shows.
    private static readonly byte[] Png = MakePng();

    private static byte[] MakePng()
    {
        var t = new Engine.Rendering.Texture2D(2, 1);
        t.SetPixel(0, 0, new Engine.Mathematics.Color32(255, 0, 0, 255));
        t.SetPixel(1, 0, new Engine.Mathematics.Color32(0, 0, 255, 255));
        return Engine.Rendering.ImageConversion.EncodeToPng(t);
    }

    [Fact]
    public void A_texture_downloads_from_http_and_from_a_file_url()
    {
        var file = Path.Combine(Path.GetTempPath(), "hole-tex-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, Png);
        try
        {
            // The same picture is read over HTTP and from disk, and both must pass the same
            // checks.
            foreach (var url in new[] { prefix + "img.png", new Uri(file).AbsoluteUri })
            {
                var request = WebRequest.GetTexture(url).Wait();
                Assert.Null(request.Error);
                var t = request.Texture!;
                Assert.Equal((2, 1), (t.Width, t.Height));
                Assert.Equal(new Engine.Mathematics.Color32(255, 0, 0, 255), t.GetPixel(0, 0));
                Assert.Equal(new Engine.Mathematics.Color32(0, 0, 255, 255), t.GetPixel(1, 0));
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("hello")]
    [InlineData("file:///no/such/head.png")]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("not a url")]
    public void A_texture_that_cannot_be_had_fails_with_an_error_and_no_texture(string where)
    {
        // Entries with a colon or a space are used as they stand; the rest are paths on the test
        // server. So "missing" fails on its 404, while "hello" arrives with status 200 and fails
        // because its text is no picture.
        var url = where.Contains(':') || where.Contains(' ') ? where : prefix + where;
        var request = WebRequest.GetTexture(url).Wait();
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void A_get_finishes_on_poll_with_its_text_and_calls_back_once()
    {
        var request = WebRequest.Get(prefix + "hello");
        int calls = 0;
        request.Completed += r => calls++;
        request.Wait();
        Assert.True(request.IsDone);
        Assert.Equal("你好", request.Text);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        // Wait has already finished the request, so one more Poll must not raise Completed again.
        request.Poll();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_form_post_sends_its_fields()
    {
        // The server echoes the body, so Text is the encoded form itself, with the space in "x y"
        // sent as a plus.
        var request = WebRequest.PostForm(prefix + "form", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" }).Wait();
        Assert.Equal("a=1&b=x+y", request.Text);
        // Fields go in the order given.
        var ordered = WebRequest.PostForm(prefix + "form", [new("z", "1"), new("a", "2"), new("m", "3")]).Wait();
        Assert.Equal("z=1&a=2&m=3", ordered.Text);
    }

    [Theory]
    [InlineData("missing", "404")]
    [InlineData(null, "")]
    public void A_failure_reports_an_error_and_no_status_of_success(string? path, string expected)
    {
        // The null row goes to port 1 instead of the test server, so it covers a connection that
        // fails before there is any status.
        var url = path is null ? "http://127.0.0.1:1/nothing" : prefix + path;
        var request = WebRequest.Get(url).Wait();
        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error);
        Assert.NotEqual(200, request.ResponseCode);
    }
}
