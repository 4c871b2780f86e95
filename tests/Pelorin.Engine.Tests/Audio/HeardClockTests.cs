namespace Pelorin.Engine.Tests.Audio;

/// <summary>A device's bursts of pulls against the smooth heard position made of them.</summary>
public sealed class HeardClockTests
{
    private const int Rate = 44100;
    private const int Burst = 1536;                 // three 512-frame buffers at once, as raylib refills in a device period
    private const double Period = Burst / (double)Rate;

    /// <summary>Reads the clock four times a frame at 60 frames a second for <paramref name="seconds"/>; the
    /// device takes a burst every period, <paramref name="jitter"/> seconds early or late, none while stalled.</summary>
    private static List<(double t, double heard, double taken)> Play(double seconds, double jitter = 0, (double from, double to)? stall = null)
    {
        var clock = new HeardClock(Rate);
        var random = new Random(3);
        var trace = new List<(double, double, double)>();
        double taken = 0, nextBurst = 0, burstBase = 0, burstAt = 0;
        long bursts = 0;
        for (double t = 0; t < seconds; t += 1.0 / 240)
        {
            bool stalled = stall is { } s && t >= s.from && t < s.to;
            while (!stalled && t >= nextBurst)
            {
                (burstBase, burstAt) = (taken, nextBurst);
                taken += Burst;
                // Bursts are due every period of the device's own clock, each a little early or late.
                nextBurst = ++bursts * Period + (random.NextDouble() * 2 - 1) * jitter;
            }
            if (stalled) bursts = (long)(stall!.Value.to / Period);
            trace.Add((t, clock.Read(burstBase, burstAt, taken, t), taken));
        }
        return trace;
    }

    [Theory]
    [InlineData(0.0, 0.1)]
    [InlineData(0.004, 5.0)]                       // a late burst holds it at what was taken: no more than the lateness
    public void Bursts_of_pulls_become_a_position_that_runs_at_the_sample_rate(double jitter, double rippleMs)
    {
        var trace = Play(3, jitter);
        for (int i = 1; i < trace.Count; i++) Assert.True(trace[i].heard >= trace[i - 1].heard, "never backwards");
        Assert.All(trace, x => Assert.True(x.heard <= x.taken, "never ahead of what the device took"));
        // Settled, its offset from the wall clock varies by less than the ripple, where the count jumps by 35 ms
        // (by 0.1 ms with bursts on time; by about the lateness with bursts up to 4 ms early or late).
        var offsets = trace.Where(x => x.t > 1.5).Select(x => x.heard / Rate - x.t).ToList();
        Assert.InRange((offsets.Max() - offsets.Min()) * 1000, 0, rippleMs);
        // And it lags what the device took by about one burst: the burst is heard while the next one is due.
        Assert.InRange(trace[^1].taken / Rate - trace[^1].heard / Rate, 0, 2 * Period);
    }

    [Fact]
    public void In_an_underrun_it_stops_with_the_device_and_goes_on_with_it_afterwards()
    {
        var trace = Play(2.5, stall: (1.0, 1.5));
        var during = trace.Where(x => x.t >= 1.0 + Period && x.t < 1.5).ToList();
        Assert.Equal(during[0].heard, during[^1].heard);               // held at what was taken
        var after = trace.Where(x => x.t > 2.0).ToList();
        Assert.InRange((after[^1].heard - after[0].heard) / Rate - (after[^1].t - after[0].t), -0.001, 0.001);
    }
}
