using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pelorin.Engine;

namespace Velmora.Sdk;

/// <summary>Authentication part of the self-hosted analytics SDK's start-up.</summary>
public sealed class SessionAuthModel
{
    public const string TAG = "SessionAuthModel";

    public SessionAuthModel(string serverUrl, string appKey, string? deviceId)
    {
        ServerUrl = serverUrl;
        AppKey = appKey;
        DeviceId = deviceId;
    }

    public string ServerUrl { get; }
    public string AppKey { get; }
    public string? DeviceId { get; }
}

/// <summary>Configuration part of the self-hosted analytics SDK's start-up.</summary>
public sealed class SessionConfigModel
{
    public const string TAG = "SessionConfigModel";

    /// <summary>
    /// Hashed after the events text to form the checksum; when null or empty, the request carries
    /// no checksum field.
    /// </summary>
    public string? Salt;
    public bool EnablePost;
    public bool EnableConsoleErrorLogging;
    public bool IgnoreSessionCooldown;
    public int NotificationMode;
    public bool EnableManualSessionHandling;
    /// <summary>
    /// Seconds between the ticks that cut waiting events into a request; values below 1 are treated
    /// as 1.
    /// </summary>
    public int SessionDuration = 60;
    /// <summary>
    /// Values below 1 are treated as 1, which turns each event into its own request.
    /// </summary>
    public int EventQueueThreshold = 10;
    public int StoredRequestLimit = 1000;
    public int TotalBreadcrumbsAllowed = 100;
    public bool EnableAutomaticCrashReporting;
}

/// <summary>Stand-in of the self-hosted analytics SDK: a component that starts itself from the two models. The
/// session's start (with the app's version) and every event are appended to analytics/session.jsonl. When a server address is configured, events are also cut into
/// requests (a batch when <c>EventQueueThreshold</c> events wait, and at every keep-alive tick) and posted to
/// "{server}/i" as JSON; while the server cannot be reached at most <c>StoredRequestLimit</c> requests are
/// held, the oldest dropped first.</summary>
public sealed class SessionAnalyticsSdk : Component
{
    public const string TAG = "SessionAnalyticsSdk";

    /// <summary>The wait after a first failed post; each failure in a row doubles it, up to <see cref="MaxRetrySeconds"/>.
    /// Counted on the wall clock, not the game's: a headless run's fixed-step clock runs far faster than real time.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>The longest wait between two posts to a server that keeps refusing.</summary>
    public const float MaxRetrySeconds = 300f;

    /// <summary>
    /// Shared by all instances, since HttpClient is built for reuse and a client per post would
    /// leave sockets lingering. Its timeout surfaces as a TaskCanceledException, which Send turns
    /// into an ordinary failed attempt.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(15) };
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<byte[]> _pendingEvents = new();
    private readonly LinkedList<string> _requests = new();
    private SessionAuthModel? _auth;
    // Where batches go ("{server}/i"), worked out once at start; nothing when the address is not http(s).
    private string? _postUrl;
    private SessionConfigModel _config = new();
    private AnalyticsSink? _sink;
    private string _deviceId = "";
    private bool _sending;
    private DateTime _nextTry;
    private DateTime _lastTry;
    private int _failuresInARow;
    private double _nextTick;

    /// <summary>The SDK of a runtime, once one has been added.</summary>
    public static SessionAnalyticsSdk? For(EngineRuntime runtime) =>
        runtime.Services.TryGet<Holder>()?.Sdk;

    public static bool Exists(EngineRuntime runtime) => For(runtime) is { IsDestroyed: false };

    /// <summary>The event service; null until started.</summary>
    public SessionEventService? Events { get; private set; }

    public int StoredRequests => _requests.Count;
    public int PostedRequests { get; private set; }
    public int DroppedRequests { get; private set; }
    /// <summary>A post is on its way and not answered yet.</summary>
    public bool AwaitingAnswer => _sending;

    /// <summary>Posts the server refused or did not answer.</summary>
    public int FailedPosts { get; private set; }

    protected override void Awake()
    {
        SceneObject.Runtime.Services.GetOrAdd(_ => new Holder()).Sdk = this;
        _sink = new AnalyticsSink(SceneObject.Runtime.App.DataPath, "session", SceneObject.Runtime);
    }

    public void Init(SessionAuthModel auth, SessionConfigModel config)
    {
        _auth = auth;
        _postUrl = Uri.TryCreate(auth.ServerUrl, UriKind.Absolute, out var server) && (server.Scheme == Uri.UriSchemeHttp || server.Scheme == Uri.UriSchemeHttps)
            ? auth.ServerUrl.TrimEnd('/') + "/i"
            : null;
        _config = config;
        var settings = SceneObject.Runtime.Settings;
        _deviceId = !string.IsNullOrEmpty(auth.DeviceId) ? auth.DeviceId : settings.GetString("session_device_id", "");
        if (string.IsNullOrEmpty(_deviceId))
        {
            _deviceId = Guid.NewGuid().ToString("N");
            settings.SetString("session_device_id", _deviceId);
        }
        _nextTick = Now + Math.Max(1, config.SessionDuration);
        Events = new SessionEventService(this);
        BeginSession();
    }

    /// <summary>The application's version as the back end sees it (every request and the session's start carry it).</summary>
    public string AppVersion => SceneObject.Runtime.App.Version;

    // The session's start, with the metrics a back end groups sessions by: the app's version and the system.
    private void BeginSession()
    {
        var app = SceneObject.Runtime.App;
        _sink!.Write("session", "begin_session", w =>
        {
            w.WriteStartObject("metrics");
            w.WriteString("_app_version", AppVersion);
            w.WriteString("_os", app.Platform.ToString());
            w.WriteString("_os_version", Environment.OSVersion.VersionString);
            w.WriteEndObject();
        });
    }

    private double Now => SceneObject.Runtime.Clock.RealtimeSinceStartup;

    private bool Posting => _postUrl != null;

    internal void Record(string key, IDictionary<string, object?>? segmentation, int count, double? sum, double? duration)
    {
        // Written before the posting check, so the log gets the event even without a server.
        // Absent sums and durations are explicit nulls here but are left out of the posted form.
        _sink!.Write("event", key, w =>
        {
            AnalyticsSink.WriteParams(w, "segmentation", segmentation);
            w.WriteNumber("count", count);
            if (sum is { } s) w.WriteNumber("sum", s); else w.WriteNull("sum");
            if (duration is { } d) w.WriteNumber("dur", d); else w.WriteNull("dur");
        });
        if (!Posting) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("key", key);
            w.WriteNumber("count", count);
            if (segmentation != null) AnalyticsSink.WriteParams(w, "segmentation", segmentation);
            if (sum is { } s) w.WriteNumber("sum", s);
            if (duration is { } d) w.WriteNumber("dur", d);
            w.WriteNumber("timestamp", new DateTimeOffset(SceneObject.Runtime.Clock.Wall.UtcNow).ToUnixTimeMilliseconds());
            w.WriteEndObject();
        }
        _pendingEvents.Add(buffer.ToArray());
        // With the default threshold of 10, the tenth waiting event cuts a request at once instead
        // of waiting for the tick.
        if (_pendingEvents.Count >= Math.Max(1, _config.EventQueueThreshold)) CutRequest();
    }

    /// <summary>Turns the waiting events into one request now.</summary>
    public void Flush() => CutRequest();

    private void CutRequest()
    {
        if (_pendingEvents.Count == 0 || _auth == null) return;
        var events = new StringBuilder("[");
        for (int i = 0; i < _pendingEvents.Count; i++)
        {
            if (i > 0) events.Append(',');
            events.Append(Encoding.UTF8.GetString(_pendingEvents[i]));
        }
        events.Append(']');
        _pendingEvents.Clear();
        var eventsJson = events.ToString();
        var checksum = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(eventsJson + (_config.Salt ?? "")))).ToLowerInvariant();
        var body = new StringBuilder();
        body.Append("{\"app_key\":").Append(JsonSerializer.Serialize(_auth.AppKey))
            .Append(",\"device_id\":").Append(JsonSerializer.Serialize(_deviceId))
            .Append(",\"app_version\":").Append(JsonSerializer.Serialize(AppVersion))
            .Append(",\"timestamp\":").Append(new DateTimeOffset(SceneObject.Runtime.Clock.Wall.UtcNow).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture))
            .Append(",\"events\":").Append(eventsJson);
        if (!string.IsNullOrEmpty(_config.Salt)) body.Append(",\"checksum256\":\"").Append(checksum).Append('"');
        body.Append('}');
        _requests.AddLast(body.ToString());
        int limit = Math.Max(1, _config.StoredRequestLimit);
        while (_requests.Count > limit)
        {
            _requests.RemoveFirst();
            DroppedRequests++;
            if (_config.EnableConsoleErrorLogging) EngineConsole.Warning("[SessionAnalytics] Stored request limit reached, the oldest request was dropped.");
        }
    }

    protected override void Update()
    {
        if (!Posting) return;
        if (Now >= _nextTick)
        {
            _nextTick = Now + Math.Max(1, _config.SessionDuration);
            CutRequest();
        }
        if (_sending || _requests.Count == 0) return;
        var wall = SceneObject.Runtime.Clock.Wall.UtcNow;
        // A wall clock set back past the last try does not hold the posts for as long again.
        if (wall < _nextTry && wall >= _lastTry) return;
        if (SceneObject.Runtime.App.Reachability == NetworkReachability.NotReachable) return;
        _lastTry = wall;
        Send(_requests.First!.Value);
    }

    private void Send(string body)
    {
        _sending = true;
        // Runtime and address are read here, before the task starts, so that the pool thread does
        // not go through the component for them.
        var runtime = SceneObject.Runtime;
        var url = _postUrl!;
        _ = Task.Run(async () =>
        {
            bool ok;
            string? problem = null;
            try
            {
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using var response = await Client.PostAsync(url, content).ConfigureAwait(false);
                ok = response.IsSuccessStatusCode;
                if (!ok) problem = "HTTP " + (int)response.StatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                ok = false;
                problem = e.Message;
            }
            runtime.MainThread.Post(() => Sent(body, ok, problem));
        });
    }

    private void Sent(string body, bool ok, string? problem)
    {
        _sending = false;
        if (IsDestroyed) return;
        if (ok)
        {
            if (_requests.First?.Value == body) _requests.RemoveFirst();
            PostedRequests++;
            _failuresInARow = 0;
            _nextTry = default;
            return;
        }
        FailedPosts++;
        _failuresInARow++;
        double wait = Math.Min(MaxRetrySeconds, RetrySeconds * Math.Pow(2, Math.Min(_failuresInARow - 1, 16)));
        _nextTry = SceneObject.Runtime.Clock.Wall.UtcNow + TimeSpan.FromSeconds(wait);
        if (_config.EnableConsoleErrorLogging) EngineConsole.Error("[SessionAnalytics] Request failed, kept for later: " + problem);
    }

    private sealed class Holder
    {
        public SessionAnalyticsSdk? Sdk;
    }
}

/// <summary>The SDK's event service.</summary>
public sealed class SessionEventService
{
    public const string TAG = "SessionEventService";

    private readonly SessionAnalyticsSdk _sdk;

    internal SessionEventService(SessionAnalyticsSdk sdk) => _sdk = sdk;

    public Task RecordEventAsync(string key)
    {
        _sdk.Record(key, null, 1, null, null);
        // Recording has already happened synchronously, so the returned task is complete and
        // awaiting it does not wait for the network.
        return Task.CompletedTask;
    }

    public Task ReportCustomEventAsync(string key, IDictionary<string, object?>? segmentation = null, int count = 1, double? sum = null, double? duration = null)
    {
        _sdk.Record(key, segmentation, count, sum, duration);
        return Task.CompletedTask;
    }
}
