/*
 * Checks how KalvexGenerator turns a list of notes into a level: notes on one tick share a line,
 * the lane notes become its targets and higher midi numbers annotate it. N and Build make small
 * inputs on a settings store with nothing in it, so the expected positions follow from the default
 * tuning. Further tests look lines up, remove them and apply modificators, where indexes and
 * positions must stay in step. The last class covers the generator without a store, which reads
 * the current runtime's settings.
 */
using System.Numerics;
using Level;
using Pelorin.Catalogue;
using Pelorin.Engine;

namespace Pelorin.Tests.Level;

/// <summary>
/// The numbers expected here come from the defaults: midi 0, 1 and 2 lie at X -2.5, 0 and 2.5, a
/// target has size 2, and Y is the tick divided by 8, so tick 96 lies at 12.
/// </summary>
public class LevelGeneratorTests
{
    // A store that was never written: every read gives its default, whatever runtime is current.
    internal static SettingsStore Defaults() =>
        new(Path.Combine(Path.GetTempPath(), "pelorin-level-" + Guid.NewGuid().ToString("N"), SettingsStore.FileName));

    /// <summary>
    /// The default velocity of 0.7 gives a plain tile without a ball, so a test names only the
    /// fields it is about.
    /// </summary>
    internal static JsonHandler.NoteData N(int ticks, int midi, float velocity = 0.7f, int duration = 48, string name = "C1") =>
        new() { ticks = ticks, midi = midi, velocity = velocity, durationTicks = duration, name = name };

    private static KalvexGenerator Build(params JsonHandler.NoteData?[] notes) => new(notes, Defaults());

    [Fact]
    public void ChordBecomesOneLineOfLaneTiles()
    {
        // Three durations on one tick, to show that the line takes the longest, 30.
        var level = Build(N(96, 0, duration: 10), N(96, 1, duration: 20), N(96, 2, duration: 30));

        var line = Assert.Single(level);
        Assert.Equal(3, line.GetTargetsCount());
        // The targets stand in lane order from left to right, and the middle lane is X 0.
        Assert.Equal(new[] { -2.5f, 0f, 2.5f }, line.GetTargets().Select(t => t.GetPosition().X));
        Assert.All(line.GetTargets(), t =>
        {
            Assert.Equal(12f, t.GetPosition().Y);
            Assert.Equal(2f, t.GetSize());
            Assert.IsType<TileTarget>(t);
            Assert.False(t.ContainProperty(Properties.PROPERTY_HAS_BALL_B));
            Assert.Same(line, t.GetLine());
        });
        Assert.Equal(96, line.GetProperty(Properties.PROPERTY_TICK_I));
        Assert.Equal(30, line.GetProperty(Properties.PROPERTY_DURATION_I));
        Assert.Equal(12f, line.GetPosition());
    }

    /// <summary>
    /// The rows sit on both sides of each step: a decoy up to 0.49, a swipe from 0.5 to 0.64, a
    /// tile from 0.65. A ball comes with strong tiles (0.95, not 0.9) and with the stronger decoys
    /// (0.3, not 0.1). Values outside 0 to 1 are sorted like the nearest end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, TargetType.Swipe, false)]
    [InlineData(0.64f, TargetType.Swipe, false)]
    [InlineData(0.65f, TargetType.Tile, false)]
    [InlineData(0.9f, TargetType.Tile, false)]
    [InlineData(0.95f, TargetType.Tile, true)]
    [InlineData(0.3f, TargetType.Fake, true)]
    [InlineData(0.49f, TargetType.Fake, true)]
    [InlineData(0.1f, TargetType.Fake, false)]
    [InlineData(0.05f, TargetType.Fake, false)]
    [InlineData(-0.2f, TargetType.Fake, false)]
    [InlineData(1.5f, TargetType.Tile, true)]
    public void VelocityPicksKindAndBall(float velocity, TargetType type, bool ball)
    {
        var target = Assert.Single(Assert.Single(Build(N(0, 1, velocity))).GetTargets());
        Assert.Equal(type, target.GetProperty(Properties.PROPERTY_TYPE_I));
        Assert.Equal(ball, target.ContainProperty(Properties.PROPERTY_HAS_BALL_B));
    }

    /// <summary>
    /// Midi 3 goes by velocity on the 0 to 127 scale, rounded: 0.02 gives 3, below 5, a colour
    /// marker; 55 gives the marker1 elevation; 5 and 64 give the other one. From midi 4 up the
    /// note's name picks a custom sound, and an unknown name is stored as -1.
    /// </summary>
    [Theory]
    [InlineData(3, 0.02f, "C1", Properties.PROPERTY_COLOR_B, true)]
    [InlineData(3, 0.4330709f, "C1", Properties.PROPERTY_ELEVATION_MARKER1_B, true)]   // v = 55
    [InlineData(3, 0.5f, "C1", Properties.PROPERTY_ELEVATION_MARKER_B, true)]          // v = 64
    [InlineData(3, 0.04f, "C1", Properties.PROPERTY_ELEVATION_MARKER_B, true)]         // v = 5
    [InlineData(3, -1f, "C1", Properties.PROPERTY_COLOR_B, true)]
    [InlineData(4, 0.7f, "C2", Properties.PROPERTY_CUSTOM_SOUND_I, 1)]
    [InlineData(9, 0.7f, "C#2", Properties.PROPERTY_CUSTOM_SOUND_I, 2)]
    [InlineData(5, 0.7f, "F2", Properties.PROPERTY_CUSTOM_SOUND_I, -1)]
    [InlineData(int.MaxValue, 0.7f, "E2", Properties.PROPERTY_CUSTOM_SOUND_I, 5)]
    public void MarkerNotesAnnotateTheirLine(int midi, float velocity, string name, string key, object value)
    {
        // The lane note on the same tick gives the marker a line to annotate.
        var line = Assert.Single(Build(N(48, 0), N(48, midi, velocity, name: name)));
        // The marker itself adds no target.
        Assert.Equal(1, line.GetTargetsCount());
        Assert.Equal(value, line.GetProperty(key));
        var markerKeys = new[]
        {
            Properties.PROPERTY_COLOR_B, Properties.PROPERTY_ELEVATION_MARKER_B, Properties.PROPERTY_ELEVATION_MARKER1_B,
            Properties.PROPERTY_CUSTOM_SOUND_I,
        };
        // Exactly one of the four keys is set, so a marker does not spill over into another kind.
        Assert.Single(markerKeys, line.ContainProperty);
    }

    /// <summary>
    /// C2 to E2 count up from 1 by semitones. The match is exact in case and octave, and anything
    /// else, null included, gives -1.
    /// </summary>
    [Theory]
    [InlineData("C2", 1)]
    [InlineData("C#2", 2)]
    [InlineData("D2", 3)]
    [InlineData("D#2", 4)]
    [InlineData("E2", 5)]
    [InlineData("c2", -1)]
    [InlineData("C3", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void PitchNamesSelectCustomSounds(string? name, int expected) => Assert.Equal(expected, KalvexGenerator.ToSlash(name));

    [Fact]
    public void MarkersWithoutALaneNoteLeaveNoTrace()
    {
        // The markers at ticks 24, 30 and 36 have no lane note of their own; they must neither
        // make a line nor pass to the neighbours at 0 and 48.
        var level = Build(N(0, 1), N(24, 3, 0.02f), N(30, 3, 0.5f), N(36, 4, name: "C2"), N(48, 1));
        Assert.Equal(2, level.Count());
        Assert.All(level, line => Assert.Equal(new[] { Properties.PROPERTY_DURATION_I, Properties.PROPERTY_TICK_I },
            line.GetProperties().Keys.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void LookupsAnswerNothingOutsideTheLevel()
    {
        var level = Build(N(0, 0), N(96, 1), N(192, 2));
        Assert.Equal(3, level.Count());
        // An index outside the level gives null, not an exception.
        Assert.Null(level.Get(-1));
        Assert.Null(level.Get(level.Count()));
        Assert.Equal(1, level.Index(level.Get(1)!));
        // A line that is not in this level has no index.
        Assert.Equal(-1, level.Index(new BaseLine()));

        // A line's window reaches 2 either way, so 13.9 still finds the line at 12, while 10,
        // exactly on the edge, finds nothing.
        Assert.Same(level.Get(1), level.FindLine(new Vector3(0f, 13.9f, 0f)));
        Assert.Null(level.FindLine(new Vector3(0f, 6f, 0f)));   // lines at 0 and 12, windows of 2
        Assert.Null(level.FindLine(new Vector3(0f, 10f, 0f)));

        var removed = level.Get(0)!;
        level.RemoveLine(0);
        // Index 7 does not exist, and the call changes nothing.
        level.RemoveLine(7);
        Assert.Equal(2, level.Count());
        // Removal takes the line out without disposing it, so a caller that holds it can go on
        // using it.
        Assert.False(removed.IsDisposed());
        Assert.Equal(new[] { 12f, 24f }, level.Select(l => l.GetPosition()));

        level.Dispose();
        // A disposed level still answers, as an empty one.
        Assert.Equal(0, level.Count());
        Assert.Null(level.FindLine(Vector3.Zero));
    }

    /// <summary>
    /// Each row gives the positions expected in the level's order. Unsorted ticks keep the order of
    /// their first appearance, and both notes on tick 192 join one line although another note
    /// stands between them. Negative lanes are dropped, so tick 0 in that row gives no line and
    /// tick 96 keeps only its note in lane 0.
    /// </summary>
    public static TheoryData<string, JsonHandler.NoteData?[]?, float[]> BadInput => new()
    {
        { "null list", null, new float[0] },
        { "empty list", new JsonHandler.NoteData?[0], new float[0] },
        { "null entries", new[] { null, N(96, 1), null }, new[] { 12f } },
        { "negative ticks", new[] { N(-96, 1), N(0, 1), N(96, 1) }, new[] { -12f, 0f, 12f } },
        { "unsorted ticks", new[] { N(192, 0), N(96, 1), N(192, 2), N(0, 1) }, new[] { 24f, 12f, 0f } },
        { "extreme ticks", new[] { N(int.MinValue, 1), N(int.MaxValue, 1) }, new[] { int.MinValue / 8f, int.MaxValue / 8f } },
        { "lane left of the track", new[] { N(0, -1), N(96, -3), N(96, 0) }, new[] { 12f } },
        { "missing fields", new[] { new JsonHandler.NoteData() }, new[] { 0f } },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadNoteListsGiveALevelNotAnException(string _, JsonHandler.NoteData?[]? notes, float[] positions)
    {
        var level = new KalvexGenerator(notes, Defaults());
        Assert.Equal(positions, level.Select(l => l.GetPosition()));
        // A line without targets must not come out of any of these lists.
        Assert.All(level, l => Assert.True(l.GetTargetsCount() > 0));
        // The modificators run only to show that they take such levels without throwing; no result
        // is checked.
        level.ApplyModificator(new TicksToTimeModificator());
        level.ApplyModificator(new global::Level.Modificators.LineElevationModificator());
        level.ApplyModificator(new global::Level.Modificators.SuperSonicModificator());
        level.ApplyModificator(new ElevationModificator(1f, new Random(1)));
        level.ApplyModificator(new OffsetModificator(new Vector2(0f, -1f)));
    }

    [Fact]
    public void ABuiltLevelMovesAsAWholeAndALineTakenOutStaysWhereItIs()
    {
        var level = Build(N(0, 0), N(96, 1), N(192, 2));
        var offset = new OffsetModificator(new Vector2(0.5f, -1.5f));
        // Applied to the level once here and twice more below; each time adds (0.5, -1.5) to what
        // the level holds at that moment.
        level.ApplyModificator(offset);
        Assert.Equal(new[] { -1.5f, 10.5f, 22.5f }, level.Select(l => l.GetPosition()));

        // Added after the first offset, so it gets only the later ones: (7, 10.5) becomes (7.5,
        // 9).
        var added = new TileTarget(new Vector2(7f, 10.5f), 2f);
        level.Get(1)!.AddTarget(added);
        var removed = level.Get(0)!;
        level.RemoveLine(0);
        level.ApplyModificator(offset);
        Assert.Equal(new Vector2(7.5f, 9f), added.GetPosition());
        // The former middle line is now at index 0 and has moved twice, from (0, 12) to (1, 9).
        Assert.Equal(new Vector2(1f, 9f), level.Get(0)!.GetTargets()[0].GetPosition());
        // Taken out after the first offset, so it keeps (-2, -1.5).
        Assert.Equal(new Vector2(-2f, -1.5f), removed.GetTargets()[0].GetPosition());
        // Collision has to use the moved position: 10.9 is 1.9 above 9, within the size of 2.
        Assert.True(level.Get(0)!.GetTargets()[0].IsCollided(new Vector3(1f, 10.9f, 0f)));

        // A line whose bag became a map, and a target in it whose bag did, still move with the level.
        var last = level.Get(1)!;
        last.AddProperty("other", 1);
        last.GetTarget(0).AddProperty("other", 2);
        level.ApplyModificator(offset);
        // Three offsets from (2.5, 24) make (4, 19.5).
        Assert.Equal(new Vector2(4f, 19.5f), last.GetTarget(0).GetPosition());
        Assert.Equal(1, last.GetProperty("other"));
        // The tick set by the generator must outlast the change of the bag.
        Assert.Equal(192, last.GetProperty(Properties.PROPERTY_TICK_I));
    }

    [Fact]
    public void ALongLevelKeepsItsLinesInOrderAcrossBlocks()
    {
        // Over two blocks of lines: chords every 1,000 ticks, and markers alone at a moment of their own.
        var notes = new List<JsonHandler.NoteData?>();
        for (int i = 0; i < 20_000; i++)
        {
            // One line every 24 ticks, with the lanes taking turns.
            notes.Add(N(i * 24, i % 3));
            if (i % 1000 == 0) notes.Add(N(i * 24, (i + 1) % 3));
            // Twelve ticks after a line, where no lane note stands, so these markers must not add
            // to the count of 20,000.
            if (i % 777 == 0) notes.Add(N(i * 24 + 12, 3, velocity: 0.5f));
        }
        var level = new KalvexGenerator(notes, Defaults());
        Assert.Equal(20_000, level.Count());
        int index = 0;
        foreach (var line in level)
        {
            // Walking the level and asking by index must give the same line objects in the same
            // order.
            Assert.Equal(index * 24, line.GetProperty(Properties.PROPERTY_TICK_I));
            Assert.Same(line, level.Get(index));
            index++;
        }
        var third = level.Get(8_192)!;
        Assert.Equal(8_192, level.Index(third));
        level.RemoveLine(0);
        // The removal at the front moves each later line down by one, across the block boundary as
        // well.
        Assert.Equal(8_191, level.Index(third));
        Assert.Equal(19_999, level.Count());
        Assert.Equal(24, level.Get(0)!.GetProperty(Properties.PROPERTY_TICK_I));
        Assert.Equal(19_999 * 24, level.Get(19_998)!.GetProperty(Properties.PROPERTY_TICK_I));
        Assert.Null(level.Get(19_999));
        // The chord made at 1,000 is now at 999 and still has both of its targets.
        Assert.Equal(2, level.Get(999)!.GetTargetsCount());

        // Removals at a block's last place, at a block's first and at the end keep the rest in order.
        level.RemoveLine(8_191);
        level.RemoveLine(16_384);
        level.RemoveLine(level.Count() - 1);
        var ticks = level.Select(l => (int)l.GetProperty(Properties.PROPERTY_TICK_I)!).ToList();
        // Four removals in all from 20,000.
        Assert.Equal(19_996, ticks.Count);
        Assert.Equal(ticks.OrderBy(t => t).ToList(), ticks);
        Assert.DoesNotContain(8_192 * 24, ticks);
        Assert.DoesNotContain(19_999 * 24, ticks);
    }

    [Fact]
    public void MissingFieldsGiveAWeakDecoyInTheFirstLane()
    {
        // Absent fields read as zero: tick 0, lane 0 and velocity 0, which is a decoy without a
        // ball.
        var target = Assert.Single(Assert.Single(Build(new JsonHandler.NoteData())).GetTargets());
        Assert.IsType<FakeTarget>(target);
        Assert.Equal(new Vector2(-2.5f, 0f), target.GetPosition());
    }

    [Fact]
    public void TuningComesFromTheGivenStore()
    {
        // Values are set before the generator is built, as it makes its lines in the constructor.
        var store = Defaults();
        store.SetFloat("BLOCK_SCALE_PH", 3f);
        store.SetFloat("LEVEL_SPEED", 2f);
        store.SetInt("LINE_COUNT", 5);
        store.SetFloat("LINE_SCALE", 2f);

        var line = Assert.Single(new KalvexGenerator(new[] { N(96, 0), N(96, 2) }, store));
        // With five lanes the middle one is lane 2, so at a spacing of 2 lane 0 lies at -4 and
        // lane 2 at 0. Speed 2 puts tick 96 at 8.
        Assert.Equal(new[] { new Vector2(-4f, 8f), new Vector2(0f, 8f) }, line.GetTargets().Select(t => t.GetPosition()));
        Assert.All(line.GetTargets(), t => Assert.Equal(1.5f, t.GetSize()));
        // The line's window shrinks with the tile size to 1.5, so it ends at 9.5, between the two
        // points tried.
        Assert.True(line.IsInLine(new Vector3(0f, 9.4f, 0f)));
        Assert.False(line.IsInLine(new Vector3(0f, 9.6f, 0f)));
    }

    [Fact]
    public void SongFileGeneratorYieldsAnEmptyLevel()
    {
        // This generator makes no lines from a note, and null is accepted too.
        Assert.Equal(0, new VelmoraGenerator(new[] { new SongFileNote(0, 48, 60, 0.8f) }).Count());
        Assert.Equal(0, new VelmoraGenerator(null).Count());
    }
}

/// <summary>
/// Kept apart from the tests above because it needs a running world, where those pass a store of
/// their own.
/// </summary>
public class LevelGeneratorSettingsTests
{
    [Fact]
    public void WithoutAStoreTheCurrentRuntimesSettingsAreRead()
    {
        // Makes a runtime whose settings the generator finds when it is given no store; it has to
        // exist before the generator is built.
        using var temp = new HeadlessWorld();
        temp.Runtime.Settings.SetFloat("LEVEL_SPEED", 6f);
        temp.Runtime.Settings.SetFloat("LINE_SCALE", 3f);
        var target = Assert.Single(Assert.Single(new KalvexGenerator(new[] { LevelGeneratorTests.N(96, 2) })).GetTargets());
        // The spacing of 3 puts lane 2 at X 3, and speed 6 puts tick 96 at 24, twice its default
        // of 12.
        Assert.Equal(new Vector2(3f, 24f), target.GetPosition());
    }
}
