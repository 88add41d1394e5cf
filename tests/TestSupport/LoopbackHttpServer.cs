using System.Net;

namespace TestSupport;

/// <summary>
/// A real HTTP server on the loopback interface, on a free port, answering each request with the test's own
/// handler one at a time; the handler writes the answer and closes the response.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerContext, Task> answer;

    /// <summary>The server's address with a trailing slash: <c>http://127.0.0.1:PORT/</c>.</summary>
    public string Prefix { get; }

    public LoopbackHttpServer(Func<HttpListenerContext, Task> answer)
    {
        this.answer = answer;
        Prefix = "http://127.0.0.1:" + LoopbackPort.Free() + "/";
        listener.Prefixes.Add(Prefix);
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
                // Closing the listener ends the wait with an exception: the server is done.
                return;
            }
            await answer(context);
        }
    }

    public void Dispose() => listener.Close();
}
