/*
 * Sends analytics events to an install-attribution SDK, or to the console in the editor variants.
 * Startup fetches the configuration, passes its two settings to Init, records the outcome in
 * ServiceStatus and reports it to the bootstrap. Init starts the SDK with this object as the
 * receiver of its callbacks, then logs an opening event. The sealed classes differ in target
 * platform and in the conversion event they name, while AttributionEditorService replaces Init and
 * both LogEvent methods, so the shared Startup path ends in console lines there.
 */
using Pelorin.Engine;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Analytics;

public interface IAttributionService
{
    void Init(string devKey, string appId);
    void AttributionTrackerCallbacks();
}

/// <summary>The configuration asset "attribution"; both fields are settings.</summary>
[Serializable]
public sealed class AttributionConfiguration
{
    public const string TAG = "AttributionConfiguration";

    public string devKey = "";
    public string appId = "";
}

/// <summary>The install-attribution back end; a variant per platform.</summary>
[ServiceConfiguration("attribution", typeof(AttributionConfiguration))]
public abstract class AttributionService : Component, IAnalytics, IStartup, IStatefulService, IAttributionService, IConversionDataCallbacks
{
    public const string TAG = "AttributionService";

    public AttributionConfiguration? configuration;
    public ServiceStatus ServiceStatus = ServiceStatus.None;
    /// <summary>
    /// Set by the base Init once the SDK has been started. The editor override of Init does not
    /// touch it, so it stays false there even when ServiceStatus is Available.
    /// </summary>
    public bool IsInitialized;

    protected AttributionSdk Sdk => AttributionSdk.For(SceneObject.Runtime);

    /// <summary>
    /// Event name sent by AttributionTrackerCallbacks. The Android and iOS classes override it; the
    /// two editor classes keep this default.
    /// </summary>
    protected virtual string ConversionEvent => "af_editor_conversion";

    public virtual void onConversionDataSuccess(string conversionData)
    {
        Sdk.Log("onConversionDataSuccess", conversionData);
        AttributionSdk.CallbackStringToDictionary(conversionData);
    }

    public virtual void onConversionDataFail(string error) => Sdk.Log("onConversionDataFail", error);

    public virtual void onAppOpenAttribution(string attributionData)
    {
        Sdk.Log("onAppOpenAttribution", attributionData);
        AttributionSdk.CallbackStringToDictionary(attributionData);
    }

    public virtual void onAppOpenAttributionFailure(string error) => Sdk.Log("onAppOpenAttributionFailure", error);

    public virtual void LogEvent(string eventName) =>
        Sdk.SendEvent(eventName, new Dictionary<string, string> { ["af_count"] = "1" });

    /// <summary>
    /// Values go out as text and null values are left out: level = 3 with song_id = null sends
    /// level alone. A null dictionary still sends the event, with no values.
    /// </summary>
    public virtual void LogEvent(string eventName, IDictionary<string, object?> param)
    {
        var values = new Dictionary<string, string>();
        if (param != null)
            foreach (var (k, v) in param)
                if (v != null) values[k] = AnalyticsSink.TextOf(v)!;
        Sdk.SendEvent(eventName, values);
    }

    public virtual void Startup()
    {
        // GetType() yields the concrete platform class, which carries the configuration attribute
        // because that attribute is inherited from this base.
        configuration = ConfigurationService.Shared.GetConfiguration<AttributionConfiguration>(GetType());
        if (configuration != null)
        {
            Init(configuration.devKey, configuration.appId);
            ServiceStatus = ServiceStatus.Available;
        }
        else
        {
            ServiceStatus = ServiceStatus.Unvailable;
            EngineConsole.Error("Attribution initializing is failed. Configuration not found.");
        }
        // Runs after both branches, so the status is already settled when the bootstrap is told,
        // on failure as well as on success.
        Bootstrap.Instance?.OnServiceUpdate(this);
    }

    public virtual void Init(string devKey, string appId)
    {
        // The order matters: the SDK gets its keys and callback receiver first, is started next,
        // and only then is given an event.
        Sdk.InitSDK(devKey, appId, this);
        Sdk.StartSDK();
        IsInitialized = true;
        LogEvent("af_open_session");
    }

    public virtual void AttributionTrackerCallbacks() => LogEvent(ConversionEvent);

    public virtual ServiceStatus GetStatus() => ServiceStatus;
}

[InjectService(Package = "OvixAttributions", TargetPlatform = ServicePlatform.Android, ObjectName = "AttributionObject")]
[StartupService]
public sealed class AttributionAndroidService : AttributionService
{
    public new const string TAG = nameof(AttributionAndroidService);
    protected override string ConversionEvent => "af_android_conversion";
}

[InjectService(Package = "OvixAttributions", TargetPlatform = ServicePlatform.IPhonePlayer, ObjectName = "AttributionObject")]
[StartupService]
public sealed class AttributionIosService : AttributionService
{
    public new const string TAG = nameof(AttributionIosService);
    protected override string ConversionEvent => "af_ios_conversion";
}

/// <summary>In the editor nothing reaches an SDK; events are written to the console.</summary>
public abstract class AttributionEditorService : AttributionService
{
    public new const string TAG = "AttributionEditorService";

    public override void Init(string devKey, string appId) => LogEvent("af_open_session");

    public override void LogEvent(string eventName) => EngineConsole.Log("[Editor] LogEvent " + eventName);

    public override void LogEvent(string eventName, IDictionary<string, object?> param)
    {
        // Unlike the base version, null values are kept and print as nothing: level = 3 and
        // song_id = null give "level=3, song_id=, ". The invariant culture keeps number formats
        // the same on every machine.
        var text = "[Editor] LogEvent params: ";
        if (param != null)
            foreach (var (k, v) in param) text += string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}={1}, ", k, v);
        EngineConsole.Log(text);
    }
}

[InjectService(Package = "OvixAttributions", TargetPlatform = ServicePlatform.OSXEditor)]
[StartupService]
public sealed class AttributionMacService : AttributionEditorService
{
    public new const string TAG = nameof(AttributionMacService);
}

[InjectService(Package = "OvixAttributions", TargetPlatform = ServicePlatform.WindowsEditor)]
[StartupService]
public sealed class AttributionWindowsService : AttributionEditorService
{
    public new const string TAG = nameof(AttributionWindowsService);
}
