/*
 * Holds one immutable snapshot of the catalogue and swaps it whole when the content host sends a
 * new one. The constructor fills it from the disk cache or the packaged file, so readers have a
 * catalogue before any request is made. RefreshAsync runs one at a time, checks the answer, stores
 * it on disk and then publishes it. It is driven by the CatalogueRefresher loop and by FindAsync
 * when a song is missing.
 */
using System.Net;
using System.Net.Http.Headers;
using Pelorin.Catalogue;
using Pelorin.Gameplay;

namespace Pelorin.Leaderboard.Verification;

/// <summary>The catalogue the server checks runs against: the content host's, fetched with its entity tag
/// (304 keeps what is held) and kept in the data directory across restarts; without a content host, or before
/// the first answer, the game's packaged catalogue. A refused document (unreadable, no playable song) keeps
/// the one held.</summary>
public sealed class ServedCatalogue
{
    /// <summary>
    /// Songs and ChartHashes are built together and share the same keys, so an id found in one can
    /// be indexed in the other. ETag is null when the source gave none.
    /// </summary>
    public sealed record Snapshot(byte[] Bytes, IReadOnlyDictionary<int, JsonHandler.LevelData> Songs,
        IReadOnlyDictionary<int, string> ChartHashes, string? ETag, string Origin);

    private static readonly TimeSpan MissRefreshGap = TimeSpan.FromSeconds(30);

    private readonly ServerSettings _settings;
    private readonly HttpClient _http;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private readonly string _cachePath, _tagPath;
    private Snapshot _current;
    /// <summary>
    /// MinValue lets the first miss refresh at once.
    /// </summary>
    private DateTime _lastMissRefresh = DateTime.MinValue;

    public ServedCatalogue(ServerSettings settings, HttpClient http, ILogger<ServedCatalogue> log)
    {
        _settings = settings;
        _http = http;
        _log = log;
        var dir = Path.Combine(settings.DataDir, "catalogue");
        Directory.CreateDirectory(dir);
        _cachePath = Path.Combine(dir, "presets.json");
        _tagPath = Path.Combine(dir, "etag");
        // An unusable cache falls through to the packaged file; if that fails too, the exception
        // leaves the constructor.
        _current = LoadCached() ?? LoadPackaged();
    }

    /// <summary>
    /// Take it once per operation: two reads may straddle a refresh and mix songs of one catalogue
    /// with hashes of another.
    /// </summary>
    public Snapshot Current => Volatile.Read(ref _current);

    public string ServerUrl => _settings.ContentHost + JsonHandler.ConfigServerPath;

    private Snapshot? LoadCached()
    {
        // Without a content host an old cached copy is ignored, even if the file is still there.
        if (_settings.ContentHost.Length == 0 || !File.Exists(_cachePath)) return null;
        try
        {
            var tag = File.Exists(_tagPath) ? File.ReadAllText(_tagPath).Trim() : null;
            return Make(File.ReadAllBytes(_cachePath), tag, "cached copy of " + ServerUrl);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidDataException)
        {
            _log.LogError("The cached catalogue {Path} cannot be read ({Reason}); using the packaged one until the content host answers", _cachePath, e.Message);
            return null;
        }
    }

    private Snapshot LoadPackaged()
    {
        var path = Path.Combine(_settings.AssetsPath, "Preset", "Preset.json");
        // The null tag makes the first refresh unconditional, so the host sends its full document.
        return Make(File.ReadAllBytes(path), null, path);
    }

    private static Snapshot Make(byte[] bytes, string? tag, string origin)
    {
        var body = bytes.AsSpan();
        // The UTF-8 byte order mark is skipped for parsing only; the snapshot keeps the bytes as
        // received, and the verifier writes those into its work directory.
        if (body.Length >= 3 && body[0] == 0xEF && body[1] == 0xBB && body[2] == 0xBF) body = body[3..];
        var data = JsonHandler.ParseCatalogueText(body);
        if (!JsonHandler.HasPlayableSong(data)) throw new InvalidDataException("the catalogue has no playable song");
        var songs = new Dictionary<int, JsonHandler.LevelData>();
        var hashes = new Dictionary<int, string>();
        foreach (var level in data.levels)
        {
            // The first level with an id wins: of two levels with id 7, the second adds neither a
            // song nor a hash.
            if (level == null || songs.ContainsKey(level.id)) continue;
            songs[level.id] = level;
            hashes[level.id] = RunReplays.ChartHash(level);
        }
        return new Snapshot(bytes, songs, hashes, tag, origin);
    }

    /// <summary>The song, asking the content host again (at most every 30 s) when the held catalogue lacks it.</summary>
    public async Task<(JsonHandler.LevelData? Song, string? ChartHash)> FindAsync(int songId, CancellationToken ct)
    {
        var snap = Current;
        if (!snap.Songs.ContainsKey(songId) && _settings.ContentHost.Length > 0 && DateTime.UtcNow - _lastMissRefresh > MissRefreshGap)
        {
            // Stamped before the request, so a failed refresh also counts. After a miss at
            // 12:00:00, another at 12:00:20 answers from the held catalogue and one at 12:00:31
            // asks again.
            _lastMissRefresh = DateTime.UtcNow;
            await RefreshAsync(ct);
            // Read again because the refresh replaces the snapshot object and leaves the old one
            // unchanged.
            snap = Current;
        }
        return snap.Songs.TryGetValue(songId, out var song) ? (song, snap.ChartHashes[songId]) : (null, null);
    }

    /// <summary>Asks the content host for the catalogue with the held entity tag; true when it changed.</summary>
    public async Task<bool> RefreshAsync(CancellationToken ct)
    {
        // False covers no host, an unchanged catalogue and a failed refresh alike; the held
        // snapshot stays in each case.
        if (_settings.ContentHost.Length == 0) return false;
        // Waits outside the try, so a cancelled wait does not release a semaphore it never took.
        await _refreshing.WaitAsync(ct);
        try
        {
            var held = Current;
            using var request = new HttpRequestMessage(HttpMethod.Get, ServerUrl);
            // A tag that does not parse is left out, and the request then asks for the full
            // document.
            if (held.ETag != null && EntityTagHeaderValue.TryParse(held.ETag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(30));
            // Returns once the headers are in, so the status and declared length are judged before
            // the body is read.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.StatusCode == HttpStatusCode.NotModified) return false;
            if (!response.IsSuccessStatusCode)
            {
                _log.LogWarning("The content host answered {Status} for the catalogue; keeping the one held ({Origin})", (int)response.StatusCode, held.Origin);
                return false;
            }
            if (response.Content.Headers.ContentLength > 256L * 1024 * 1024) throw new InvalidDataException("the catalogue is over 256 MiB");
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token);
            // Make throws on a document it refuses, before the disk or the held snapshot is
            // touched.
            var next = Make(bytes, response.Headers.ETag?.ToString(), ServerUrl);
            // The body goes before the tag. If the process stops in between, the old tag only
            // causes another full download; the other order could pair the new tag with the old
            // body, and 304 answers would keep it.
            WriteAtomically(_cachePath, bytes);
            WriteAtomically(_tagPath, System.Text.Encoding.UTF8.GetBytes(next.ETag ?? ""));
            Volatile.Write(ref _current, next);
            _log.LogInformation("Catalogue from {Url}: {Count} songs (tag {Tag})", ServerUrl, next.Songs.Count, next.ETag ?? "none");
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidDataException
                                      or System.Text.Json.JsonException or FormatException)
        {
            // Separates the caller's cancellation, which is passed on, from the 30 s timeout,
            // which counts as a failed refresh.
            if (ct.IsCancellationRequested) throw;
            _log.LogWarning("The catalogue could not be refreshed from {Url} ({Reason}); keeping the one held", ServerUrl, e.Message);
            return false;
        }
        finally
        {
            _refreshing.Release();
        }
    }

    /// <summary>
    /// Writes and flushes a temporary file beside the target, then renames it over the target, so a
    /// reader finds the old content or the new, not half of it. The temporary name is fixed, so two
    /// writers must not share a path at once; RefreshAsync's semaphore ensures that here.
    /// </summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>Refreshes the catalogue at the set interval.</summary>
public sealed class CatalogueRefresher(ServedCatalogue catalogue, ServerSettings settings) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.ContentHost.Length == 0) return;
        using var timer = new PeriodicTimer(settings.CatalogueRefresh);
        // Refreshes once at start, then at each tick. Failures that RefreshAsync turns into false
        // do not end the loop; stopping ends it through cancellation.
        do
        {
            await catalogue.RefreshAsync(stoppingToken);
        } while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
