/*
 * Runs a whole song from a fixture file through the level generator and its modificators, and
 * checks the outcome against counts and places worked out from the song's layout. Both tests load
 * the song afresh, build a level with default settings, apply passes that change it in place and
 * then read lines by index. Expected places are written as beats and turned into line indexes,
 * because the fast run shifts the later lines away from their beat numbers.
 */
using System.Numerics;
using Level;
using Level.Modificators;
using Pelorin.Catalogue;

namespace Pelorin.Tests.Level;

/// <summary>A song of 247 notes in the catalogue's format: 200 beats of quarter notes (96 ticks) held for 48
/// ticks with a two-note chord every 8th beat, a run of 12 sixteenths after beat 40, colour, custom-sound and
/// elevation markers, some of them at moments without a lane note.</summary>
public class FixtureLevelTests
{
    private static JsonHandler.LevelData Song()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Level", "Fixtures", "fixture_song.json"));
        // The byte order mark is passed on to the parser with the rest, so a fixture saved without
        // it would no longer cover that case.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        return Assert.Single(JsonHandler.ParseData(bytes).levels);
    }

    // Line index of a quarter-note beat: 40 beats, the 12-line run, then beats from 44 on.
    private static int AtBeat(int beat) => beat < 40 ? beat : beat - 44 + 52;

    private static int[] IndexesWith(KalvexGenerator level, string key) =>
        Enumerable.Range(0, level.Count()).Where(i => level.Get(i)!.ContainProperty(key)).ToArray();

    [Fact]
    public void SongBecomesTheExpectedLines()
    {
        var song = Song();
        Assert.Equal((7, 120, 247), (song.id, song.bpm, song.notes.Count));
        var level = new KalvexGenerator(song.notes, LevelGeneratorTests.Defaults());
        level.ApplyModificator(new TicksToTimeModificator());

        // 40 beats, 12 run lines and 156 later beats make 208 lines. The 24 chords add one target
        // each, giving 232, so 15 of the 247 notes become no target.
        Assert.Equal(208, level.Count());
        var targets = level.SelectMany(l => l.GetTargets()).ToList();
        Assert.Equal(232, targets.Count);
        Assert.Equal(79, targets.Count(t => t is FakeTarget));
        Assert.Equal(39, targets.Count(t => t is SwipeTarget));
        Assert.Equal(114, targets.Count(t => t is TileTarget));
        Assert.Equal(78, targets.Count(t => t.ContainProperty(Properties.PROPERTY_HAS_BALL_B)));

        var positions = level.Select(l => l.GetPosition()).ToArray();
        Assert.True(positions.Zip(positions.Skip(1)).All(p => p.First < p.Second));
        Assert.All(level, l => Assert.Equal((int)l.GetProperty(Properties.PROPERTY_TICK_I)! / 8f, l.GetPosition()));

        var chords = Enumerable.Range(0, 200).Where(b => b % 8 == 0 && b is < 40 or >= 44).Select(AtBeat).ToArray();
        Assert.Equal(chords, Enumerable.Range(0, level.Count()).Where(i => level.Get(i)!.GetTargetsCount() == 2));
        Assert.All(chords, i => Assert.Equal(72, level.Get(i)!.GetProperty(Properties.PROPERTY_DURATION_I)));

        Assert.Equal(new[] { 10, 20 }, IndexesWith(level, Properties.PROPERTY_COLOR_B));
        Assert.Equal(new[] { 12, 13 }, IndexesWith(level, Properties.PROPERTY_CUSTOM_SOUND_I));
        Assert.Equal(2, level.Get(12)!.GetProperty(Properties.PROPERTY_CUSTOM_SOUND_I));
        Assert.Equal(-1, level.Get(13)!.GetProperty(Properties.PROPERTY_CUSTOM_SOUND_I));
        Assert.Equal(new[] { 50, 56, 100, 106, 190 }.Select(AtBeat), IndexesWith(level, Properties.PROPERTY_ELEVATION_MARKER_B));
        Assert.Equal(new[] { 53, 102, 104 }.Select(AtBeat), IndexesWith(level, Properties.PROPERTY_ELEVATION_MARKER1_B));
    }

    [Fact]
    public void PassesShapeHillsAndTheFastRun()
    {
        var level = new KalvexGenerator(Song().notes, LevelGeneratorTests.Defaults());
        level.ApplyModificator(new LineElevationModificator());
        level.ApplyModificator(new SuperSonicModificator());

        Assert.Equal(Enumerable.Range(41, 10), IndexesWith(level, Properties.PROPERTY_SUPER_SONIC_B));

        var expected = new Dictionary<int, float>();
        // With one inner marker, at beat 53, the height climbs 1.2 a line to 3.6 and falls back.
        // With two, at 102 and 104, it stays at 2.4 between them. The lone marker at 190 raises
        // nothing.
        float[] peak = { 0f, 1.2f, 2.4f, 3.6f, 2.4f, 1.2f, 0f }, plateau = { 0f, 1.2f, 2.4f, 2.4f, 2.4f, 1.2f, 0f };
        for (int i = 0; i < 7; i++)
        {
            expected[AtBeat(50 + i)] = peak[i];
            expected[AtBeat(100 + i)] = plateau[i];
        }
        Assert.Equal(expected.Keys.Order(), IndexesWith(level, Properties.PROPERTY_ELEVATION_F));
        foreach (var (index, elevation) in expected)
            Assert.Equal(elevation, (float)level.Get(index)!.GetProperty(Properties.PROPERTY_ELEVATION_F)!, 4);

        // ToArray takes the positions before the shift; a lazy query would read the moved ones.
        var before = level.Select(l => l.GetPosition()).ToArray();
        level.ApplyModificator(new OffsetModificator(new Vector2(0f, -1.5f)));
        Assert.Equal(before.Select(p => p - 1.5f), level.Select(l => l.GetPosition()));
    }
}
