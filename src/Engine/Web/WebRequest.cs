using System.Net.Http;
using System.Text;

namespace Engine.Web;

/// <summary>
/// One HTTP request (GET, POST of a form, or a texture download), sent on a pool thread and finished on the
/// main thread: <see cref="IsDone"/>, <see cref="Text"/>, <see cref="Bytes"/>, <see cref="Texture"/> and
/// <see cref="Error"/> are read after <see cref="Completed"/> ran, which happens in the frame in which
/// <see cref="Poll"/> first sees the answer.
/// </summary>
public sealed class WebRequest
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    private Task<(byte[]? Body, long Status, string? Error)>? pending;
    private Rendering.Texture2D? decoded;

    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public long ResponseCode { get; private set; }
    public byte[] Bytes { get; private set; } = [];
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The downloaded image of <see cref="GetTexture"/>; null for other requests and when it failed.</summary>
    public Rendering.Texture2D? Texture { get; private set; }

    /// <summary>Why the request failed (no answer, an HTTP status of 400 and above, or for a texture data that is
    /// no image); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Runs on the main thread once the answer (or the failure) is in.</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url) => new WebRequest(url).Send(HttpMethod.Get, null);

    /// <summary>A POST of <paramref name="fields"/> as a URL-encoded form, in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new WebRequest(url).Send(HttpMethod.Post, new FormUrlEncodedContent(fields));

    /// <summary>
    /// Downloads an image (PNG, JPEG, BMP, TGA, GIF) into <see cref="Texture"/>: an http or https URL, or a file
    /// URL (file:///path), which reads the local file. An answer that is no image fails with that error.
    /// </summary>
    public static WebRequest GetTexture(string url)
    {
        var request = new WebRequest(url);
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
            request.pending = Task.Run(() => ReadFile(uri));
        else if (uri is null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            request.pending = Task.FromResult(((byte[]?)null, 0L, (string?)("Cannot download a texture from \"" + url + "\": only http, https and file URLs are read")));
        else
            request.Send(HttpMethod.Get, null);
        // Decoded on the pool thread too, so a large image does not stall the frame that finishes it.
        request.pending = request.DecodeAfter(request.pending!);
        return request;
    }

    private async Task<(byte[]? Body, long Status, string? Error)> DecodeAfter(Task<(byte[]? Body, long Status, string? Error)> download)
    {
        var answer = await download.ConfigureAwait(false);
        if (answer.Error is not null) return answer;
        try
        {
            decoded = Assets.ImageDecoder.Decode(answer.Body ?? [], Url);
            return answer;
        }
        catch (InvalidDataException e)
        {
            return (answer.Body, answer.Status, "The download of " + Url + " is " + e.Message);
        }
    }

    private static (byte[]?, long, string?) ReadFile(Uri uri)
    {
        try
        {
            return (File.ReadAllBytes(uri.LocalPath), 200L, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, 0L, "Cannot read " + uri.LocalPath + ": " + e.Message);
        }
    }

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
        if (error is null) Texture = decoded;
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
