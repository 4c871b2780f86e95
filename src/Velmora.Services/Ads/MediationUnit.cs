using Pelorin.Engine;
using Velmora.Analytics;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Ads;

/// <summary>What the three ad units share: the SDK, the funnel reports, logging and safe raising of callers'
/// callbacks (an exception is logged and never reaches the SDK).</summary>
public abstract class MediationUnit : Component
{
    public const string TAG = "MediationUnit";

    protected HouseAdSdk Sdk => HouseAdSdk.For(SceneObject.Runtime);

    public AdsContext Context => Bootstrap.GetService<AdsContext>() ?? throw new InvalidOperationException("AdsContext is not registered.");

    protected static bool MediationAvailable => Bootstrap.GetService<MediationService>()?.GetStatus() == ServiceStatus.Available;

    protected double Now => SceneObject.Runtime.Clock.RealtimeSinceStartup;

    protected bool Offline => SceneObject.Runtime.App.Reachability == NetworkReachability.NotReachable;

    /// <summary>Why waiting for an ad that is not ready ends now ("NotReachable" offline, "Timeout" after
    /// <paramref name="timeout"/> seconds from <paramref name="start"/>), or nothing to wait on.</summary>
    protected string? WaitProblem(double start, float timeout) =>
        Offline ? "NotReachable" : Now - start > timeout ? "Timeout" : null;

    protected static void Log(string message, LogType level) => Development.Through(message, level);

    /// <summary>A funnel report; a failing analytics back end is logged and does not stop the ad flow.</summary>
    protected static void Report(Action<IAdsAnalytics> report)
    {
        var analytics = Bootstrap.GetService<IAdsAnalytics>();
        if (analytics == null) return;
        try
        {
            report(analytics);
        }
        catch (Exception e)
        {
            Log("Ads Analytics error: " + e.Message, LogType.Error);
        }
    }

    protected static void Raise(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log("Ads Analytics error: " + e.Message, LogType.Error);
        }
    }

    protected static void Raise<T>(Action<T>? callback, T arg)
    {
        if (callback == null) return;
        Raise(() => callback(arg));
    }
}
