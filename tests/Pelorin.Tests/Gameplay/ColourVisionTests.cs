/*
 * Measures how far apart the game's colours remain under simulated colour vision deficiencies.
 * Schemes supplies each filter with its ball colour, Times tints the tile colour with both filter
 * ends, Lab converts what a given vision sees, and DeltaE2000 turns two such colours into one
 * number. The main test compares these numbers with the two limits and prints them as a table. Two
 * smaller tests guard the tools themselves: the difference formula against known pairs, and the
 * matrices against tinting greys.
 */
using System.Text;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Xunit.Abstractions;

namespace Pelorin.Tests.Gameplay;

/// <summary>What the player must tell apart stays apart for every kind of colour vision: each scheme's tiles
/// (both ends of the filter's gradient), balls, decoys, the sliding tiles' marks and the track, seen through the
/// Machado, Oliveira and Fernandes (2009) simulation of protanopia, deuteranopia and tritanopia (severity 1),
/// differ by CIEDE2000 and, where lightness must carry them, by lightness (L*).</summary>
public sealed class ColourVisionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both limits are inclusive: only a value below them is reported.
    /// </summary>
    public const double MinDifference = 20, MinLightness = 10;

    /// <summary>
    /// Rows give the seen red, green and blue, columns the share taken from each real channel. Each
    /// row sums to about 1 (protan red: 0.152286 + 1.052583 - 0.204868), which is what keeps white
    /// and grey neutral; a mistyped entry breaks that.
    /// </summary>
    private static readonly (string Name, double[,] M)[] Visions =
    {
        ("normal", new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
        ("protan", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deutan", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritan", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    };

    /// <summary>
    /// Undoes the sRGB transfer curve, since the matrices hold only for linear light. A channel of
    /// 0.5 becomes about 0.214.
    /// </summary>
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>CIELAB (D65) of an sRGB colour as seen with <paramref name="m"/> (applied to linear RGB).</summary>
    internal static (double L, double a, double b) Lab(Color c, double[,] m)
    {
        double r0 = Linear(c.r), g0 = Linear(c.g), b0 = Linear(c.b);
        // The matrices can leave the displayable range: pure red gives a red of 1.256 for tritan
        // and a blue of -0.004 for protan. Clamping brings both back to what a screen can show.
        double r = Math.Clamp(m[0, 0] * r0 + m[0, 1] * g0 + m[0, 2] * b0, 0, 1);
        double g = Math.Clamp(m[1, 0] * r0 + m[1, 1] * g0 + m[1, 2] * b0, 0, 1);
        double b = Math.Clamp(m[2, 0] * r0 + m[2, 1] * g0 + m[2, 2] * b0, 0, 1);
        // X and Z are divided by the D65 white point; Y needs no division because its weights
        // already sum to 1. White therefore gives 1 for all three, and a and b of 0.
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047, y = 0.2126 * r + 0.7152 * g + 0.0722 * b, z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // Near black the cube root gets too steep, so a straight line replaces it. At 0 it gives
        // 16/116, which makes L exactly 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>The CIEDE2000 colour difference (Sharma, Wu and Dalal 2005).</summary>
    internal static double DeltaE2000((double L, double a, double b) p, (double L, double a, double b) q)
    {
        static double Deg(double r) => r * 180 / Math.PI;
        static double Rad(double d) => d * Math.PI / 180;
        double c1 = Math.Sqrt(p.a * p.a + p.b * p.b), c2 = Math.Sqrt(q.a * q.a + q.b * q.b), cb = (c1 + c2) / 2;
        // Stretches the a axis for dull colours: g nears 0.5 for greys and 0 for vivid colours.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cb, 7) / (Math.Pow(cb, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.a, a2 = (1 + g) * q.a;
        double c1p = Math.Sqrt(a1 * a1 + p.b * p.b), c2p = Math.Sqrt(a2 * a2 + q.b * q.b);
        // Atan2 gives -180 to 180 degrees, shifted here to 0 to 360. A colour without chroma has
        // no hue and gets 0, which the mean hue below relies on.
        double h1 = c1p == 0 ? 0 : (Deg(Math.Atan2(p.b, a1)) + 360) % 360, h2 = c2p == 0 ? 0 : (Deg(Math.Atan2(q.b, a2)) + 360) % 360;
        double dL = q.L - p.L, dC = c2p - c1p, dh = 0;
        // Takes the short way round the hue circle: from 350 to 10 the raw difference is -340,
        // which becomes 20.
        if (c1p * c2p != 0) dh = h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lb = (p.L + q.L) / 2, cbp = (c1p + c2p) / 2;
        // The mean must lie on the short arc too: 350 and 10 give (360 - 360) / 2 = 0, not 180. If
        // one colour is grey its hue is 0, so the sum is simply the other's hue.
        double hb = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hb - 30)) + 0.24 * Math.Cos(Rad(2 * hb)) + 0.32 * Math.Cos(Rad(3 * hb + 6)) - 0.20 * Math.Cos(Rad(4 * hb - 63));
        double dth = 30 * Math.Exp(-Math.Pow((hb - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cbp, 7) / (Math.Pow(cbp, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lb - 50) * (lb - 50) / Math.Sqrt(20 + (lb - 50) * (lb - 50)), sc = 1 + 0.045 * cbp, sh = 1 + 0.015 * cbp * t;
        // Couples chroma and hue differences for blues: dth peaks at a mean hue of 275 and fades
        // quickly away from it.
        double rt = -Math.Sin(Rad(2 * dth)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    [Theory]
    // Sharma, Wu and Dalal's test pairs: L, a, b of each colour and the difference.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, -1.3802, -84.2814, 50, 0, -82.7485, 1.0000)]
    [InlineData(50, 2.5, 0, 58, 24, 15, 19.4535)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void The_colour_difference_is_CIEDE2000(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);

    /// <summary>The schemes as the player meets them: each of the game's, and the high-contrast one.</summary>
    private static IEnumerable<(string Name, (Color top, Color bottom) Filter, Color Ball)> Schemes()
    {
        // There can be more filters than ball colours, so the ball index wraps.
        for (int k = 0; k < ColorSchemes.Filters.Length; k++)
            yield return ("scheme " + k, ColorSchemes.Filters[k], ColorSchemes.BallColors[k % ColorSchemes.BallColors.Length]);
        for (int k = 0; k < ColorSchemes.HighContrastFilters.Length; k++)
            yield return ("high contrast " + k, ColorSchemes.HighContrastFilters[k], ColorSchemes.HighContrastBalls[k % ColorSchemes.HighContrastBalls.Length]);
    }

    private static Color Times(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b);

    [Fact]
    public void Tiles_balls_decoys_sliding_tiles_and_the_track_stay_apart_for_every_colour_vision_in_every_scheme()
    {
        var pairs = new[] { "tile/ball", "tile/decoy", "tile/sliding marks", "ball/decoy", "tile/track", "ball/track", "decoy/track" };
        var table = new StringBuilder("| scheme | vision | " + string.Join(" | ", pairs) + " |\n|---|---|" + string.Concat(pairs.Select(_ => "---|")) + "\n");
        var failures = new List<string>();
        foreach (var (name, filter, ball) in Schemes())
            foreach (var (vision, m) in Visions)
            {
                // Only the tile colour is multiplied by the filter, once for each end of the
                // gradient; the other colours are compared as they are.
                var tiles = new[] { Times(PrefabAssets.TileColor, filter.top), Times(PrefabAssets.TileColor, filter.bottom) };
                var b = Lab(ball, m);
                var decoy = Lab(PrefabAssets.DecoyColor, m);
                var marks = Lab(PrefabAssets.SlideMarksColor, m);
                var track = Lab(PrefabAssets.TrackColor, m);
                var tileLabs = tiles.Select(t => Lab(t, m)).ToArray();
                // The nearer gradient end counts, so a pair passes only if both ends are far
                // enough away.
                double Worst((double, double, double) x) => tileLabs.Min(t => DeltaE2000(t, x));
                double WorstL((double L, double, double) x) => tileLabs.Min(t => Math.Abs(t.L - x.L));
                var de = new[] { Worst(b), Worst(decoy), Worst(marks), DeltaE2000(b, decoy), Worst(track), DeltaE2000(b, track), DeltaE2000(decoy, track) };
                // NaN marks the two pairs that need no lightness gap, tile/track and ball/track. A
                // comparison with NaN is false, so they can't fail below, and the table leaves out
                // their brackets. The order must match that of pairs.
                var dl = new[] { WorstL(b), WorstL(decoy), WorstL(marks), Math.Abs(b.L - decoy.L), double.NaN, double.NaN, Math.Abs(decoy.L - track.L) };
                for (int i = 0; i < pairs.Length; i++)
                {
                    // Failures are collected rather than asserted at once, so one run names each
                    // pair that is too close.
                    if (de[i] < MinDifference) failures.Add($"{name}, {vision}: {pairs[i]} differ by {de[i]:0.0} (CIEDE2000)");
                    if (dl[i] < MinLightness) failures.Add($"{name}, {vision}: {pairs[i]} differ in lightness by {dl[i]:0.0} L*");
                }
                table.Append($"| {name} | {vision} | ").Append(string.Join(" | ", de.Select((d, i) => double.IsNaN(dl[i]) ? $"{d:0}" : $"{d:0} ({dl[i]:0})"))).Append(" |\n");
            }
        // Written before the assertion, so the table is there when the test fails too.
        output.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Each_vision_s_simulation_keeps_greys_grey()
    {
        foreach (var (vision, m) in Visions)
            foreach (var v in new[] { 0f, 0.5f, 1f })
            {
                var lab = Lab(new Color(v, v, v), m);
                // The matrix rows sum to 1 only up to rounding, hence a small tolerance instead of
                // exact zeros.
                Assert.True(Math.Abs(lab.a) < 1.5 && Math.Abs(lab.b) < 1.5, $"{vision}: grey {v} turns to ({lab.a:0.0}, {lab.b:0.0})");
            }
    }
}
