using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Web;

/// <summary>
/// One HTTP request (GET, POST of a form, a texture download, or a download to a file), sent on a pool thread and
/// finished on the main thread: <see cref="IsDone"/>, <see cref="Text"/>, <see cref="Bytes"/>, <see cref="Texture"/>
/// and <see cref="Error"/> are read after <see cref="Completed"/> ran, which happens in the frame in which
/// <see cref="Poll"/> first sees the answer.
/// While it runs, <see cref="Progress"/> follows the body as it arrives; it reads 1 only once the request has
/// completed (successfully or not), so a caller waiting for 1 sees the end exactly once.
/// A download (<see cref="Download"/>) writes the body to a file as it arrives instead of keeping it, and can
/// resume a file cut short with a range request. A request gives up when no data has come for
/// <see cref="IdleTimeout"/>, however long the whole transfer takes.
/// </summary>
public sealed class WebRequest
{
    private const int ChunkSize = 81920;

    // No overall limit: a large download may take minutes; the idle limit below stops a dead one.
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>How long a request waits for the answer or the next piece of its body before it fails.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    private Task<Outcome>? pending;
    private Rendering.Texture2D? decoded;
    private long received;
    private long total = -1;

    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public long ResponseCode { get; private set; }

    /// <summary>The body (for a download, only the body of a failed answer: the rest went to the file).</summary>
    public byte[] Bytes { get; private set; } = [];

    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The downloaded image of <see cref="GetTexture"/>; null for other requests and when it failed.</summary>
    public Rendering.Texture2D? Texture { get; private set; }

    /// <summary>Why the request failed (no answer, an HTTP status of 400 and above, a body cut short, or for a texture
    /// data that is no image); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The file a download writes; null for a request that keeps its body.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Where a resumed download asked the server to start; 0 for a whole body.</summary>
    public long ResumeFrom { get; private set; }

    /// <summary>Whether the server honoured the range and the body was appended to what the file held.</summary>
    public bool Resumed { get; private set; }

    /// <summary>Bytes of the whole body so far (for a resumed download, counting what the file held before).</summary>
    public long ReceivedBytes => Interlocked.Read(ref received);

    /// <summary>The whole body's length as the server reported it; -1 while unknown.</summary>
    public long TotalBytes => Interlocked.Read(ref total);

    /// <summary>0 to just below 1 while the body arrives (0 when its length is unknown), 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long t = TotalBytes;
            if (t <= 0) return 0f;
            return Math.Min((float)((double)ReceivedBytes / t), BelowOne);
        }
    }

    private static readonly float BelowOne = MathF.BitDecrement(1f);

    /// <summary>Runs on the main thread once the answer (or the failure) is in.</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url) => new WebRequest(url).Send(HttpMethod.Get, null);

    /// <summary>A POST of <paramref name="fields"/> as a URL-encoded form, in the order given.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new WebRequest(url).Send(HttpMethod.Post, new FormUrlEncodedContent(fields));

    /// <summary>
    /// A GET whose body is written to <paramref name="filePath"/> as it arrives. With <paramref name="resumeFrom"/> above 0
    /// the file's first bytes are kept and only the rest is asked for; a server that ignores the range sends the whole
    /// body, which then replaces the file. A failed answer leaves the file as it was; a body cut short leaves what arrived.
    /// </summary>
    public static WebRequest Download(string url, string filePath, long resumeFrom = 0)
    {
        var request = new WebRequest(url) { FilePath = filePath, ResumeFrom = Math.Max(0, resumeFrom) };
        return request.Send(HttpMethod.Get, null);
    }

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
            request.pending = Task.FromResult(new Outcome(null, 0L, "Cannot download a texture from \"" + url + "\": only http, https and file URLs are read"));
        else
            request.Send(HttpMethod.Get, null);
        // Decoded on the pool thread too, so a large image does not stall the frame that finishes it.
        request.pending = request.DecodeAfter(request.pending!);
        return request;
    }

    private async Task<Outcome> DecodeAfter(Task<Outcome> download)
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
            return answer with { Error = "The download of " + Url + " is " + e.Message };
        }
    }

    private static Outcome ReadFile(Uri uri)
    {
        try
        {
            return new Outcome(File.ReadAllBytes(uri.LocalPath), 200L, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Outcome(null, 0L, "Cannot read " + uri.LocalPath + ": " + e.Message);
        }
    }

    private readonly record struct Outcome(byte[]? Body, long Status, string? Error);

    private WebRequest Send(HttpMethod method, HttpContent? content)
    {
        pending = Task.Run(async () =>
        {
            using var idle = new CancellationTokenSource(IdleTimeout);
            try
            {
                using var message = new HttpRequestMessage(method, Url) { Content = content };
                if (ResumeFrom > 0) message.Headers.Range = new RangeHeaderValue(ResumeFrom, null);
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
                long status = (long)response.StatusCode;
                if (status >= 400)
                {
                    var failed = await response.Content.ReadAsByteArrayAsync(idle.Token).ConfigureAwait(false);
                    return new Outcome(failed, status, "HTTP/1.1 " + status + " " + response.ReasonPhrase);
                }
                using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
                if (FilePath is null)
                {
                    Interlocked.Exchange(ref total, response.Content.Headers.ContentLength ?? -1);
                    var memory = new MemoryStream();
                    await Copy(body, memory, idle).ConfigureAwait(false);
                    return Finish(new Outcome(memory.ToArray(), status, null));
                }
                return Finish(await ToFile(response, body, idle).ConfigureAwait(false));
            }
            catch (OperationCanceledException)
            {
                return new Outcome(null, 0L, "no data for " + IdleTimeout.TotalSeconds + " s from " + Url);
            }
            catch (Exception e)
            {
                // Whatever went wrong on the pool thread (no answer, a full disk, a file that is not a file) is the
                // request's failure, read on the main thread; it must never surface there as an exception.
                return new Outcome(null, 0L, e.Message);
            }
        });
        return this;
    }

    private async Task<Outcome> ToFile(HttpResponseMessage response, Stream body, CancellationTokenSource idle)
    {
        long status = (long)response.StatusCode;
        var range = response.Content.Headers.ContentRange;
        long? length = response.Content.Headers.ContentLength;
        bool append = status == (long)HttpStatusCode.PartialContent;
        if (append && (ResumeFrom == 0 || range?.From != ResumeFrom))
            return new Outcome(null, status, "the server sent a range that was not asked for (" + range + ")");
        long start = append ? ResumeFrom : 0;
        Interlocked.Exchange(ref total, append ? range!.Length ?? (length is { } l ? start + l : -1) : length ?? -1);
        Interlocked.Exchange(ref received, start);
        Resumed = append;
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using (var file = new FileStream(FilePath!, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, 1))
        {
            if (file.CanSeek)
            {
                file.SetLength(start);
                file.Position = start;
            }
            await Copy(body, file, idle).ConfigureAwait(false);
            // On the disk before the caller renames or lists it: a crash right after must not leave a hole.
            file.Flush(flushToDisk: true);
        }
        return new Outcome(null, status, null);
    }

    private async Task Copy(Stream from, Stream to, CancellationTokenSource idle)
    {
        var buffer = new byte[ChunkSize];
        while (true)
        {
            idle.CancelAfter(IdleTimeout);
            int n = await from.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
            if (n == 0) return;
            await to.WriteAsync(buffer.AsMemory(0, n), idle.Token).ConfigureAwait(false);
            Interlocked.Add(ref received, n);
        }
    }

    // A body shorter than the length the server announced is a failure, not a smaller success.
    private Outcome Finish(Outcome outcome)
    {
        long t = TotalBytes;
        if (t >= 0 && ReceivedBytes != t)
            return outcome with { Error = "the body ended after " + ReceivedBytes + " of " + t + " bytes" };
        return outcome;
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
