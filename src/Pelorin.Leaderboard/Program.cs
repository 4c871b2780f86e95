/*
 * Starts the leaderboard server and keeps it running until shutdown. The settings come first,
 * because the choice of database, the limits and the proxies all depend on them. The schema must
 * be in place before RunAsync, which starts the hosted services and begins to take requests. One
 * RunStore, on PostgreSQL or a SQLite file, is a singleton that the container hands to whatever
 * asks for it.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Pelorin.Leaderboard;
using Pelorin.Leaderboard.Store;
using Pelorin.Leaderboard.Verification;

// The leaderboard server: dotnet run --project src/Pelorin.Leaderboard -- --urls http://127.0.0.1:5080 --data-dir DIR
// [--db "Host=...;Database=...;Username=..."] [--content-host URL] [--verifiers N] ...
ServerSettings settings;
var builder = WebApplication.CreateBuilder(args);
try
{
    settings = ServerSettings.From(builder.Configuration);
}
catch (ArgumentException e)
{
    // ServerSettings.From throws for a malformed or out-of-range option, for example a 30 s lease
    // with a 30 s time limit, as the lease must be strictly longer. Exit code 2 is returned before
    // any directory is touched.
    Console.Error.WriteLine("Pelorin.Leaderboard: " + e.Message);
    return 2;
}
Directory.CreateDirectory(settings.DataDir);
// Work directories of verifiers that died with an earlier process (each server has a data directory of its own).
var work = Path.Combine(settings.DataDir, "work");
if (Directory.Exists(work)) Directory.Delete(work, recursive: true);

builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
builder.Logging.AddFilter("System.Net.Http", LogLevel.Warning);
builder.Logging.AddSimpleConsole(o =>
{
    o.SingleLine = true;
    o.TimestampFormat = "HH:mm:ss.fff ";
});
builder.Services.AddSingleton(settings);
builder.Services.AddSingleton<RunStore>(_ => settings.UsesPostgres
    ? new PostgresStore(settings.Database)
    : new SqliteStore(Path.Combine(settings.DataDir, "leaderboard.db")));
builder.Services.AddSingleton(_ => new HttpClient { Timeout = TimeSpan.FromSeconds(120) });
builder.Services.AddSingleton<ServedCatalogue>();
builder.Services.AddSingleton<SongAudio>();
builder.Services.AddSingleton<Verifier>();
builder.Services.AddSingleton<KeyLimiter>();
builder.Services.AddSingleton<VerificationWorkers>();
// Hands the host the singleton registered above; AddHostedService<VerificationWorkers>() would
// register the type by itself and bypass this lookup.
builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationWorkers>());
builder.Services.AddHostedService<CatalogueRefresher>();
builder.Services.AddRateLimiter(o =>
{
    o.RejectionStatusCode = 429;
    // Counts requests per client address in one-minute windows. With the default of 600, request
    // 601 in a window is refused at once, since nothing queues. Connections without an address
    // share the "unknown" window.
    o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.RequestsPerAddressPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
        }));
    o.OnRejected = async (ctx, ct) =>
    {
        // A full window, the longest a refused client can have to wait.
        ctx.HttpContext.Response.Headers.RetryAfter = "60";
        await Api.Error(429, "rate-limited", $"at most {settings.RequestsPerAddressPerMinute} requests a minute from one address")
            .ExecuteAsync(ctx.HttpContext);
    };
});
if (settings.TrustedProxies.Count > 0)
{
    builder.Services.Configure<ForwardedHeadersOptions>(o =>
    {
        // Only the proxies named are believed about the client's address; anyone else's header is ignored.
        o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // The options start out believing loopback, so both lists are emptied before the named
        // proxies go in.
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in settings.TrustedProxies) o.KnownProxies.Add(p);
    });
}

var app = builder.Build();
var log = app.Logger;
var store = app.Services.GetRequiredService<RunStore>();
// Waits for a database that starts more slowly than this server. Attempts 1 to 29 are each
// followed by a 2 s pause; the 30th failure, or an exception of another kind, ends the process.
for (int attempt = 1; ; attempt++)
{
    try
    {
        await store.InitialiseAsync();
        break;
    }
    catch (Exception e) when (attempt < 30 && e is System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException)
    {
        log.LogError("The database cannot be reached ({Reason}); trying again in 2 s", e.Message);
        await Task.Delay(2000);
    }
}
log.LogInformation("Leaderboard on {Database}, data in {Dir}, {Verifiers} verifier(s), catalogue from {Origin}",
    settings.UsesPostgres ? "PostgreSQL" : "SQLite " + ((SqliteStore)store).Path, settings.DataDir, settings.Verifiers,
    app.Services.GetRequiredService<ServedCatalogue>().Current.Origin);

// Has to run before the rate limiter, which would otherwise see the proxy's address and count all
// its clients as one.
if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders();
app.Use(Api.Unavailable);
app.UseRateLimiter();
app.Use(async (ctx, next) =>
{
    ctx.Response.Headers.XContentTypeOptions = "nosniff";
    ctx.Response.Headers.CacheControl = "no-store";
    await next(ctx);
});
Api.Map(app);
await app.RunAsync();
await store.DisposeAsync();
return 0;
