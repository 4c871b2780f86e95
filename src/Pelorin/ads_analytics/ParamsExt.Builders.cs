using Velmora.Sdk;

namespace Pelorin.AdsAnalytics;

/// <summary>Conversions of event parameters for the SDKs.</summary>
public static partial class ParamsExt
{
    /// <summary>An event-tracking event with the event's token and one partner parameter per pair; null for an
    /// empty token.</summary>
    public static TrackingEvent? ToTrackingParams(this IEnumerable<KeyValuePair<string, object?>>? parameters, string eventName)
    {
        var token = TrackingEvents.FromEventName(eventName);
        if (string.IsNullOrEmpty(token)) return null;
        var e = new TrackingEvent(token);
        if (parameters != null)
            foreach (var (k, v) in parameters) e.AddPartnerParameter(k, AnalyticsSink.TextOf(v));
        return e;
    }

    /// <summary>The cloud SDK's text parameters; null for no or empty parameters.</summary>
    public static List<CloudParameter>? ToCloudParams(this IReadOnlyCollection<KeyValuePair<string, object?>>? parameters)
    {
        if (parameters == null || parameters.Count == 0) return null;
        var list = new List<CloudParameter>(parameters.Count);
        foreach (var (k, v) in parameters) list.Add(new CloudParameter(k, AnalyticsSink.TextOf(v)));
        return list;
    }
}
