using Velmora.Core;

namespace Velmora.Analytics;

/// <summary>How the analytics facades reach the registered back ends.</summary>
internal static class AnalyticsFanOut
{
    public const string TAG = "AnalyticsFanOut";

    /// <summary>The registered back ends; none, with an error line, when there are none.</summary>
    public static IAnalytics[] BackEnds()
    {
        var backEnds = Bootstrap.Instance?.GetRequiredServices<IAnalytics>() ?? Array.Empty<IAnalytics>();
        if (backEnds.Length == 0) Development.Log("Analytics Service is not available", LogType.Error);
        return backEnds;
    }

    /// <summary>Delivers to every back end; not guarded, so a throwing back end ends the delivery.</summary>
    public static void Deliver(IAnalytics[] backEnds, string eventName, IDictionary<string, object?> parameters)
    {
        foreach (var b in backEnds) b.LogEvent(eventName, parameters);
    }

    public static void Deliver(string eventName, IDictionary<string, object?> parameters) =>
        Deliver(BackEnds(), eventName, parameters);
}
