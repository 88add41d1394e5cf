/*
 * Gives a test both ends of an update inside one temporary folder: the served files under server/
 * and the client's folders beside it. The constructor starts the server with a step in front of
 * the files that records each request, offers it to Fault and only then passes it on. Tests stage
 * files with Serve and Keep, describe them with Line and Version, and check the outcome through
 * the text readers, LocalFiles and the two queues. Dispose stops the server before it deletes the
 * folder.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Microsoft.AspNetCore.Http;
using UpdatePublisher;
using VarekEngine;

namespace Game.Tests.Framework.Update;

/// <summary>
/// An update server on loopback (the publisher's own, on Kestrel, port 0) serving a folder of this test, and the
/// local storage folders the update writes to. <see cref="Fault"/> may answer a request in place of the files.
/// </summary>
internal sealed class UpdateSite : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("hole-update").FullName;
    public readonly ConcurrentQueue<string> Requests = new();
    /// <summary>
    /// One entry for each request with a Range header, as path, space, header ("/Brindo/Windows/a
    /// bytes=100-"), which tells a resumed download from a full one.
    /// </summary>
    public readonly ConcurrentQueue<string> Ranges = new();
    private readonly UpdateServer server;

    /// <summary>Answers a request itself when it returns true (the path is the request's, double slashes kept).</summary>
    public Func<HttpContext, Task<bool>>? Fault;

    public UpdateSite()
    {
        // Made before the server starts, so the served folder exists even when a test stages
        // nothing.
        Directory.CreateDirectory(ServerRoot);
        server = UpdateServer.StartAsync(Path.Combine(Root, "server"), 0, null, async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            // Recorded ahead of Fault, so a request that Fault answers or breaks is still counted.
            Requests.Enqueue(path);
            if (context.Request.Headers.Range.Count > 0) Ranges.Enqueue(path + " " + context.Request.Headers.Range);
            // The field is read once into a local, so a test may clear Fault while a request is
            // running without causing a null call.
            if (Fault is { } fault && await fault(context)) return;
            await next();
        }).GetAwaiter().GetResult();
    }

    public string ServerRoot => Path.Combine(Root, "server", "Brindo", "Windows");
    public string Persistent => Path.Combine(Root, "persistent");
    public string Streaming => Path.Combine(Root, "streaming");

    /// <summary>The local platform root.</summary>
    public string Local => Path.Combine(Persistent, "Windows");

    public string Url => server.Address + "/Brindo/Windows";

    public void Dispose()
    {
        // Stopped first, so that the server no longer works on files in the folder being deleted;
        // an IOException from the delete is swallowed and cannot fail a finished test.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The same length and seed give the same bytes, so a test can rebuild the expected content
    /// instead of keeping it.
    /// </summary>
    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Gzip(byte[] bytes)
    {
        using var memory = new MemoryStream();
        // The inner using closes the gzip stream before ToArray, because the last block and the
        // trailer are only written on closing.
        using (var gzip = new GZipStream(memory, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(bytes);
        return memory.ToArray();
    }

    public static string Line(string name, int count, int size = 1, string md5 = "", string? path = null) =>
        JsonUtility.ToJson(new SFlieConfig { FileName = name, Count = count, FileSize = size, Md5 = md5, Path = path });

    public static string Version(string label, params string[] configs) =>
        JsonUtility.ToJson(new SVersionInfo { Version = label, Configs = configs.ToList() });

    public void Serve(string relative, string text) => Serve(relative, Encoding.UTF8.GetBytes(text));

    public void Serve(string relative, byte[] bytes) => Write(Path.Combine(ServerRoot, relative), bytes);

    public void Keep(string relative, string text) => Keep(relative, Encoding.UTF8.GetBytes(text));

    public void Keep(string relative, byte[] bytes) => Write(Path.Combine(Local, relative), bytes);

    public string LocalText(string relative) => File.ReadAllText(Path.Combine(Local, relative));

    public string ServerText(string relative) => File.ReadAllText(Path.Combine(ServerRoot, relative));

    /// <summary>Every file below the whole test folder outside the server's, relative to the test folder.</summary>
    public string[] LocalFiles() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
        .Where(f => !f.StartsWith("server/", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Creates missing parent folders, so relative names may contain subfolders, and replaces a
    /// file that is already there.
    /// </summary>
    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
