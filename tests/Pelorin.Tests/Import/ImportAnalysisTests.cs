using Pelorin.Content;
using Pelorin.Import;

namespace Pelorin.Tests.Import;

/// <summary>The audio analysis and the charting on a small synthesised song whose notes are known.</summary>
public class ImportAnalysisTests
{
    private const int Division = 480;

    /// <summary>Twenty seconds of a beat at <paramref name="bpm"/>: kick and snare on the beats, a hat on the
    /// half beats, a piano note every other beat; two beats of silence first.</summary>
    internal static MidiFile Song(double bpm, double seconds = 20)
    {
        var notes = new List<MidiNote>();
        int beats = (int)(seconds * bpm / 60) - 1;
        for (int b = 2; b < beats; b++)
        {
            long t = b * (long)Division;
            notes.Add(new MidiNote(0, 9, b % 2 == 0 ? 36 : 38, 110, t, t + 100));
            notes.Add(new MidiNote(0, 9, 42, 70, t + Division / 2, t + Division / 2 + 50));
            if (b % 2 == 0) notes.Add(new MidiNote(0, 0, 60 + b % 12, 90, t, t + Division));
        }
        return MidiFile.Read(MidiFile.Write(notes, new[] { (0L, (int)Math.Round(60e6 / bpm)) }, Division));
    }

    private static List<double> Truth(MidiFile midi) =>
        midi.Notes.Select(n => midi.Seconds(n.StartTick)).Distinct().OrderBy(t => t)
            .Aggregate(new List<double>(), (l, t) => { if (l.Count == 0 || t - l[^1] > 0.03) l.Add(t); return l; });

    [Theory]
    [InlineData(96)]
    [InlineData(128)]
    public void Onsets_within_50_ms_of_the_notes_and_the_tempo_within_one_percent(double bpm)
    {
        var midi = Song(bpm);
        var a = AudioAnalyser.Analyse(Synth.RenderMidi(midi));
        var truth = Truth(midi);
        var found = a.Onsets.Select(o => o.Time).ToList();
        int hits = truth.Count(t => found.Any(f => Math.Abs(f - t) <= 0.05));
        int matched = found.Count(f => truth.Any(t => Math.Abs(f - t) <= 0.05));
        Assert.True(hits >= truth.Count * 0.95, $"recall {hits}/{truth.Count}");
        Assert.True(matched >= found.Count * 0.95, $"precision {matched}/{found.Count}");
        Assert.InRange(a.Tempo, bpm * 0.99, bpm * 1.01);
        // Beats fall on the song's beats (a multiple of the period from the first note, within 30 ms).
        double period = 60 / bpm, first = midi.Seconds(2 * Division);
        var phases = a.Beats.Where(b => b > 3).Select(b => Math.Abs(Math.IEEERemainder(b - first, period))).OrderBy(x => x).ToList();
        Assert.True(phases[phases.Count / 2] < 0.03, $"median beat phase {phases[phases.Count / 2]:0.000} s");
    }

    [Fact]
    public void Silence_and_noise_floor_give_no_onsets()
    {
        var quiet = new float[AudioAnalyser.Rate * 10];
        var rng = new Random(3);
        for (int i = 0; i < quiet.Length; i++) quiet[i] = (float)(rng.NextDouble() - 0.5) * 2e-4f;
        Assert.Empty(AudioAnalyser.Analyse(new float[AudioAnalyser.Rate * 10]).Onsets);
        Assert.Empty(AudioAnalyser.Analyse(quiet).Onsets);
    }

    [Fact]
    public void Harder_levels_have_more_notes_and_every_level_keeps_the_lead_in_and_the_generator_rules()
    {
        var a = MidiAnalyser.Analyse(Song(120, 60));
        var counts = new List<int>();
        for (int d = 0; d <= 3; d++)
        {
            var notes = ChartMaker.Make(a, d);
            var lanes = notes.Where(n => n.midi <= 2).ToList();
            counts.Add(lanes.Select(n => n.ticks).Distinct().Count());
            double tick = Chart.TickSeconds(ChartMaker.Bpm(a));
            Assert.All(lanes, n => Assert.True(n.ticks * tick >= Chart.LeadInSeconds - 0.03, $"a note at {n.ticks * tick:0.00} s"));
            Assert.Equal(notes.OrderBy(n => n.ticks).ThenBy(n => n.midi).Select(n => (n.ticks, n.midi)), notes.Select(n => (n.ticks, n.midi)));
            // Markers stand on lines that have a lane note (elsewhere they would leave no trace).
            var lines = lanes.Select(n => n.ticks).ToHashSet();
            Assert.All(notes.Where(n => n.midi > 2), m => Assert.Contains(m.ticks, lines));
            Assert.Contains(notes, n => n.midi == Chart.ColourMarker && n.ToVelocity() < 5);
            // The first bar stays in the middle lane.
            Assert.All(lanes.Take(2), n => Assert.Equal(1, n.midi));
        }
        // Lines to land on, not tiles (the harder levels also add chords).
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2] && counts[2] < counts[3], string.Join(", ", counts));
        Assert.InRange(ChartMaker.Bpm(a), 119, 121);
    }

    [Theory]
    [InlineData("  Ωμέγα\t日本語 \u0007 song  ", "Ωμέγα 日本語 song")]
    [InlineData("../../etc/passwd", "../../etc/passwd")]
    [InlineData("", "Untitled")]
    [InlineData("\u200B\u200E", "Untitled")]
    public void Names_keep_any_script_and_lose_control_characters(string raw, string clean) =>
        Assert.Equal(clean, SongImporter.CleanName(raw));

    [Fact]
    public void A_long_name_is_cut_without_splitting_a_surrogate_pair()
    {
        var name = SongImporter.CleanName(new string('a', SongImporter.MaxNameLength - 1) + "😀😀");
        Assert.True(name.Length <= SongImporter.MaxNameLength + 1);
        Assert.DoesNotContain(name, c => char.IsSurrogate(c) && !name.Contains("😀"));
        Assert.EndsWith("…", name);
    }
}
