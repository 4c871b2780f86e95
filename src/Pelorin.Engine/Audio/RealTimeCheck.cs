namespace Pelorin.Engine;

/// <summary>Tells a device that does not play in real time (ALSA's null device drains at once) from a real
/// one: the frames it asks for, silence included, against the wall clock over windows of half a second. A real
/// device asks for its sample rate per second whatever the game does; a stall of the game or of the device only
/// makes it ask for less, so stalls never count against it.</summary>
internal sealed class RealTimeCheck
{
    /// <summary>Length of one measuring window in seconds of wall time.</summary>
    public const double Window = 0.5;

    /// <summary>A window in which the device asks for more than this many seconds of sound per second fails.</summary>
    public const double MaxRatio = 1.5;

    private double _start = double.NaN;
    private long _startFrames;

    /// <summary>The ratio of the window that just closed when it shows the device running faster than real
    /// time; otherwise null.</summary>
    public double? Observe(double now, long requestedFrames, int rate)
    {
        if (double.IsNaN(_start))
        {
            _start = now;
            _startFrames = requestedFrames;
            return null;
        }
        double elapsed = now - _start;
        if (elapsed < Window) return null;
        double ratio = (requestedFrames - _startFrames) / (elapsed * rate);
        _start = now;
        _startFrames = requestedFrames;
        return ratio > MaxRatio ? ratio : null;
    }

    /// <summary>Starts measuring afresh (a new output).</summary>
    public void Reset() => _start = double.NaN;
}
