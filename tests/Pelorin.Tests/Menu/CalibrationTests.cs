using Pelorin.Content;
using System.Globalization;
using System.Text;
using Pelorin.Menu;
using Pelorin.Scenes;

namespace Pelorin.Tests.Menu;

public class CalibrationTests
{
    /// <summary>The clock time (seconds from the first frame) at which the click track is heard from its start,
    /// read off the running screen: the clock less the track's heard position.</summary>
    private static double TrackStart(ScreenWorld w)
    {
        w.Step(3);
        var click = w.Find<CalibrationScreen>().Click!;
        Assert.True(click.IsPlaying);
        return w.Runtime.Clock.UnscaledTime - click.Time;
    }

    private static string Presses(IEnumerable<double> times)
    {
        var lines = times.SelectMany(t => new[] { (t, "key Space"), (t + 0.02, "keyup Space") }).OrderBy(l => l.Item1);
        var sb = new StringBuilder();
        foreach (var (t, verb) in lines) sb.Append(t.ToString("0.######", CultureInfo.InvariantCulture)).Append(' ').Append(verb).Append('\n');
        return sb.ToString();
    }

    private static double BeatClock(double start, int n) => start + CalibrationTrack.BeatTime(n);

    private static IEnumerable<int> PressBeats => Enumerable.Range(CalibrationSession.FirstPressBeat, 16);

    private static void PlayRound(ScreenWorld w, string script)
    {
        w.Script(script);
        var screen = w.Find<CalibrationScreen>();
        for (int i = 0; i < 60 * 20 && !screen.Finished; i++) w.Step();
        Assert.True(screen.Finished);
    }

    [Fact]
    public void Presses_60_ms_late_with_a_few_ms_of_spread_propose_60_ms_and_keep_stores_it()
    {
        using var w = new ScreenWorld(CalibrationScene.Name);
        double start = TrackStart(w);
        // A spread of -4..+4 ms around 60 ms late; presses fall anywhere inside their frames.
        double[] spread = { 0.004, -0.003, 0.001, -0.004, 0.002, 0.0, -0.002, 0.003, -0.001, 0.004, -0.004, 0.002, -0.003, 0.001, 0.0, -0.002 };
        PlayRound(w, Presses(PressBeats.Select((n, i) => BeatClock(start, n) + 0.060 + spread[i])));
        var screen = w.Find<CalibrationScreen>();
        Assert.InRange(screen.ProposedMs!.Value, 55, 65);
        Assert.Equal(16, screen.Session.Presses.Count);
        Assert.All(screen.Session.Presses, p => Assert.InRange(p.error, 0.050, 0.070));
        Assert.Contains("Proposed offset: +" + screen.ProposedMs + " ms", screen.Proposal!.Text);
        Assert.Contains("Beat 16: +", screen.Errors!.Text);

        UiPointer.Click(w.Host, w.Button("Keep"));
        w.Step();
        Assert.Equal(OptionsScene.Name, w.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(screen.ProposedMs, w.Settings.GetInt(PlayerOptions.AUDIO_OFFSET_MS_I, -1));
        Assert.Contains("Audio offset: +" + screen.ProposedMs + " ms", w.Find<OptionsScreen>().OffsetTitle!.Text);
    }

    [Fact]
    public void Random_presses_report_too_few_good_presses_and_store_nothing()
    {
        using var w = new ScreenWorld(CalibrationScene.Name);
        double start = TrackStart(w);
        var rng = new Random(12);
        double from = BeatClock(start, CalibrationSession.FirstPressBeat) - 0.3, to = BeatClock(start, CalibrationSession.LastPressBeat) + 0.3;
        PlayRound(w, Presses(Enumerable.Range(0, 16).Select(_ => from + rng.NextDouble() * (to - from))));
        var screen = w.Find<CalibrationScreen>();
        Assert.Null(screen.ProposedMs);
        Assert.StartsWith("Too few good presses", screen.Proposal!.Text);
        Assert.False(screen.KeepButton!.SceneObject.ActiveInHierarchy);
        UiPointer.Click(w.Host, w.Button("Discard"));
        w.Step();
        Assert.Equal(OptionsScene.Name, w.Runtime.Scenes.ActiveSceneName);
        Assert.False(w.Settings.HasKey(PlayerOptions.AUDIO_OFFSET_MS_I));
    }

    [Theory]
    [InlineData(0.060, 0, 16, 60)]      // all on time, 60 ms late
    [InlineData(-0.030, 0, 16, -30)]    // early presses give a negative offset
    [InlineData(0.060, 6, 10, 60)]      // six presses far off (left out as outliers) do not move the median
    [InlineData(0.060, 9, 7, null)]     // seven good presses are too few
    public void The_session_takes_the_median_of_the_presses_that_agree(double late, int wild, int good, int? expected)
    {
        var s = new CalibrationSession();
        var beats = PressBeats.ToList();
        for (int i = 0; i < beats.Count; i++)
        {
            double t = CalibrationTrack.BeatTime(beats[i]) + late + (i % 3 - 1) * 0.002;
            if (i < wild) t += 0.15 + 0.02 * (i % 3); // far from the others, still near the beat
            s.Record(t);
        }
        var (offset, kept, total) = s.Result();
        Assert.Equal(expected, offset);
        Assert.Equal(good, kept);
        Assert.Equal(16, total);
        // A second press on a beat and presses outside the sixteen beats are not counted.
        Assert.False(s.Record(CalibrationTrack.BeatTime(beats[0]) + 0.1)!.Value.Kept);
        Assert.Null(s.Record(CalibrationTrack.BeatTime(0)));
        Assert.Equal(16, s.Presses.Count);
    }
}
