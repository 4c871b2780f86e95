using Pelorin.Engine;

namespace Pelorin.Engine.Tests.Rendering;

/// <summary>The flash count on synthetic frames: what WCAG calls a general flash, and what it does not.</summary>
public class FlashCounterTests
{
    /// <summary>Frames at 60 a second for <paramref name="seconds"/>, the whole view at the luminance <paramref name="at"/> gives.</summary>
    private static FlashCounter Run(double seconds, Func<double, double> at, int windows = 9)
    {
        var c = new FlashCounter();
        for (int f = 0; f < seconds * 60; f++)
        {
            double t = f / 60.0, l = at(t);
            c.AddLuminances(t, Enumerable.Range(0, 9).Select(i => i < windows ? l : 0.05).ToArray());
        }
        return c;
    }

    [Theory]
    // name, flashes a second of a square wave between two luminances, how many are counted in the worst second
    [InlineData("black and white at 5 Hz", 0.0, 1.0, 5, 5)]
    [InlineData("black and white at 3 Hz", 0.0, 1.0, 3, 3)]
    [InlineData("a change under a tenth does not count", 0.30, 0.38, 8, 0)]
    [InlineData("both states above 0.8 do not count", 0.85, 1.0, 8, 0)]
    [InlineData("dark greys a tenth apart count", 0.02, 0.13, 4, 4)]
    public void A_square_wave_counts_one_flash_per_pair_of_opposing_changes(string name, double low, double high, int hz, int expected)
    {
        var c = Run(3, t => (int)Math.Floor(t * hz * 2) % 2 == 0 ? low : high);
        Assert.True(expected == c.WorstSecond().flashes, $"{name}: {c.WorstSecond().flashes}");
    }

    [Fact]
    public void A_slow_fade_counts_once_and_a_small_flashing_area_inside_a_dark_view_does_not_reach_a_quarter()
    {
        // Dark to light and back over two seconds: one pair of changes in all, more than a second apart.
        var fade = Run(4, t => t < 1 ? t : t < 2 ? 2 - t : 0);
        Assert.Equal(1, fade.TotalFlashes);
        Assert.Equal(0, fade.WorstSecond().flashes);
        // One window of nine flashing hard still makes its own window flash: the view counts the most any
        // quarter shows. A flash that a frame's quarter-sized windows average away is not a general flash.
        var c = new FlashCounter();
        var frame = new byte[64 * 64 * 4];
        for (int f = 0; f < 120; f++)
        {
            byte v = (byte)(f / 6 % 2 == 0 ? 0 : 255);
            Array.Clear(frame);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    int p = (y * 64 + x) * 4;
                    frame[p] = frame[p + 1] = frame[p + 2] = v;
                }
            c.AddFrame(f / 60.0, 64, 64, frame);
        }
        Assert.Equal(0, c.WorstSecond().flashes);
    }

    [Fact]
    public void Relative_luminance_is_the_sRGB_one() 
    {
        Assert.Equal(1.0, FlashCounter.Luminance(255, 255, 255), 4);
        Assert.Equal(0.0, FlashCounter.Luminance(0, 0, 0), 6);
        Assert.Equal(0.2158, FlashCounter.Luminance(128, 128, 128), 3);
        Assert.Equal(0.7152, FlashCounter.Luminance(0, 255, 0), 4);
    }
}
