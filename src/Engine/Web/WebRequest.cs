using System.Net.Http;
using System.Text;

namespace Engine.Web;

/// <summary>
/// One HTTP request (GET, or POST of a form), sent on a pool thread and finished on the main thread:
/// <see cref="IsDone"/>, <see cref="Text"/>, <see cref="Bytes"/> and <see cref="Error"/> are read after
/// <see cref="Completed"/> ran, which happens in the frame in which <see cref="Poll"/> first sees the answer.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    private Task<(byte[]? Body, long Status, string? Error)>? pending;

    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public long ResponseCode { get; private set; }
    public byte[] Bytes { get; private set; } = [];
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Why the request failed (no answer, or an HTTP status of 400 and above); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Runs on the main thread once the answer (or the failure) is in.</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url) => new WebRequest(url).Send(HttpMethod.Get, null);

    public static WebRequest PostForm(string url, IReadOnlyDictionary<string, string> fields) =>
        new WebRequest(url).Send(HttpMethod.Post, new FormUrlEncodedContent(fields));

    private WebRequest Send(HttpMethod method, HttpContent? content)
    {
        pending = Task.Run(async () =>
        {
            try
            {
                using var message = new HttpRequestMessage(method, Url) { Content = content };
                using var response = await Client.SendAsync(message).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                long status = (long)response.StatusCode;
                return (body, status, status >= 400 ? "HTTP/1.1 " + status + " " + response.ReasonPhrase : null);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                return ((byte[]?)null, 0L, (string?)e.Message);
            }
        });
        return this;
    }

    /// <summary>Finishes the request when its answer is in; true once done. Call from the main thread.</summary>
    public bool Poll()
    {
        if (IsDone) return true;
        if (pending is null || !pending.IsCompleted) return false;
        var (body, status, error) = pending.Result;
        Bytes = body ?? [];
        ResponseCode = status;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
        return true;
    }

    /// <summary>Blocks until the answer is in, then finishes the request (for tools and tests).</summary>
    public WebRequest Wait()
    {
        pending?.Wait();
        Poll();
        return this;
    }
}
