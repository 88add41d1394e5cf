/*
 * Checks the engine's web request against a small HTTP listener on the loopback address. The
 * constructor picks a port, starts the listener and sets Serve going, which answers requests one
 * after another until Dispose closes the listener. The request's path picks the answer: /form
 * echoes the posted body, /missing gives 404, and other paths give 200 with a short UTF-8 text.
 */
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
        // Port 0 lets the system choose a free port. The listener's prefix needs a real number, so
        // the port is read here and released before the listener takes it.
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
                // Closing the listener makes the pending wait throw, which ends the loop.
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            string body = path == "/form" ? await new StreamReader(context.Request.InputStream).ReadToEndAsync() : "你好";
            context.Response.StatusCode = path == "/missing" ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();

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
        // One more poll after the end must not raise Completed a second time.
        request.Poll();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_form_post_sends_its_fields()
    {
        var request = WebRequest.PostForm(prefix + "form", new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y" }).Wait();
        Assert.Equal("a=1&b=x+y", request.Text);
    }

    [Theory]
    [InlineData("missing", "404")]
    [InlineData(null, "")]
    public void A_failure_reports_an_error_and_no_status_of_success(string? path, string expected)
    {
        // A null path aims at port 1, where the test's own listener is not.
        var url = path is null ? "http://127.0.0.1:1/nothing" : prefix + path;
        var request = WebRequest.Get(url).Wait();
        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error);
        Assert.NotEqual(200, request.ResponseCode);
    }
}
