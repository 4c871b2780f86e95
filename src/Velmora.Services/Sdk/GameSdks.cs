using Pelorin.Engine;

namespace Velmora.Sdk;

/// <summary>Stand-in of the mobile app-analytics SDK: events with or without text parameters, appended to
/// analytics/mobile.jsonl as they arrive; a flush is recorded as a line of its own.</summary>
public sealed class MobileAnalyticsSdk
{
    public const string TAG = "MobileAnalyticsSdk";

    private MobileAnalyticsSdk(EngineRuntime runtime) => Sink = new AnalyticsSink(runtime.App.DataPath, "mobile", runtime);

    public static MobileAnalyticsSdk For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new MobileAnalyticsSdk(r));

    public static MobileAnalyticsSdk Current => For(EngineRuntime.Current);

    public AnalyticsSink Sink { get; }

    /// <summary>When set, logging throws it (a failing SDK).</summary>
    public Exception? FailLogging { get; set; }

    public int FlushCount { get; private set; }

    public void LogEvent(string eventName) => LogEvent(eventName, null);

    public void LogEvent(string eventName, IEnumerable<KeyValuePair<string, string?>>? parameters)
    {
        if (FailLogging != null) throw FailLogging;
        Sink.Write("event", eventName, w =>
        {
            if (parameters == null) return;
            w.WriteStartObject("params");
            foreach (var (k, v) in parameters) w.WriteString(k, v);
            w.WriteEndObject();
        });
    }

    public void FlushEvents()
    {
        FlushCount++;
        Sink.Write("flush", "");
    }
}

/// <summary>Stand-in of the social SDK: initialisation, app activation and app events, appended to
/// analytics/social.jsonl.</summary>
public sealed class SocialSdk
{
    public const string TAG = "SocialSdk";

    private readonly EngineRuntime _runtime;

    private SocialSdk(EngineRuntime runtime)
    {
        _runtime = runtime;
        Sink = new AnalyticsSink(runtime.App.DataPath, "social", runtime);
    }

    public static SocialSdk For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new SocialSdk(r));

    public static SocialSdk Current => For(EngineRuntime.Current);

    public AnalyticsSink Sink { get; }
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    /// <summary>When set, logging throws it (a failing SDK).</summary>
    public Exception? FailLogging { get; set; }

    /// <summary>Initialises on the next frame, then runs <paramref name="onInitComplete"/>.</summary>
    public void Init(Action? onInitComplete = null) => _runtime.MainThread.Post(() =>
    {
        IsInitialized = true;
        onInitComplete?.Invoke();
    });

    public void ActivateApp()
    {
        if (!IsInitialized) return;
        Activations++;
        Sink.Write("activate", "");
    }

    public void LogAppEvent(string logEvent, float? valueToSum = null, IDictionary<string, object?>? parameters = null)
    {
        if (FailLogging != null) throw FailLogging;
        Sink.Write("event", logEvent, w =>
        {
            if (valueToSum is { } v) w.WriteNumber("valueToSum", v);
            AnalyticsSink.WriteParams(w, "params", parameters);
        });
    }
}

/// <summary>An event of the event-tracking SDK: a token and partner parameters.</summary>
public sealed class TrackingEvent
{
    public const string TAG = "TrackingEvent";

    public TrackingEvent(string eventToken) => EventToken = eventToken;

    public string EventToken { get; }
    public List<KeyValuePair<string, string?>> PartnerParameters { get; } = new();

    public void AddPartnerParameter(string key, string? value) => PartnerParameters.Add(new(key, value));
}

/// <summary>Stand-in of the event-tracking SDK, appended to analytics/tracking.jsonl. A token that is not six
/// lowercase letters or digits is recorded with "valid": false, as the provider would refuse it.</summary>
public sealed class EventTrackingSdk
{
    public const string TAG = "EventTrackingSdk";

    private EventTrackingSdk(EngineRuntime runtime) => Sink = new AnalyticsSink(runtime.App.DataPath, "tracking", runtime);

    public static EventTrackingSdk For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new EventTrackingSdk(r));

    public static EventTrackingSdk Current => For(EngineRuntime.Current);

    public AnalyticsSink Sink { get; }

    /// <summary>When set, tracking throws it (a failing SDK).</summary>
    public Exception? FailLogging { get; set; }

    public static bool IsValidToken(string token) =>
        token.Length == 6 && token.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9');

    public void TrackEvent(TrackingEvent e)
    {
        if (FailLogging != null) throw FailLogging;
        Sink.Write("event", e.EventToken, w =>
        {
            w.WriteBoolean("valid", IsValidToken(e.EventToken));
            w.WriteStartObject("partner");
            foreach (var (k, v) in e.PartnerParameters) w.WriteString(k, v);
            w.WriteEndObject();
        });
    }
}
