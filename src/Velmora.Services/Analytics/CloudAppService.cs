using System.Collections;
using Pelorin.Engine;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Analytics;

/// <summary>Starts the cloud app platform once its dependency check has finished.</summary>
public abstract class CloudAppService : Component, IStartup, IStatefulService
{
    public const string TAG = "CloudAppService";

    public ServiceStatus ServiceStatus = ServiceStatus.None;

    public virtual ServiceStatus GetStatus() => ServiceStatus;

    public abstract bool Enable { get; set; }

    public virtual void Startup() => StartRoutine(WaitForDependencies(), nameof(WaitForDependencies));

    private IEnumerator WaitForDependencies()
    {
        var checker = Bootstrap.GetService<ServicesDependencyChecker>();
        if (checker == null)
        {
            Development.Through("[Cloud Analytics]: no dependency checker is registered", LogType.Error);
            ServiceStatus = ServiceStatus.Unvailable;
            Bootstrap.Instance?.OnServiceUpdate(this);
            yield break;
        }
        while (!checker.IsFinishedChecking) yield return null;
        EngineConsole.Log("[Cloud Analytics]: " + checker.DependencyStatus);
        if (checker.DependencyStatus == DependencyStatus.Available)
        {
            Enable = true;
            ServiceStatus = ServiceStatus.Available;
        }
        else
        {
            ServiceStatus = ServiceStatus.Unvailable;
        }
        Bootstrap.Instance?.OnServiceUpdate(this);
    }
}

/// <summary>Asks the cloud platform to check and fix its dependencies at start-up.</summary>
[InjectService(Package = "OvixCloud_Dotnet4")]
[StartupService]
public sealed class ServicesDependencyChecker : Component, IStartup
{
    public const string TAG = nameof(ServicesDependencyChecker);

    public DependencyStatus DependencyStatus = DependencyStatus.UnavailableOther;
    public bool IsFinishedChecking;

    public void Startup()
    {
        var sdk = CloudAppSdk.For(SceneObject.Runtime);
        sdk.ContinueWithOnMainThread(sdk.CheckAndFixDependenciesAsync(), task =>
        {
            DependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            IsFinishedChecking = true;
            if (DependencyStatus != DependencyStatus.Available)
                Development.Through("Could not resolve all Cloud dependencies: " + DependencyStatus, LogType.Error);
        });
    }
}

/// <summary>The cloud analytics back end. Event and parameter names have blanks and "-" turned into "_"; every
/// event carries "NetworkReachability"; events are dropped while not enabled.</summary>
[InjectService(Order = -100001, Package = "OvixCloud_Dotnet4")]
[StartupService]
public class CloudAnalyticsService : CloudAppService, IAnalytics
{
    public new const string TAG = nameof(CloudAnalyticsService);
    public const string ovixSession = "ovix_open_session";
    public const string PARAM_INTERNET_STATUS = "NetworkReachability";

    private bool m_isEnable;

    private CloudAppSdk Sdk => CloudAppSdk.For(SceneObject.Runtime);

    public override bool Enable
    {
        get => m_isEnable;
        set
        {
            m_isEnable = value;
            if (!value) return;
            ServiceStatus = ServiceStatus.Available;
            Sdk.SetAnalyticsCollectionEnabled(true);
            EngineConsole.Log("Enabling CLOUD ANALYTIC.");
            LogEvent("fb_analytics_initialize");
            var runtime = SceneObject.Runtime;
            DoOnMainThread.QueueOnMainThread(() =>
            {
                var n = runtime.Settings.GetInt(ovixSession, 0) + 1;
                runtime.Settings.SetInt(ovixSession, n);
                CloudAppSdk.For(runtime).SetUserProperty(ovixSession, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
        }
    }

    public static string Adjust(string name) => name.Replace(' ', '_').Replace('-', '_');

    private string Reachability => SceneObject.Runtime.App.Reachability.ToString();

    public virtual void LogEvent(string eventName)
    {
        eventName = Adjust(eventName);
        if (!m_isEnable) return;
        try
        {
            Sdk.LogEvent(eventName, PARAM_INTERNET_STATUS, Reachability);
        }
        catch (Exception e)
        {
            EngineConsole.Error("Cloud LogEvent Exception:" + e.Message);
        }
    }

    public virtual void LogEvent(string eventName, List<CloudParameter> parameters)
    {
#if DEBUG
        EngineConsole.Log(eventName);
#endif
        eventName = Adjust(eventName);
        if (!m_isEnable) return;
        try
        {
            var all = new List<CloudParameter>(parameters) { new(PARAM_INTERNET_STATUS, Reachability) };
            Sdk.LogEvent(eventName, all.ToArray());
        }
        catch (Exception e)
        {
            EngineConsole.Error("Cloud LogEvent Exception:" + e.Message);
        }
    }

    public virtual void LogEvent(string eventName, IDictionary<string, object?> param)
    {
        if (param == null || param.Count == 0)
        {
            LogEvent(eventName);
            return;
        }
        var list = new List<CloudParameter>(param.Count + 1);
        foreach (var (key, value) in param)
        {
            var name = Adjust(key);
            switch (value)
            {
                case null:
                    EngineConsole.Warning("Parameter " + name + " is null");
                    break;
                case long l:
                    list.Add(new CloudParameter(name, l));
                    break;
                case float f:
                    list.Add(new CloudParameter(name, (double)f));
                    break;
                case double d:
                    list.Add(new CloudParameter(name, d));
                    break;
                default:
                    list.Add(new CloudParameter(name, AnalyticsSink.TextOf(value)));
                    break;
            }
        }
        LogEvent(eventName, list);
    }
}
