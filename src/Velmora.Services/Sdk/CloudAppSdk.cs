using System.Text.Json;
using Pelorin.Engine;

namespace Velmora.Sdk;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>A typed parameter of the cloud analytics SDK: text, 64-bit integer or floating point.</summary>
public sealed class CloudParameter
{
    public const string TAG = "CloudParameter";

    public CloudParameter(string name, string? value) { Name = name; Value = value; }
    public CloudParameter(string name, long value) { Name = name; Value = value; }
    public CloudParameter(string name, double value) { Name = name; Value = value; }

    public string Name { get; }
    public object? Value { get; }
}

/// <summary>Stand-in of the cloud app platform and its analytics SDK: a dependency check, collection on or
/// off, events and user properties appended to analytics/cloud.jsonl.</summary>
public sealed class CloudAppSdk
{
    public const string TAG = "CloudAppSdk";

    private readonly EngineRuntime _runtime;

    private CloudAppSdk(EngineRuntime runtime)
    {
        _runtime = runtime;
        Sink = new AnalyticsSink(runtime.App.DataPath, "cloud", runtime);
    }

    public static CloudAppSdk For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new CloudAppSdk(r));

    public static CloudAppSdk Current => For(EngineRuntime.Current);

    public AnalyticsSink Sink { get; }

    /// <summary>What the dependency check answers (a test can make it fail).</summary>
    public DependencyStatus DependencyResult { get; set; } = DependencyStatus.Available;

    /// <summary>When set, logging throws it (a failing SDK).</summary>
    public Exception? FailLogging { get; set; }

    public bool CollectionEnabled { get; private set; }

    public Dictionary<string, string> UserProperties { get; } = new();

    /// <summary>Answers on a worker thread, as the platform does.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => DependencyResult);

    /// <summary>The platform's own hand-off: runs the continuation on the main thread in a later frame.</summary>
    public void ContinueWithOnMainThread(Task<DependencyStatus> task, Action<Task<DependencyStatus>> continuation) =>
        task.ContinueWith(t => _runtime.MainThread.Post(() => continuation(t)), TaskScheduler.Default);

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        LogEvent(name, new CloudParameter(parameterName, parameterValue));

    public void LogEvent(string name, params CloudParameter[] parameters)
    {
        if (FailLogging != null) throw FailLogging;
        if (!CollectionEnabled) return;
        Sink.Write("event", name, w =>
        {
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                w.WritePropertyName(p.Name);
                AnalyticsSink.WriteValue(w, p.Value);
            }
            w.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string value)
    {
        UserProperties[name] = value;
        Sink.Write("user_property", name, w => w.WriteString("value", value));
    }
}
