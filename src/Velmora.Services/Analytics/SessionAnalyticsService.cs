/*
 * Records events in a self-hosted analytics SDK that may not be ready when they are logged. Each
 * LogEvent call writes a console line at once and starts a LazyLogEvent routine, which waits for
 * the SDK and then records the event. Startup loads the configuration, lets Init create and
 * initialise the SDK component, and then sets serviceStatus to Available, one of the two
 * conditions the waiting routines poll.
 */
using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pelorin.Engine;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Analytics;

/// <summary>Marker of the self-hosted analytics back end.</summary>
public interface ISessionAnalyticsService
{
}

/// <summary>The configuration asset "sessionanalyticsconfig". <c>AppKey</c> and <c>Salt</c> are settings.</summary>
[Serializable]
public sealed class SessionAnalyticsConfiguration
{
    public const string TAG = "SessionAnalyticsConfiguration";

    public string ServerUrl = "";
    public string AppKey = "";
    public string DeviceId = "";
    public string Salt = "";
    public bool EnableFirstAppLaunchSegment;
    public bool EnablePost;
    public bool EnableConsoleErrorLogging;
    public bool IgnoreSessionCooldown;
    public int NotificationMode;
    public bool EnableManualSessionHandling;
    public int SessionDuration = 60;
    public int EventViewSendThreshold = 10;
    public int EventNonViewSendThreshold = 10;
    public int StoredRequestLimit = 1000;
    public int TotalBreadcrumbsAllowed = 100;
    public bool EnableAutomaticCrashReporting;
}

/// <summary>The self-hosted analytics back end: events wait until the adapter is available and the SDK exposes
/// its event service, then are recorded in the order their waits end.</summary>
public abstract class SessionAnalyticsServiceBase : Component, IAnalytics, IStatefulService, ISessionAnalyticsService
{
    public const string TAG = "SessionAnalyticsServiceBase";

    private static readonly JsonSerializerOptions ConsoleJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Both the reported status and the gate for waiting events: while it is not Available, the
    /// routines of SessionAnalyticsService keep waiting.
    /// </summary>
    protected ServiceStatus serviceStatus = ServiceStatus.None;

    /// <summary>The SDK facade.</summary>
    public SessionAnalyticsSdk? SessionAnalyticsWrapper;

    public virtual void LogEvent(string eventName)
    {
        EngineConsole.Log("[SessionAnalytics EVENT] EventName: " + eventName);
        StartRoutine(LazyLogEvent(eventName, null), nameof(LazyLogEvent));
    }

    public virtual void LogEvent(string eventName, IDictionary<string, object?> param)
    {
        // The console shows the parameters as they are now, but the routine keeps the dictionary
        // itself and reads it later. A caller that changes it after this call can alter what is
        // recorded.
        EngineConsole.Log("[SessionAnalytics EVENT] EventName: " + eventName + " , Param: " + JsonSerializer.Serialize(param, ConsoleJson));
        StartRoutine(LazyLogEvent(eventName, param), nameof(LazyLogEvent));
    }

    public virtual ServiceStatus GetStatus() => serviceStatus;

    public virtual void Init()
    {
    }

    /// <summary>
    /// The base version finishes at once and records nothing, so a concrete class must override it
    /// for its events to go beyond the console.
    /// </summary>
    protected virtual IEnumerator LazyLogEvent(string eventName, IDictionary<string, object?>? param)
    {
        yield break;
    }
}

/// <summary>
/// Injection runs in ascending order, so -100000 places this service just after
/// CloudAnalyticsService at -100001 and before services with the default order of 0.
/// </summary>
[InjectService(Order = -100000, Package = "OvixSessionAnalytics")]
[StartupService]
[ServiceConfiguration("sessionanalyticsconfig", typeof(SessionAnalyticsConfiguration))]
public sealed class SessionAnalyticsService : SessionAnalyticsServiceBase, IStartup
{
    public new const string TAG = nameof(SessionAnalyticsService);

    public SessionAnalyticsConfiguration? configuration;

    public void Startup()
    {
        configuration = ConfigurationService.Shared.GetConfiguration<SessionAnalyticsService, SessionAnalyticsConfiguration>();
        if (configuration == null)
        {
            serviceStatus = ServiceStatus.Unvailable;
            EngineConsole.Error("SessionAnalyticsService initializing is failed. Configuration not found.");
            return;
        }
        if (SessionAnalyticsSdk.Exists(SceneObject.Runtime)) return;
        // Init must come before the status change, so that the SDK component exists and is
        // initialised when the service is announced as available.
        Init();
        serviceStatus = ServiceStatus.Available;
        Bootstrap.Instance?.OnServiceUpdate(this);
    }

    /// <summary>
    /// Needs a loaded configuration; Startup checks for null before it calls this.
    /// </summary>
    public override void Init()
    {
        var c = configuration!;
        // An empty device id in the asset is passed on as null, so the SDK sees "not given" rather
        // than a blank id.
        var auth = new SessionAuthModel(c.ServerUrl, c.AppKey, string.IsNullOrEmpty(c.DeviceId) ? null : c.DeviceId);
        var config = new SessionConfigModel
        {
            Salt = c.Salt,
            EnablePost = c.EnablePost,
            EnableConsoleErrorLogging = c.EnableConsoleErrorLogging,
            IgnoreSessionCooldown = c.IgnoreSessionCooldown,
            NotificationMode = c.NotificationMode,
            EnableManualSessionHandling = c.EnableManualSessionHandling,
            SessionDuration = c.SessionDuration,
            EventQueueThreshold = c.EventViewSendThreshold,
            StoredRequestLimit = c.StoredRequestLimit,
            TotalBreadcrumbsAllowed = c.TotalBreadcrumbsAllowed,
            EnableAutomaticCrashReporting = c.EnableAutomaticCrashReporting,
        };
        SessionAnalyticsWrapper = AddComponent<SessionAnalyticsSdk>();
        SessionAnalyticsWrapper.Init(auth, config);
    }

    /// <summary>
    /// Tests both conditions again on each resume. An event logged before Startup waits first for
    /// the status to become Available, then for the SDK to expose Events; the null-conditional
    /// access covers the time before the component exists.
    /// </summary>
    protected override IEnumerator LazyLogEvent(string eventName, IDictionary<string, object?>? param)
    {
        while (serviceStatus != ServiceStatus.Available || SessionAnalyticsWrapper?.Events == null) yield return null;
        // Only a null dictionary takes the short call. An empty one counts as parameters and goes
        // through ReportCustomEventAsync.
        if (param == null) SessionAnalyticsWrapper.Events.RecordEventAsync(eventName);
        else SessionAnalyticsWrapper.Events.ReportCustomEventAsync(eventName, param, 1, null, null);
    }
}
