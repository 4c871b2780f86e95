/*
 * Exposes the leaderboard over HTTP and checks each submission before RunStore keeps it. Writes
 * carry a signature instead of a login: a player registers a public key, and later runs are
 * verified against the key stored for that player. An accepted run is stored first and then the
 * verification workers are woken, so the client gets a 202 and looks up the outcome later.
 * Handlers refuse through Error, which gives one JSON shape, while Unavailable wraps the pipeline
 * and turns database failures into a 503. KeyLimiter keeps its counts in its own instance, so
 * requests must share one for the limit to hold.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Pelorin.Gameplay;
using Pelorin.Leaderboard.Store;
using Pelorin.Leaderboard.Verification;
using Velmora.Leaderboard;

namespace Pelorin.Leaderboard;

/// <summary>The interface: players, runs, boards and replays under <c>/v1</c>. Everything a client sends is
/// data: it reaches the database only as parameters and leaves only as JSON (encoded) or as a downloaded file.</summary>
public static class Api
{
    public const int MaxTop = 100;

    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/health", () => Results.Json(new { status = "ok" }));
        v1.MapGet("/stats", async (RunStore store, VerificationWorkers workers, CancellationToken ct) =>
        {
            var c = await store.CountsAsync(ct);
            // The counts at the top level come from the store, those under "here" from the
            // injected workers object, so the two sets need not agree.
            return Results.Json(new
            {
                players = c.Players, pending = c.Pending, verified = c.Verified, rejected = c.Rejected, bests = c.Bests,
                here = new { verified = workers.Verified, rejected = workers.Rejected, busySeconds = workers.Busy.TotalSeconds },
            });
        });
        v1.MapPost("/players", AddPlayer);
        v1.MapPost("/runs", AddRun);
        // The long constraint is part of the route: an id that is not a number matches no endpoint
        // and never reaches this handler.
        v1.MapGet("/runs/{id:long}", async (long id, RunStore store, CancellationToken ct) =>
            await store.RunAsync(id, ct) is { } run ? Results.Json(run) : Error(404, "not-found", $"there is no run {id}"));
        v1.MapGet("/runs/{id:long}/replay", async (long id, RunStore store, HttpContext ctx, CancellationToken ct) =>
        {
            var body = await store.VerifiedReplayAsync(id, ct);
            if (body == null) return Error(404, "not-found", $"run {id} has no replay to watch (only verified runs have one)");
            // The file name is built from the numeric id alone, so no text from a client enters
            // the header.
            ctx.Response.Headers.ContentDisposition = $"attachment; filename=\"run-{id}{RunReplays.Extension}\"";
            return Results.Text(body, "text/plain; charset=utf-8");
        });
        v1.MapGet("/boards/{songId:int}", async (int songId, int? top, string? player, RunStore store, CancellationToken ct) =>
        {
            // A missing top gives 10, -5 gives 0 and 500 gives 100; out-of-range values are bent
            // into range, not refused.
            int n = Math.Clamp(top ?? 10, 0, MaxTop);
            if (player != null && !LeaderboardProtocol.IsPlayerId(player)) return Error(400, "bad-player", "player must be a player id");
            return Results.Json(await store.BoardAsync(songId, n, player, ct));
        });
        v1.MapGet("/players/{id}/ranks", async (string id, RunStore store, CancellationToken ct) =>
        {
            if (!LeaderboardProtocol.IsPlayerId(id)) return Error(400, "bad-player", "not a player id");
            var ranks = await store.RanksAsync(id, ct);
            return Results.Json(new RanksAnswer
            {
                Player = id,
                Ranks = ranks.ToDictionary(kv => kv.Key.ToString(CultureInfo.InvariantCulture), kv => kv.Value),
            });
        });
    }

    public static IResult Error(int status, string code, string message) =>
        Results.Json(new ErrorAnswer { Error = code, Message = message }, statusCode: status);

    /// <summary>
    /// Registers a key under a name. The id is derived from the key, so sending the same key again
    /// leads to the same id; a first registration answers 201, and an outcome that is neither Added
    /// nor NameTaken answers 200 with the name the store returned.
    /// </summary>
    private static async Task<IResult> AddPlayer(HttpContext ctx, RunStore store, CancellationToken ct)
    {
        var (request, error) = await ReadJson<PlayerRequest>(ctx, 16 * 1024, ct);
        if (request == null) return error!;
        var key = LeaderboardProtocol.FromBase64(request.PublicKey);
        if (key == null) return Error(400, "bad-key", "publicKey must be a P-256 public key (SubjectPublicKeyInfo, base64)");
        // NameProblem gives both a reason for refusal and, through name, the form that is stored;
        // the signature check below must keep using request.Name.
        if (LeaderboardProtocol.NameProblem(request.Name, out var name) is { } problem) return Error(400, "bad-name", problem);
        // The name that was signed is the name as sent.
        if (!LeaderboardProtocol.Verify(key, LeaderboardProtocol.PlayerMessage(request.PublicKey!, request.Name!), request.Signature))
            return Error(401, "bad-signature", "the signature does not match the key and the name");
        var id = LeaderboardProtocol.PlayerId(key);
        var (outcome, player) = await store.AddPlayerAsync(id, request.PublicKey!, name, LeaderboardProtocol.NameKey(name), ct);
        return outcome switch
        {
            AddPlayerOutcome.NameTaken => Error(409, "name-taken", $"the name \"{name}\" is taken"),
            AddPlayerOutcome.Added => Results.Json(new PlayerAnswer { Id = id, Name = player!.Name }, statusCode: 201),
            _ => Results.Json(new PlayerAnswer { Id = id, Name = player!.Name }),
        };
    }

    /// <summary>
    /// The order of checks matters: format and size come first, then the player lookup and
    /// signature, and only then the rate limit, so nobody without the key can use up a player's
    /// permits. Parsing and the catalogue lookup come after the limit, which therefore bounds them
    /// too.
    /// </summary>
    private static async Task<IResult> AddRun(HttpContext ctx, RunStore store, ServerSettings settings, ServedCatalogue catalogue,
        KeyLimiter limiter, VerificationWorkers workers, CancellationToken ct)
    {
        // JSON escaping can lengthen the replay (a newline becomes two characters), so the request
        // may be twice the replay limit plus 16 KB for the other fields. With a limit of 1,000,000
        // bytes that is 2,016,384. The exact check on the decoded replay follows below.
        var (request, error) = await ReadJson<RunRequest>(ctx, settings.MaxReplayBytes * 2L + 16 * 1024, ct);
        if (request == null) return error!;
        if (!LeaderboardProtocol.IsPlayerId(request.Player)) return Error(400, "bad-player", "player must be a player id");
        if (!LeaderboardProtocol.IsNonce(request.Nonce)) return Error(400, "bad-nonce", $"nonce must be {LeaderboardProtocol.NonceLength} lower-case hex digits");
        var replay = request.Replay ?? "";
        if (Encoding.UTF8.GetByteCount(replay) > settings.MaxReplayBytes)
            return Error(413, "too-large", $"the replay is larger than {settings.MaxReplayBytes} bytes");
        var player = await store.PlayerAsync(request.Player!, ct);
        if (player == null) return Error(401, "unknown-player", "this key is not registered (POST /v1/players first)");
        var sha = LeaderboardProtocol.Sha256Hex(replay);
        // The signed message binds the player, the nonce and the replay's hash together, so a
        // signature cannot be moved to another replay or nonce. The key comes from the store, not
        // from the request.
        if (!LeaderboardProtocol.Verify(Convert.FromBase64String(player.PublicKey), LeaderboardProtocol.RunMessage(player.Id, request.Nonce!, sha), request.Signature))
            return Error(401, "bad-signature", "the signature does not match the player's key");
        // Disposing a fixed-window lease gives no permit back, so a submission refused further
        // down still counts against the minute.
        using var lease = limiter.Acquire(player.Id);
        if (!lease.IsAcquired)
            return Error(429, "rate-limited", $"at most {settings.RunsPerKeyPerMinute} submissions a minute per player");

        // Works on the raw text and must stay ahead of Parse, so that an oversized replay is
        // refused before it is parsed.
        if (ReplayBounds.Problem(replay) is { } over) return Error(413, "too-large", over);
        var parsed = RunReplays.Parse(replay, "the replay", out var parseError);
        if (parsed == null) return Error(422, "bad-replay", parseError ?? "not a replay");
        if (parsed.Result is not { } result) return Error(422, "bad-replay", "the replay holds no result line");
        var (song, hash) = await catalogue.FindAsync(parsed.SongId, ct);
        if (song == null) return Error(422, "unknown-song", $"song {parsed.SongId} is not in this server's catalogue");
        // A replay only makes sense against the chart it was recorded on, so a known song with a
        // different chart hash is refused too.
        if (hash != parsed.ChartHash)
            return Error(422, "chart-mismatch", $"the replay's chart ({parsed.ChartHash}) is not song {parsed.SongId}'s chart on this server ({hash})");
        // Clamping comes before the cast: a claimed 3,000,000,000 is stored as 2,147,483,647 and a
        // negative number as 0. Progress, in contrast, is refused when out of range.
        int score = (int)Math.Clamp(result.Numbers[0], 0, int.MaxValue), combo = (int)Math.Clamp(result.Numbers[1], 0, int.MaxValue);
        float progress = (float)result.Value;
        // NaN fails both comparisons and would slip through them, hence the separate finiteness
        // test.
        if (!float.IsFinite(progress) || progress < 0 || progress > 1) return Error(422, "bad-replay", "the claimed progress is not from 0 to 1");

        var (outcome, id) = await store.AddRunAsync(player.Id, request.Nonce!, sha, parsed.SongId, parsed.ChartHash, score, progress, combo, replay, ct);
        if (outcome == AddRunOutcome.NonceReused) return Error(409, "nonce-reused", "this nonce was used for another submission");
        // Wake comes after the run is stored, so that a woken worker can find it.
        workers.Wake();
        ctx.Response.Headers.Location = $"/v1/runs/{id}";
        // The run is read back from the store, so the answer shows its state at that moment;
        // Location tells the client where to ask again.
        return Results.Json(await store.RunAsync(id, ct), statusCode: 202);
    }

    /// <summary>Reads a JSON body of at most <paramref name="limit"/> bytes.</summary>
    private static async Task<(T?, IResult?)> ReadJson<T>(HttpContext ctx, long limit, CancellationToken ct) where T : class
    {
        // Without an announced length this comparison is false and the request goes on; the size
        // limit set on the next line then applies while the body is read.
        if (ctx.Request.ContentLength > limit) return (null, Error(413, "too-large", $"the request is larger than {limit} bytes"));
        // The feature turns read-only once reading of the body has begun, so this must come before
        // the deserializer touches the stream.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, cancellationToken: ct);
            // The JSON literal null parses without an exception yet gives no object. One half of
            // the returned pair is always null, which is why callers may use error! once request
            // is null.
            return value == null ? (null, Error(400, "bad-request", "the body must be a JSON object")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, Error(400, "bad-request", "the body is not the JSON asked for: " + e.Message));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            // Reached when the body outgrows the limit during reading; a bad request with another
            // status passes through to the caller.
            return (null, Error(413, "too-large", $"the request is larger than {limit} bytes"));
        }
    }

    /// <summary>The database being away is the server's trouble: 503, so that clients keep their submissions and
    /// try again.</summary>
    public static async Task Unavailable(HttpContext ctx, RequestDelegate next)
    {
        // Only handlers that run inside next are covered. Once the response has started its status
        // can no longer change, so the exception is then left to propagate.
        try
        {
            await next(ctx);
        }
        catch (Exception e) when (IsDatabaseTrouble(e) && !ctx.Response.HasStarted)
        {
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Pelorin.Leaderboard.Api")
                .LogError("The database cannot be reached: {Reason}", e.Message);
            // Clear also drops headers the handler had set, so Retry-After has to be added after
            // it.
            ctx.Response.Clear();
            ctx.Response.Headers.RetryAfter = "10";
            await Error(503, "unavailable", "the leaderboard's database cannot be reached; try again later").ExecuteAsync(ctx);
        }
    }

    /// <summary>
    /// Walks down the InnerException chain, because data libraries often wrap the cause: an
    /// InvalidOperationException around a SocketException counts as database trouble.
    /// </summary>
    private static bool IsDatabaseTrouble(Exception e) =>
        e is DbException or System.Net.Sockets.SocketException or TimeoutException
        || (e.InnerException != null && IsDatabaseTrouble(e.InnerException));
}

/// <summary>Submissions per player key, with the framework's rate limiter (fixed windows of a minute).</summary>
public sealed class KeyLimiter(ServerSettings settings) : IDisposable
{
    /// <summary>
    /// Each key gets its own window, created on first use. With QueueLimit 0 a submission over the
    /// limit is refused at once instead of waiting. With 5 permits the sixth in a window fails,
    /// though 5 late in one window and 5 early in the next all pass.
    /// </summary>
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = settings.RunsPerKeyPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0,
        }));

    /// <summary>
    /// Takes one permit without blocking and gives a lease even when refused, so callers must look
    /// at IsAcquired.
    /// </summary>
    public RateLimitLease Acquire(string key) => _limiter.AttemptAcquire(key);

    public void Dispose() => _limiter.Dispose();
}
