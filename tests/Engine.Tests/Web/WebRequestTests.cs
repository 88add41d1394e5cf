using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string prefix;

    public WebRequestTests()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        _ = Serve();
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            string body = path == "/form" ? await new StreamReader(context.Request.InputStream).ReadToEndAsync() : "你好";
            context.Response.StatusCode = path == "/missing" ? 404 : 200;
            var bytes = path == "/img.png" ? Png : Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();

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
        request.Poll();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_form_post_sends_its_fields()
    {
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
        var url = path is null ? "http://127.0.0.1:1/nothing" : prefix + path;
        var request = WebRequest.Get(url).Wait();
        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error);
        Assert.NotEqual(200, request.ResponseCode);
    }
}
