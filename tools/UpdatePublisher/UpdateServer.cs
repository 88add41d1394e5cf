using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace UpdatePublisher;

/// <summary>
/// Serves a published folder over HTTP on Kestrel: GET and HEAD of any file below it, with range requests. Empty
/// path segments are skipped, so the double slash of a root folder's list ("Windows//config.txt") finds the file; a
/// path that would leave the folder is not found.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;

    private UpdateServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The base address, "http://127.0.0.1:PORT" (no trailing "/").</summary>
    public string Address { get; }

    public int Port => new Uri(Address).Port;

    /// <summary>
    /// Starts serving <paramref name="folder"/> on <paramref name="port"/> (0 picks a free one) of <paramref name="bind"/>
    /// (loopback unless given). <paramref name="filter"/> runs before each file is served and may answer itself.
    /// </summary>
    public static async Task<UpdateServer> StartAsync(string folder, int port = 0, IPAddress? bind = null,
        Func<HttpContext, Func<Task>, Task>? filter = null)
    {
        var root = Path.GetFullPath(folder).TrimEnd('/') + "/";
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(bind ?? IPAddress.Loopback, port));
        var app = builder.Build();
        if (filter is not null) app.Use(filter);
        app.Run(context => Serve(context, root));
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            : null;
        var uri = new Uri(bound ?? throw new InvalidOperationException("the server reports no address"));
        var host = uri.Host is "[::]" or "0.0.0.0" ? "127.0.0.1" : uri.Host;
        return new UpdateServer(app, "http://" + host + ":" + uri.Port);
    }

    private static Task Serve(HttpContext context, string root)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return Task.CompletedTask;
        }
        var segments = (request.Path.Value ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        var full = segments.Length == 0 || segments.Any(s => s is "." or ".." || s.Contains('\\'))
            ? null
            : Path.GetFullPath(Path.Combine(root, string.Join('/', segments)));
        if (full is null || !full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        var info = new FileInfo(full);
        return Results.File(full, "application/octet-stream", lastModified: info.LastWriteTimeUtc, enableRangeProcessing: true)
            .ExecuteAsync(context);
    }

    /// <summary>Completes when the process is asked to stop (Ctrl+C, or a terminate signal).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
