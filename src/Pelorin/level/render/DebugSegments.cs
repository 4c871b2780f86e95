using System.Numerics;
using Pelorin.Engine;

namespace Level;

/// <summary>Short-lived debug segments in world space; a world drawer may show them.</summary>
public static class DebugSegments
{
    public const string TAG = nameof(DebugSegments);

    public readonly record struct Segment(Vector3 From, Vector3 To, Color Color, double Until);

    private static readonly List<Segment> _segments = new();

    public static IReadOnlyList<Segment> Live => _segments;

    public static void Add(Vector3 from, Vector3 to, Color color, float seconds)
    {
        double now = EngineRuntime.HasCurrent ? EngineRuntime.Current.Clock.UnscaledTime : 0;
        _segments.Add(new Segment(from, to, color, now + seconds));
    }

    /// <summary>Drops the segments whose time is over.</summary>
    public static void Expire(double now) => _segments.RemoveAll(s => s.Until <= now);

    public static void Clear() => _segments.Clear();
}
