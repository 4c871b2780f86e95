namespace Pelorin.Engine;

/// <summary>The frame time of a host that runs in real time: the wall time since the previous frame (the first
/// frame gets the time since this was made). The runtime's clock caps it; what follows the song does not read it.</summary>
public sealed class RealTimeFrames
{
    private readonly IRealTimeSource _clock;
    private double _last;

    public RealTimeFrames(IRealTimeSource clock)
    {
        _clock = clock;
        _last = clock.Seconds;
    }

    /// <summary>Seconds since the previous call.</summary>
    public float Next()
    {
        double now = _clock.Seconds;
        float dt = (float)Math.Max(0, now - _last);
        _last = now;
        return dt;
    }
}
