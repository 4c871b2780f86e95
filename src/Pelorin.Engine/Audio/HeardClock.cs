namespace Pelorin.Engine;

/// <summary>Turns the count of frames a device has taken, which grows in bursts (a device period of sound at
/// a time, tens of milliseconds), into a heard position that runs smoothly at the sample rate. A burst is
/// heard while the next one is due: the position is the count before the latest burst plus the wall time
/// since it, never beyond the count (an underrun holds it). A gentle pull over about
/// <see cref="TimeConstant"/> evens out bursts that come early or late; a gap larger than
/// <see cref="Jump"/> (a start, a stall) is taken over at once. It never goes backwards.</summary>
internal sealed class HeardClock
{
    /// <summary>Seconds over which the position closes most of its gap to the burst-by-burst estimate.</summary>
    public const double TimeConstant = 0.2;

    /// <summary>A gap larger than this (seconds) is taken over at once rather than closed gently.</summary>
    public const double Jump = 0.05;

    private readonly int _rate;
    private double _heard = double.NaN;
    private double _at;

    public HeardClock(int rate) => _rate = rate;

    /// <summary>The heard position at <paramref name="now"/> (seconds): the latest burst began at
    /// <paramref name="burstAt"/> with <paramref name="burstBase"/> frames taken before it, and the device has
    /// taken <paramref name="taken"/> frames in all.</summary>
    public double Read(double burstBase, double burstAt, double taken, double now)
    {
        double estimate = Math.Min(taken, burstBase + Math.Max(0, now - burstAt) * _rate);
        if (double.IsNaN(_heard))
        {
            _heard = estimate;
            _at = now;
            return _heard;
        }
        double dt = Math.Max(0, now - _at);
        double predicted = _heard + dt * _rate;
        double gap = estimate - predicted;
        if (Math.Abs(gap) > Jump * _rate) predicted = estimate;
        else predicted += gap * Math.Min(1, dt / TimeConstant);
        _heard = Math.Max(_heard, Math.Min(predicted, taken));
        _at = now;
        return _heard;
    }
}
