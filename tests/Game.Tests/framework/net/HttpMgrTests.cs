/*
 * Posts single form fields through HttpMgr to a local HTTP listener and checks both ends: what the
 * server saw and what the callback received. Answer records each request in requests and echoes
 * its body after "ok ", or sends an error text with status 500 for /broken. Post starts one
 * request and steps frames until the callback has filled reply, so a test can assert straight
 * after it. HttpMgr.IsError is static state, so a test that expects a request to clear it sets it
 * to true first.
 */
using System.Net;
using System.Text;
using VarekEngine.Net;

namespace Game.Tests.Framework.Net;

/// <summary><see cref="HttpMgr"/> against a real HTTP server on the loopback interface.</summary>
[Collection(HostCollection.Name)]
public sealed class HttpMgrTests : SocketTest
{
    private readonly LoopbackHttpServer server;
    private readonly string prefix;
    private readonly List<string> requests = new();

    public HttpMgrTests()
    {
        server = new LoopbackHttpServer(Answer);
        prefix = server.Prefix;
    }

    // Answers with the request as it came: path, framing and body; "/broken" with status 500.
    private async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var body = await new StreamReader(request.InputStream).ReadToEndAsync();
        var seen = request.HttpMethod + " " + request.Url!.AbsolutePath + " " + request.ContentType
            + " length " + request.ContentLength64 + " chunked " + (request.Headers["Transfer-Encoding"] ?? "no") + " " + body;
        // The request is recorded before the response is written, so a test that has its reply
        // finds the entry here. The await above can resume on a pool thread, hence the lock.
        lock (requests) requests.Add(seen);
        context.Response.StatusCode = request.Url.AbsolutePath == "/broken" ? 500 : 200;
        var bytes = Encoding.UTF8.GetBytes(request.Url.AbsolutePath == "/broken" ? "服务器出错" : "ok " + body);
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    private string? reply;

    private void Post(string url, string? method, string field, string? arg)
    {
        // Cleared first so that the wait below ends on this request's callback. An empty string
        // ends it too, since only null means no reply yet.
        reply = null;
        if (method is null) HttpMgr.Post(url, field, arg, r => reply = r);
        else HttpMgr.Post(url, method, field, arg, r => reply = r);
        StepUntil(() => reply is not null);
    }

    [Fact]
    public void The_one_field_is_posted_as_a_form_with_a_length_and_the_reply_reaches_the_callback()
    {
        HttpMgr.IsError = true;
        Post(prefix, "login", "data", "{\"a\":1} & 名");
        Assert.Equal("ok data=%7B%22a%22%3A1%7D+%26+%E5%90%8D", reply);
        Assert.False(HttpMgr.IsError);
        var seen = Assert.Single(requests);
        // The length counts the encoded form: 5 for data=, 17 for the JSON, 5 for +%26+ and 9 for
        // the three UTF-8 bytes of 名, 36 in all.
        Assert.Equal("POST /login application/x-www-form-urlencoded length 36 chunked no data=%7B%22a%22%3A1%7D+%26+%E5%90%8D", seen);
        Assert.Equal(1, CountContaining("method: " + prefix + "login --- arg: {\"a\":1} & 名"));
        Assert.Equal(1, CountContaining("HTTP 请求下发数据：ok data="));
    }

    [Fact]
    public void Without_a_method_the_address_is_posted_to_as_it_is()
    {
        Post(prefix + "plain/", null, "k", null);
        Assert.Equal("ok k=", reply);
        Assert.StartsWith("POST /plain/ ", Assert.Single(requests));
    }

    [Fact]
    public void An_error_status_with_a_body_is_an_answer_not_a_network_error()
    {
        HttpMgr.IsError = true;
        Post(prefix, "broken", "k", "v");
        Assert.Equal("服务器出错", reply);
        Assert.False(HttpMgr.IsError);
    }

    [Fact]
    public void A_refused_connection_sets_the_error_and_calls_back_with_empty_text()
    {
        Post("http://127.0.0.1:" + LoopbackPort.Free() + "/", "x", "k", "v");
        Assert.Equal("", reply);
        Assert.True(HttpMgr.IsError);
        Assert.Equal(1, CountContaining("HTTP 服务器连接失败:"));
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
