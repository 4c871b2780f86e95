/*
 * Runs a small HTTP server inside the test process, so download code can be tested against real
 * sockets and chosen failures. Start binds the port, waits until the server listens and only then
 * fills in BaseUrl. HandleAsync takes each request, reads its body, lets ServeAsync answer and
 * then queues a Hit. ServeAsync looks up the fault set for the path, and the order of its checks
 * decides which faults need a file and which give way to a 304. Tests steer it through Put,
 * SetFault and the settable properties, and check the traffic through Hits and Count.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pelorin.Testing;

/// <summary>What a path of the <see cref="ContentServer"/> does instead of serving its file.</summary>
public enum Fault
{
    /// <summary>
    /// Also what ServeAsync assumes for a path with no entry, so setting it brings a path back to
    /// normal.
    /// </summary>
    None,
    /// <summary>
    /// Answered before the file lookup, so the path needs no file on disk.
    /// </summary>
    Status500,
    Status404,
    /// <summary>Sends the body slowly, 1 KiB every 20 ms.</summary>
    Slow,
    /// <summary>Announces the full length, sends half and drops the connection.</summary>
    CutOff,
    /// <summary>Serves the file without its first three bytes (a byte-order mark).</summary>
    StripBom,
    /// <summary>Sends the headers and a first kilobyte, then nothing until the client gives up.</summary>
    Stall,
    /// <summary>Answers 200 with a captive portal's HTML page instead of the file.</summary>
    Html,
    /// <summary>Sends half the file without announcing a length and ends the body as if it were whole.</summary>
    HalfWithoutLength,
    /// <summary>Answers 200 with a gzip-encoded body that unpacks to <see cref="ContentServer.BombBytes"/> zeros.</summary>
    GzipBomb,
    /// <summary>Sends one byte every <see cref="ContentServer.TrickleMs"/> milliseconds.</summary>
    Trickle,
    /// <summary>Answers 302 with a redirect to a local file (file:///etc/passwd), which a client must not follow.</summary>
    RedirectToFile,
    /// <summary>Answers 304 Not Modified whatever the request asked.</summary>
    NotModified,
}

/// <summary>A static content server on 127.0.0.1 (Kestrel, a free port) serving a directory tree with strong
/// or weak entity tags and 304 answers to a matching "If-None-Match"; paths can be told to fail.</summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keyed by the exact request path with its leading slash. Concurrent because tests change it
    /// while requests are served on other threads.
    /// </summary>
    private readonly ConcurrentDictionary<string, Fault> _faults = new();

    /// <summary>
    /// Status is what ServeAsync returned, so a CutOff or Stall still records 200. Body is null for
    /// a request without one, but an empty string for a POST or PUT that sent nothing.
    /// </summary>
    public sealed record Hit(string Method, string Path, string? IfNoneMatch, int Status, string? Body);

    private ContentServer(string root, WebApplication app)
    {
        Root = root;
        _app = app;
    }

    public string Root { get; }
    public string BaseUrl { get; private set; } = "";
    /// <summary>
    /// Ordered by when requests finished, not by when they arrived.
    /// </summary>
    public ConcurrentQueue<Hit> Hits { get; } = new();
    public bool WeakTags { get; set; }

    /// <summary>What a <see cref="Fault.GzipBomb"/> unpacks to.</summary>
    public long BombBytes { get; set; } = 80L * 1024 * 1024;

    /// <summary>
    /// Read again before each pause, so a change also affects a response already under way. At 300
    /// ms a 10-byte file takes about 3 seconds.
    /// </summary>
    public int TrickleMs { get; set; } = 300;

    public const string PortalPage = "<!DOCTYPE html><html><head><title>Sign in</title></head><body>Accept the terms to use the Wi-Fi</body></html>";

    private byte[]? _bomb;
    /// <summary>
    /// The BombBytes value that _bomb was built for; a different value makes the next request build
    /// a new one.
    /// </summary>
    private long _bombFor;

    private byte[] Bomb()
    {
        if (_bomb != null && _bombFor == BombBytes) return _bomb;
        using var ms = new MemoryStream();
        // This inner block has to end before ToArray: disposing the gzip stream writes its last
        // block and trailer, without which the body would not unpack.
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes blocks of 1 MiB and cuts the last to fit: 1.5 MiB goes out as 1,048,576 and
            // then 524,288 bytes.
            for (long n = 0; n < BombBytes; n += zeros.Length) gz.Write(zeros, 0, (int)Math.Min(zeros.Length, BombBytes - n));
        }
        _bombFor = BombBytes;
        return _bomb = ms.ToArray();
    }

    /// <summary>Serve without entity tags (and so never answer 304).</summary>
    public bool NoTags { get; set; }

    public static ContentServer Start(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers of parallel tests don't collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new ContentServer(root, app);
        // This overload only registers the handler as the end of the pipeline; it neither starts
        // the server nor blocks.
        app.Run(server.HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();
        // The chosen port is known only once StartAsync has finished, so the address can't be read
        // earlier.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.BaseUrl = addresses.First().Replace("[::1]", "127.0.0.1").TrimEnd('/');
        return server;
    }

    public void SetFault(string path, Fault fault) => _faults[path] = fault;
    public void ClearFaults() => _faults.Clear();

    public string Url(string path) => BaseUrl + path;

    /// <summary>Writes a file of the tree (creating folders).</summary>
    public string Put(string path, byte[] content)
    {
        // Without the trim, Path.Combine would take a path such as "/a/b.json" as rooted and drop
        // Root.
        var full = System.IO.Path.Combine(Root, path.TrimStart('/'));
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return full;
    }

    /// <summary>
    /// The first 16 hex digits of the SHA-1 hash, in the quotes an entity tag needs. Equal content
    /// gives an equal tag, so a test can work out the expected one itself.
    /// </summary>
    public static string TagOf(byte[] content) => "\"" + Convert.ToHexString(SHA1.HashData(content))[..16] + "\"";

    public int Count(string path) => Hits.Count(h => h.Path == path);

    private async Task HandleAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        string? inm = ctx.Request.Headers.IfNoneMatch.Count > 0 ? ctx.Request.Headers.IfNoneMatch.ToString() : null;
        string? body = null;
        // A missing length compares as false here, so the method test is what gets a chunked POST
        // or PUT read.
        if (ctx.Request.ContentLength > 0 || ctx.Request.Method is "POST" or "PUT")
            body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
        int status = await ServeAsync(ctx, path, inm, body);
        // Queued only once the response is over: a stalled request shows up in Hits after its
        // client has gone, and an exception in ServeAsync leaves no entry.
        Hits.Enqueue(new Hit(ctx.Request.Method, path, inm, status, body));
    }

    private async Task<int> ServeAsync(HttpContext ctx, string path, string? inm, string? body)
    {
        var fault = _faults.TryGetValue(path, out var f) ? f : Fault.None;
        // Comes before the fault checks, so a fault set on "/echo" has no effect.
        if (path == "/echo")
        {
            ctx.Response.Headers["X-Method"] = ctx.Request.Method;
            ctx.Response.Headers["X-Token"] = ctx.Request.Headers.Authorization.ToString();
            ctx.Response.ContentType = "text/plain";
            await ctx.Response.WriteAsync(body ?? "");
            return 200;
        }
        if (fault == Fault.RedirectToFile)
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers.Location = "file:///etc/passwd";
            return 302;
        }
        if (fault == Fault.NotModified)
        {
            ctx.Response.StatusCode = 304;
            return 304;
        }
        if (fault == Fault.Status500)
        {
            ctx.Response.StatusCode = 500;
            await ctx.Response.WriteAsync("server error");
            return 500;
        }
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path.TrimStart('/')));
        // Html and GzipBomb are handled below this check, so their paths need a real file although
        // its content is not sent.
        if (fault == Fault.Status404 || !full.StartsWith(System.IO.Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(full))
        {
            ctx.Response.StatusCode = 404;
            await ctx.Response.WriteAsync("not found");
            return 404;
        }

        if (fault == Fault.Html)
        {
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.WriteAsync(PortalPage);
            return 200;
        }
        if (fault == Fault.GzipBomb)
        {
            var bomb = Bomb();
            // Sent whatever encodings the request accepts; the length below is that of the packed
            // bytes.
            ctx.Response.Headers.ContentEncoding = "gzip";
            ctx.Response.ContentLength = bomb.Length;
            await ctx.Response.Body.WriteAsync(bomb);
            return 200;
        }
        var content = await File.ReadAllBytesAsync(full);
        // Drops the three bytes whatever they are. The tag is computed afterwards, so it differs
        // from TagOf of the file on disk.
        if (fault == Fault.StripBom && content.Length >= 3) content = content[3..];
        var tag = TagOf(content);
        var sentTag = WeakTags ? "W/" + tag : tag;
        // Weak and strong forms compare as equal: W/"AB", "CD" is split and stripped to "AB" and
        // "CD". A match answers 304 before the faults below get their turn, so those show only
        // when the client's tag is missing or stale.
        if (!NoTags && inm != null && inm.Split(',').Select(t => t.Trim().Replace("W/", "")).Contains(tag))
        {
            ctx.Response.StatusCode = 304;
            ctx.Response.Headers.ETag = sentTag;
            return 304;
        }
        ctx.Response.StatusCode = 200;
        if (!NoTags) ctx.Response.Headers.ETag = sentTag;
        // Must stay above the line that sets ContentLength: with no length announced, the client
        // can't tell that 5 bytes of 10 are only half.
        if (fault == Fault.HalfWithoutLength)
        {
            await ctx.Response.Body.WriteAsync(content.AsMemory(0, content.Length / 2));
            return 200;
        }
        if (fault == Fault.Trickle)
        {
            for (int i = 0; i < content.Length && !ctx.RequestAborted.IsCancellationRequested; i++)
            {
                await ctx.Response.Body.WriteAsync(content.AsMemory(i, 1));
                await ctx.Response.Body.FlushAsync();
                // A client that leaves during the pause ends the loop through its condition, so
                // the request still returns normally and is recorded.
                try
                {
                    await Task.Delay(TrickleMs, ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
            }
            return 200;
        }
        ctx.Response.ContentLength = content.Length;
        switch (fault)
        {
            case Fault.CutOff:
                await ctx.Response.Body.WriteAsync(content.AsMemory(0, content.Length / 2));
                // Pushes the first half out before the abort, so the client gets some data and
                // then a broken connection.
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return 200;
            case Fault.Stall:
                // A file of 1024 bytes or less goes out whole here, so a stall needs a larger one.
                await ctx.Response.Body.WriteAsync(content.AsMemory(0, Math.Min(1024, content.Length)));
                await ctx.Response.Body.FlushAsync();
                try
                {
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                return 200;
            case Fault.Slow:
                // A 2500-byte file goes out as 1024, 1024 and 452 bytes, with a pause after each.
                for (int i = 0; i < content.Length && !ctx.RequestAborted.IsCancellationRequested; i += 1024)
                {
                    await ctx.Response.Body.WriteAsync(content.AsMemory(i, Math.Min(1024, content.Length - i)));
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(20);
                }
                return 200;
            default:
                await ctx.Response.Body.WriteAsync(content);
                return 200;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
