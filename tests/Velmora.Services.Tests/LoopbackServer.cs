/*
 * Gives tests a real HTTP endpoint whose replies they choose. StartAsync builds the application,
 * installs one handler for all paths, and returns once the server is listening and BaseUrl is set.
 * The handler runs on server threads, so it shares the received requests with the test through a
 * concurrent queue.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Velmora.Services.Tests;

/// <summary>A Kestrel server on 127.0.0.1 that records every request and answers from a handler (a body
/// "base64:..." is sent as those bytes).</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, string Body);

    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app) => _app = app;

    public ConcurrentQueue<Received> Requests { get; } = new();

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackServer> StartAsync(Func<Received, (int Status, string Body)> answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync and is read from Urls then.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app);
        app.Run(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            var body = await reader.ReadToEndAsync();
            // Header names are case-insensitive in HTTP, so lookups in the copy must be too.
            var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            var received = new Received(ctx.Request.Method, ctx.Request.Path.Value ?? "", headers, body);
            // Recorded before the answer is computed, so a request stays visible even when the
            // handler throws.
            server.Requests.Enqueue(received);
            var (status, text) = answer(received);
            ctx.Response.StatusCode = status;
            if (text.StartsWith("base64:", StringComparison.Ordinal))
            {
                // "base64:AQI=" is sent as the two bytes 1 and 2.
                var bytes = Convert.FromBase64String(text["base64:".Length..]);
                ctx.Response.ContentType = "application/octet-stream";
                await ctx.Response.Body.WriteAsync(bytes);
                return;
            }
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(text);
        });
        await app.StartAsync();
        server.BaseUrl = app.Urls.First();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
