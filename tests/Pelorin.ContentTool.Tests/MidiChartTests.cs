using Pelorin.Content;
using static Pelorin.ContentTool.Tests.MidiBytes;

namespace Pelorin.ContentTool.Tests;

/// <summary>Standard MIDI files read into charts (chart mapping) and written back.</summary>
public class MidiChartTests
{
    /// <summary>Format 1, 480 ticks per quarter: a tempo track (120 bpm, 60 bpm from beat 2) and a note track
    /// in running status, with note-on velocity 0 as note-off, a control change and a program change.</summary>
    private static readonly byte[] Format1 = File(1, 480,
        Track(Tempo(0, 120), Tempo(960, 60)),
        Track(
            Ev(0, 0xC0, 5),
            Ev(0, 0x90, 60, 100),
            Ev(0, 62, 127),
            Ev(0, 0xB0, 7, 100),
            Ev(240, 0x90, 60, 0),
            Ev(240, 0x80, 62, 64),
            Ev(240, 0x90, 63, 3),
            Ev(0, 64, 80),
            Ev(480, 63, 0),
            Ev(0, 64, 0),
            Ev(0, 36, 100),
            Ev(240, 36, 0),
            Ev(0, 60, 90),
            Ev(480, 60, 0)));

    private static readonly (int ticks, int midi, string name, int dur, int vel, double time)[] Format1Chart =
    {
        (0, 0, "C4", 48, 100, 0),
        (0, 1, "D4", 96, 127, 0),
        (144, 2, "E4", 96, 80, 0.75),
        (144, 3, "D#4", 96, 3, 0.75),
        (240, 4, "C2", 48, 100, 1.5),       // 960 ticks at 120 bpm, then half a beat at 60
        (288, 0, "C4", 96, 90, 2.0),
    };

    /// <summary>Format 0, 96 ticks per quarter at 100 bpm: every chart key (lanes, marker velocities 55 and 64,
    /// hit sounds 39 and 40) and keys outside the mapping (65, 41), which it leaves out.</summary>
    private static readonly byte[] Format0 = File(0, 96,
        Track(
            Tempo(0, 100),
            Ev(0, 0x90, 60, 95),
            Ev(0, 65, 64),
            Ev(96, 0x80, 60, 0),
            Ev(0, 0x80, 65, 0),
            Ev(0, 0x90, 64, 38),
            Ev(0, 63, 55),
            Ev(48, 64, 0),
            Ev(0, 63, 0),
            Ev(0, 40, 80),
            Ev(0, 39, 80),
            Ev(12, 0x80, 40, 0),
            Ev(0, 39, 0),
            Ev(0, 0x90, 63, 64),
            Ev(12, 63, 0),
            Ev(0, 62, 127),
            Ev(96, 62, 0),
            Ev(0, 41, 64),
            Ev(10, 41, 0)));

    private static readonly (int ticks, int midi, string name, int dur, int vel, double time)[] Format0Chart =
    {
        (0, 0, "C4", 96, 95, 0),
        (96, 2, "E4", 48, 38, 0.6),
        (96, 3, "D#4", 48, 55, 0.6),         // hill turn
        (144, 4, "D#2", 12, 80, 0.9),        // hit sound 4
        (144, 4, "E2", 12, 80, 0.9),         // hit sound 5
        (156, 3, "D#4", 12, 64, 0.975),      // hill edge
        (168, 1, "D4", 96, 127, 1.05),
    };

    public static TheoryData<string> Fixtures() => new() { "format 1", "format 0" };

    private static (byte[] bytes, (int ticks, int midi, string name, int dur, int vel, double time)[] chart) Fixture(string name) =>
        name == "format 1" ? (Format1, Format1Chart) : (Format0, Format0Chart);

    private static (int, int, string, int, int) Key(CatalogueRecords.NoteData n) => (n.ticks, n.midi, n.name, n.durationTicks, n.ToVelocity());

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Chart_mapping_reads_lanes_markers_and_hit_sounds_through_the_tempo_map(string fixture)
    {
        var (bytes, expected) = Fixture(fixture);
        var midi = MidiFile.Read(bytes);
        var notes = MidiChart.Convert(midi, chartMapping: true);

        Assert.Equal(expected.Select(e => (e.ticks, e.midi, e.name, e.dur, e.vel)), notes.Select(Key));
        Assert.Equal(expected.Select(e => e.time), notes.Select(n => (double)n.time), new ToleranceComparer(1e-5));
        // A lane note keeps its velocity as the game reads it (x / 127).
        Assert.All(notes, n => Assert.Equal(n.ToVelocity() / 127f, n.velocity));
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_chart_exported_and_read_back_gives_the_same_notes(string fixture)
    {
        var (bytes, _) = Fixture(fixture);
        var midi = MidiFile.Read(bytes);
        var chart = MidiChart.Convert(midi, chartMapping: true);

        var exported = MidiChart.ToMidi(chart, midi.FirstBpm);
        var again = MidiFile.Read(exported);
        var back = MidiChart.Convert(again, chartMapping: true);

        Assert.Equal(0, again.Format);
        Assert.Equal(Chart.TicksPerBeat, again.Division);
        Assert.True(MidiChart.LooksLikeChart(again));
        Assert.Equal(chart.Select(n => (n.ticks, n.midi, n.name, n.durationTicks, n.velocity)),
                     back.Select(n => (n.ticks, n.midi, n.name, n.durationTicks, n.velocity)));
        Assert.Equal(exported, MidiChart.ToMidi(back, again.FirstBpm));
    }

    [Fact]
    public void The_mapping_is_guessed_from_the_keys_used()
    {
        Assert.True(MidiChart.LooksLikeChart(MidiFile.Read(Format1)));
        // Keys 65 and 41 are no chart keys, so the file is taken for a melody.
        Assert.False(MidiChart.LooksLikeChart(MidiFile.Read(Format0)));
        // Melodies: lanes by thirds of the pitch range, one note per lane and moment, a colour change opening a section.
        var melody = MidiChart.Convert(MidiFile.Read(File(0, 96, Track(
            Ev(0, 0x90, 50, 120), Ev(0, 51, 100), Ev(0, 70, 30), Ev(96, 50, 0), Ev(0, 51, 0), Ev(0, 70, 0),
            Ev(0, 60, 80), Ev(96, 60, 0)))), chartMapping: false);
        Assert.Equal(new[] { (0, 0, 0.95f), (0, 2, 0.58f), (0, 3, Chart.ColourVelocity), (96, 1, 0.75f) },
                     melody.Select(n => (n.ticks, n.midi, n.velocity)));
    }

    public static TheoryData<string, string> PackagedSources()
    {
        var data = new TheoryData<string, string>();
        foreach (var s in Songs.Packaged) data.Add(s.Source, s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(PackagedSources))]
    public void A_packaged_chart_survives_a_trip_through_a_sequencer(string source, string name)
    {
        var level = Catalogue.Read(Path.Combine(Tool.RepoAssets, "Preset", "Preset.json")).levels.Single(l => l.source == source);
        Assert.Equal(name, level.name);

        var back = MidiChart.Convert(MidiFile.Read(MidiChart.ToMidi(level.notes, level.bpm)), chartMapping: true);

        // The game reads ticks, lanes, durations and velocity in 1/127 steps; times stay within a millisecond.
        Assert.Equal(level.notes.Select(Key), back.Select(Key));
        Assert.Equal(level.notes.Select(n => (double)n.time), back.Select(n => (double)n.time), new ToleranceComparer(1e-3));
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double a, double b) => Math.Abs(a - b) <= tolerance;
        public int GetHashCode(double d) => 0;
    }
}
