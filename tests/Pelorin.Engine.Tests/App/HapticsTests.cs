namespace Pelorin.Engine.Tests;

public class HapticsTests
{
    private sealed class Recorder : IHapticsOutput
    {
        public readonly List<HapticKind> Pulses = new();
        public void Pulse(HapticKind kind) => Pulses.Add(kind);
    }

    [Fact]
    public void Counts_pulses_forwards_them_and_can_be_switched_off()
    {
        using var k = new HeadlessWorld(repoAssets: true);
        var h = Haptics.Current;
        var rec = new Recorder();
        h.Output = rec;
        Assert.True(h.Trigger("LightImpact"));
        Assert.True(h.Trigger(HapticKind.HeavyImpact));
        Assert.False(h.Trigger("Thump"));
        Assert.Equal(2, h.Count);
        Assert.Equal(HapticKind.HeavyImpact, h.LastKind);
        Assert.Equal(1, h.CountOf(HapticKind.LightImpact));
        Assert.Equal(new[] { HapticKind.LightImpact, HapticKind.HeavyImpact }, rec.Pulses);
        h.Enabled = false;
        Assert.False(h.Trigger(HapticKind.LightImpact));
        Assert.Equal(2, h.Count);
    }
}
