using System.Numerics;
using Pelorin.Engine;

namespace Level;

/// <summary>Short-lived debug segments in world space, those of the runtime the caller runs in; a world drawer
/// may show them.</summary>
public static class DebugSegments
{
    public const string TAG = nameof(DebugSegments);

    public readonly record struct Segment(Vector3 From, Vector3 To, Color Color, double Until);

    private sealed class Kept
    {
        public readonly List<Segment> Segments = new();
    }

    private static List<Segment> Segments => EngineRuntime.Current.Services.GetOrAdd(_ => new Kept()).Segments;

    public static IReadOnlyList<Segment> Live => Segments;

    public static void Add(Vector3 from, Vector3 to, Color color, float seconds)
    {
        if (EngineRuntime.CurrentOrNull is not { } rt) return;
        rt.Services.GetOrAdd(_ => new Kept()).Segments.Add(new Segment(from, to, color, rt.Clock.UnscaledTime + seconds));
    }

    /// <summary>Drops the segments whose time is over.</summary>
    public static void Expire(double now) => Segments.RemoveAll(s => s.Until <= now);

    public static void Clear() => Segments.Clear();
}
