/*
 * Checks the passes that rewrite a list of lines: hills from elevation markers, super-sonic flags
 * on even runs, an offset on target positions, ticks to time, and a random elevation walk. Lines
 * builds plain single-tile lines and Rhythm adds ticks and durations; a test then runs a
 * modificator over the list and reads the result back from properties or positions. Modificators
 * change the lines in place, so each case builds its own list. The random walks are seeded to make
 * them repeatable.
 */
using System.Numerics;
using Level;
using Level.Modificators;

namespace Pelorin.Tests.Level;

public class LevelModificatorTests
{
    // One single-tile line per entry, 8 level units apart.
    private static List<ILine> Lines(int count)
    {
        var lines = new List<ILine>();
        for (int i = 0; i < count; i++)
        {
            var line = new BaseLine();
            line.AddTarget(new TileTarget(new Vector2(0f, i * 8f), 2f));
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>
    /// Casting a null object to float? gives null, so a line without the property is told apart
    /// from one at height 0.
    /// </summary>
    private static float? Elevation(ILine line) => (float?)line.GetProperty(Properties.PROPERTY_ELEVATION_F);

    // Pattern: one letter per line: M opens or closes a stretch, T is a turn marker, B both, '.' neither.
    // Expected: elevation per line, '-' for none.
    [Theory]
    [InlineData("M.T.M", "0 1.2 2.4 1.2 0")]
    [InlineData("M.T.T.M", "0 1.2 2.4 2.4 2.4 1.2 0")]
    [InlineData("M.M", "0 1.2 2.4")]
    [InlineData("..M..", "- - - - -")]                       // never closed
    [InlineData("M.M..M..", "0 1.2 2.4 - - - - -")]
    [InlineData(".M.M.", "- 0 1.2 2.4 -")]
    [InlineData("M.T...M", "0 1.2 2.4 1.2 0 -1.2 -2.4")]       // descents go below 0
    [InlineData("M.T.T.T.M", "0 1.2 2.4 2.4 2.4 1.2 0 0 0")]       // level after a third turn
    [InlineData("MTM", "0 1.2 0")]
    [InlineData("B.M", "0 -1.2 -2.4")]                         // a turn on the opening line
    [InlineData("M.BM", "0 1.2 2.4 -")]                        // a marker closes before its turn counts
    [InlineData("M.T.M.M.T.M", "0 1.2 2.4 1.2 0 - 0 1.2 2.4 1.2 0")]
    public void ElevationMarkersMakeHills(string pattern, string expected)
    {
        var lines = Lines(pattern.Length);
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] is 'M' or 'B') lines[i].AddProperty(Properties.PROPERTY_ELEVATION_MARKER_B, true);
            if (pattern[i] is 'T' or 'B') lines[i].AddProperty(Properties.PROPERTY_ELEVATION_MARKER1_B, true);
        }
        // A stretch starts at 0 on its opening line and moves 1.2 per line. The number of turns
        // decides its shape: with one, it descends after the turn; with two, it is level between
        // them and descends after the second. M.T.T.M thus gives 0, 1.2, 2.4, then 2.4, 2.4, then
        // 1.2, 0. The shape depends on turns still to come, and a stretch that is not closed gets
        // no elevation.
        new LineElevationModificator().Process(lines);

        var want = expected.Split(' ').Select(e => e == "-" ? (float?)null : float.Parse(e, System.Globalization.CultureInfo.InvariantCulture));
        var got = lines.Select(Elevation).ToArray();
        Assert.Equal(want.Count(), got.Length);
        foreach (var (w, g) in want.Zip(got))
        {
            // Compared to four decimals, because repeated steps of 1.2 are not exact in float.
            if (w == null) Assert.Null(g);
            else Assert.Equal(w.Value, g!.Value, 4);
        }
    }

    private static List<ILine> Rhythm(int[] ticks, int[] durations)
    {
        var lines = Lines(ticks.Length);
        for (int i = 0; i < ticks.Length; i++)
        {
            lines[i].AddProperty(Properties.PROPERTY_TICK_I, ticks[i]);
            lines[i].AddProperty(Properties.PROPERTY_DURATION_I, durations[i]);
        }
        return lines;
    }

    private static string SuperSonic(List<ILine> lines) =>
        string.Concat(lines.Select(l => l.ContainProperty(Properties.PROPERTY_SUPER_SONIC_B) ? 'S' : '.'));

    /// <summary>
    /// A line keeps the rhythm when the gap to the next tick differs from its own duration by at
    /// most a third. The last line has no successor and is not gathered, and the first and last
    /// gathered lines stay unmarked: five even lines gather L0 to L3 and mark L1 and L2, while four
    /// gather three, too few. A line whose gap breaks the rhythm still closes its run, so with the
    /// slow note L0 to L4 gather and L1 to L3 are marked.
    /// </summary>
    public static TheoryData<string, int[], int[], string> Runs => new()
    {
        { "ten even lines", Enumerable.Range(0, 10).Select(i => i * 48).ToArray(), Enumerable.Repeat(48, 10).ToArray(), ".SSSSSSS.." },
        { "four even lines", new[] { 0, 48, 96, 144 }, new[] { 48, 48, 48, 48 }, "...." },
        { "five even lines", new[] { 0, 48, 96, 144, 192 }, new[] { 48, 48, 48, 48, 48 }, ".SS.." },
        // 64 - 48 = 16 is not more than 48 / 3: the rhythm holds
        { "gap of 64", new[] { 0, 48, 96, 160, 208, 256 }, Enumerable.Repeat(48, 6).ToArray(), ".SSS.." },
        // a gap of 65 breaks it: the run L0..L2 ends at the breaking line and is too short
        { "gap of 65", new[] { 0, 48, 96, 161, 209, 257 }, Enumerable.Repeat(48, 6).ToArray(), "......" },
        { "short gap", new[] { 0, 48, 96, 127, 175, 223, 271 }, Enumerable.Repeat(48, 7).ToArray(), "......." },
        { "break then run", new[] { 0, 96, 144, 192, 240, 288, 336 }, Enumerable.Repeat(48, 7).ToArray(), "..SSS.." },
        { "run broken by a slow note", new[] { 0, 48, 96, 144, 192, 400, 448 }, Enumerable.Repeat(48, 7).ToArray(), ".SSS..." },
        { "descending ticks", new[] { 240, 192, 144, 96, 48, 0 }, Enumerable.Repeat(48, 6).ToArray(), ".SSS.." },
        { "extreme ticks", new[] { int.MinValue, int.MaxValue, 0, 48, 96, 144 }, Enumerable.Repeat(48, 6).ToArray(), "......" },
        { "zero durations", new[] { 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0 }, ".SS.." },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EvenRunsOfSingleTilesBecomeSuperSonic(string _, int[] ticks, int[] durations, string expected)
    {
        var lines = Rhythm(ticks, durations);
        // The sign of a gap does not matter: descending ticks 48 apart count like ascending ones.
        // The extreme ticks must neither throw nor form a run, although their difference does not
        // fit in an int.
        new SuperSonicModificator().Process(lines);
        Assert.Equal(expected, SuperSonic(lines));
    }

    [Fact]
    public void LinesThatDoNotQualifyNeitherJoinNorEndARun()
    {
        var lines = Rhythm(Enumerable.Range(0, 8).Select(i => i * 48).ToArray(), Enumerable.Repeat(48, 8).ToArray());
        lines[3].AddTarget(new FakeTarget(new Vector2(2.5f, 24f), 2f));   // a chord
        // L5 keeps its tick, so the pair (L4, L5) still qualifies on L4's duration. Of the four
        // gathered lines the outer two stay unmarked, leaving L1 and L4.
        lines[5].RemoveProperty(Properties.PROPERTY_DURATION_I);
        new SuperSonicModificator().Process(lines);
        // Pairs (L2,L3), (L3,L4), (L5,L6) do not qualify; the run gathers L0, L1, L4, L6.
        Assert.Equal(".S..S...", SuperSonic(lines));
    }

    [Fact]
    public void OffsetMovesTargetsButNotInitialPositionsOrLineProperties()
    {
        var lines = Rhythm(new[] { 0, 48 }, new[] { 48, 48 });
        lines[1].AddTarget(new SwipeTarget(new Vector2(2.5f, 8f), 2f));
        var offset = new OffsetModificator(new Vector2(0f, -1.5f));

        offset.Process(lines);
        // The second pass shows that offsets add up, twice -1.5 making -3, and that a lazy
        // sequence works as well as a list.
        offset.Process(lines.Where(_ => true));   // any sequence of lines
        Assert.Equal(new[] { new Vector2(0f, -3f), new Vector2(0f, 5f), new Vector2(2.5f, 5f) },
            lines.SelectMany(l => l.GetTargets()).Select(t => t.GetPosition()));
        Assert.Equal(new[] { new Vector2(0f, 0f), new Vector2(0f, 8f), new Vector2(2.5f, 8f) },
            lines.SelectMany(l => l.GetTargets()).Select(t => (Vector2)t.GetProperty(Properties.PROPERTY_INITIAL_POSITION_V2)!));
        Assert.Equal(48, lines[1].GetProperty(Properties.PROPERTY_TICK_I));
        // A line's position follows its targets, so it moves although its own properties stay the
        // same.
        Assert.Equal(new[] { -3f, 5f }, lines.Select(l => l.GetPosition()));
    }

    [Fact]
    public void TicksToTimeLeavesTheLevelAsItIs()
    {
        var lines = Lines(3);
        new TicksToTimeModificator().Process(lines);
        Assert.Equal(new[] { 0f, 8f, 16f }, lines.Select(l => l.GetPosition()));
        Assert.All(lines, l => Assert.Empty(l.GetProperties()));
    }

    [Fact]
    public void RandomWalkStaysInBoundsAndHoldsOnCloseLines()
    {
        var lines = new List<ILine>();
        float y = 0f;
        for (int i = 0; i < 400; i++)
        {
            y += i % 3 == 0 ? 0.2f : 3f;   // every third line lies too close to its predecessor to step
            var line = new BaseLine();
            line.AddTarget(new TileTarget(new Vector2(0f, y), 2f));
            lines.Add(line);
        }
        new ElevationModificator(1f, new Random(42)).Process(lines);

        var e = lines.Select(l => (float)l.GetProperty(Properties.PROPERTY_ELEVATION_F)!).ToArray();
        Assert.Equal(0f, e[0]);
        Assert.All(e, v => Assert.InRange(v, -5f, 5f));
        for (int i = 3; i < e.Length; i += 3) Assert.Equal(e[i - 1], e[i]);
        // Guards against a walk that meets the bounds by standing still.
        Assert.True(e.Distinct().Count() > 10);
        // The steps stay within the clamped distance of 2.5 per line.
        for (int i = 1; i < e.Length; i++) Assert.InRange(MathF.Abs(e[i] - e[i - 1]), 0f, 5f);

        // Fresh lines at the same positions with the same seed must repeat the walk exactly; the
        // comparison has no tolerance.
        var again = new List<ILine>(lines.Select(l => { var c = new BaseLine(); c.AddTarget(new TileTarget(l.GetTargets()[0].GetPosition(), 2f)); return (ILine)c; }));
        new ElevationModificator(1f, new Random(42)).Process(again);
        Assert.Equal(e, again.Select(l => (float)l.GetProperty(Properties.PROPERTY_ELEVATION_F)!));
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(4.9f, 30f)]
    [InlineData(-4.9f, 30f)]
    [InlineData(0f, float.NaN)]
    public void ElevationStepStaysWithinTheLimit(float last, float dist)
    {
        var walk = new ElevationModificator(1f, new Random(7));
        for (int i = 0; i < 200; i++)
        {
            float e = walk.GetElevation(last, dist);
            // InRange orders floats by CompareTo, where NaN sorts below the numbers, so a NaN
            // height fails here. The case with a NaN distance therefore demands a real height
            // back.
            Assert.InRange(e, -5f, 5f);
            Assert.InRange(MathF.Abs(e - last), 0f, 5f);
        }
    }
}
