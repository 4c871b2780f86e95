/*
 * Records in-app events through an analytics sink and simulates an attribution service's start-up.
 * Each runtime has one instance, created on first access through For or Current. InitSDK must come
 * before StartSDK, which posts a fixed conversion string to the receiver that InitSDK stored;
 * SendEvent writes to the sink whether or not either has run. CallbackStringToDictionary turns
 * JSON text such as that conversion string into a dictionary.
 */
using System.Text.Json;
using Pelorin.Engine;

namespace Velmora.Sdk;

/// <summary>Receives the attribution SDK's conversion callbacks.</summary>
public interface IConversionDataCallbacks
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>Stand-in of the install-attribution SDK: in-app events appended to analytics/attribution.jsonl.
/// Starting delivers an organic conversion on the main thread. The developer key is kept, never written.</summary>
public sealed class AttributionSdk
{
    public const string TAG = "AttributionSdk";

    private readonly EngineRuntime _runtime;
    private IConversionDataCallbacks? _receiver;

    private AttributionSdk(EngineRuntime runtime)
    {
        _runtime = runtime;
        Sink = new AnalyticsSink(runtime.App.DataPath, "attribution", runtime);
    }

    public static AttributionSdk For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new AttributionSdk(r));

    public static AttributionSdk Current => For(EngineRuntime.Current);

    public AnalyticsSink Sink { get; }
    public bool Initialized { get; private set; }
    public bool Started { get; private set; }
    public string? AppId { get; private set; }
    internal bool HasDevKey { get; private set; }

    public void InitSDK(string devKey, string appId, IConversionDataCallbacks? receiver)
    {
        // Only whether the key was non-empty is remembered.
        HasDevKey = !string.IsNullOrEmpty(devKey);
        AppId = appId;
        _receiver = receiver;
        Initialized = true;
    }

    public void StartSDK()
    {
        // A start before InitSDK is ignored and not remembered, so StartSDK has to be called again
        // afterwards.
        if (!Initialized) return;
        Started = true;
        // The posted call holds this local, so a later InitSDK with another receiver does not
        // redirect a conversion already queued.
        var receiver = _receiver;
        if (receiver != null)
            _runtime.MainThread.Post(() => receiver.onConversionDataSuccess("{\"af_status\":\"Organic\",\"is_first_launch\":\"true\"}"));
    }

    public void SendEvent(string eventName, Dictionary<string, string> values)
    {
        Sink.Write("event", eventName, w =>
        {
            w.WriteStartObject("values");
            foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
        });
    }

    public void Log(string method, string text) => EngineConsole.Log("[Attribution] " + method + ": " + text);

    /// <summary>
    /// Strings are unquoted and other values keep their raw JSON text: {"a":"x","n":5} gives a = x
    /// and n = "5". A repeated name keeps its last value; malformed JSON or a non-object root gives
    /// an empty dictionary.
    /// </summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        var result = new Dictionary<string, object?>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
        }
        catch (JsonException)
        {
        }
        return result;
    }
}
