namespace Velmora.Analytics;

/// <summary>An analytics back end. Parameters map text keys to values (text, 32-bit integers or other
/// objects, which a back end turns into text), in insertion order.</summary>
public interface IAnalytics
{
    void LogEvent(string eventName);

    void LogEvent(string eventName, IDictionary<string, object?> parameters);
}
