using System.Diagnostics;
using Pelorin.Gameplay;
using Xunit.Abstractions;

namespace Pelorin.Tests.Gameplay.Practice;

/// <summary>The song clock of a practice, measured in real time through the window host's clock path against
/// the paced null output: a loop of a few lines played again and again at a rate, the heard song position
/// minus the level's time at every line the avatar reaches, in milliseconds of real time.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public class PracticeSyncTests
{
    /// <summary>Velvet Circuit (150 beats a minute): short beats, so each restart's count-in is short.</summary>
    private const int Song = 7;
    private const double From = 30;

    private readonly ITestOutputHelper _out;

    public PracticeSyncTests(ITestOutputHelper output) => _out = output;

    /// <summary>One practice of the loop, <paramref name="restarts"/> times round; the figures, or what did not hold.</summary>
    private (bool held, string row) RunLoop(double rate, int offsetMs, int restarts, double expectMs, double boundMs)
    {
        var watch = Stopwatch.StartNew();
        using var run = new SongSyncRun(Song, practice: (From, rate, offsetMs));
        var practice = run.Game.Practice!;
        int a = practice.StartLine;
        // A loop of about three beats.
        int b = a;
        while (practice.Map!.TimeOf(b) - practice.Map.TimeOf(a) < 1.2) b++;
        practice.SetLoopA(a);
        practice.SetLoopB(b);
        int first = practice.Attempts;
        bool done = run.Run(() => practice.Attempts - first >= restarts, 60 + restarts * 6 / rate);
        var s = run.Samples;
        var problems = new List<string>();
        if (!done) problems.Add($"only {practice.Attempts - first} restarts in time");
        if (s.Count < restarts * 2) problems.Add($"only {s.Count} lines reached");
        if (s.Any(x => Math.Abs(x.Pace - rate) > 1e-9)) problems.Add("the music did not play at the rate");
        double worst = s.Count == 0 ? double.NaN : s.Max(x => Math.Abs(x.RealGapMs - expectMs));
        if (!(worst <= boundMs)) problems.Add($"a line was {worst:0.000} ms off {expectMs} ms");
        string row = $"| {rate:0.00} | {offsetMs:+0;-0;0} | {practice.Attempts - first} | {s.Count} | " +
                     (s.Count == 0 ? "- | - | -" : $"{s.Min(x => x.RealGapMs):0.000} | {s.Max(x => x.RealGapMs):0.000} | {s.Average(x => x.RealGapMs):0.000}") +
                     $" | {watch.Elapsed.TotalSeconds:0} s |";
        foreach (var p in problems) row += " NOT HELD: " + p;
        foreach (var x in s.Where(x => Math.Abs(x.RealGapMs - expectMs) > boundMs).Take(8))
            row += $"\n    at wall {x.Wall - s[0].Wall:0.000} s, song {x.Song:0.000} s: {x.RealGapMs:0.000} ms";
        return (problems.Count == 0, row);
    }

    /// <summary>Runs the loop at each rate, the rates side by side on threads of their own (each its own game
    /// and output: real time is mostly waiting); a rate whose attempt failed on a busy machine is run again on
    /// its own (up to three attempts in all) rather than the bound widened.</summary>
    private void Holds(double[] rates, int offsetMs, int restarts, double expectMs, double boundMs)
    {
        // The first lines a process plays compile the code on the way: a short practice headless first.
        using (var warm = new PracticeWorld(Song, (From, rates[0])))
            warm.RunUntil(() => warm.Practice.Started && warm.Game.LevelTime > From + 2, 900);
        var rows = new string[rates.Length];
        var held = new bool[rates.Length];
        void Attempt(int i, int attempt)
        {
            var (ok, row) = RunLoop(rates[i], offsetMs, restarts, expectMs, boundMs);
            held[i] = ok;
            rows[i] = (rows[i] == null ? "" : rows[i] + "\n") + $"attempt {attempt}: " + row;
        }
        var first = rates.Select((_, i) => new Thread(() => Attempt(i, 1))).ToList();
        foreach (var t in first) t.Start();
        foreach (var t in first) t.Join();
        for (int attempt = 2; attempt <= 3; attempt++)
            for (int i = 0; i < rates.Length; i++)
                if (!held[i]) Attempt(i, attempt);
        _out.WriteLine("| rate | offset ms | restarts | lines | min heard − level (real ms) | max | mean | wall |");
        foreach (var r in rows) _out.WriteLine(r);
        Assert.True(held.All(h => h), string.Join("\n", rows));
    }

    private static readonly double[] Rates = { 0.5, 0.75, 1.25, 1.5 };

    [Fact]
    public void Twenty_loop_restarts_keep_the_level_on_the_heard_song_at_every_line_at_every_rate() => Holds(Rates, 0, 20, 0, 1);

    [Fact]
    public void An_audio_offset_of_40_ms_stays_40_ms_of_real_time_at_every_rate() => Holds(Rates, 40, 5, 40, 0.5);

    [Fact]
    public void A_new_rate_in_the_window_plays_on_at_the_old_one_until_its_music_is_ready_and_then_stays_in_time()
    {
        using var run = new SongSyncRun(Song, practice: (From, 1.0, 0));
        var practice = run.Game.Practice!;
        Assert.True(run.Run(() => run.Song.Leads && run.Song.SongTime > From + 1, 30), "the song plays");
        // The frame that asks for the new rate does not wait for it: the old music plays on meanwhile.
        practice.SetRate(0.75);
        Assert.True(practice.Stretching);
        Assert.Equal(1.0, run.Song.Pace);
        int framesWaited = 0;
        Assert.True(run.Run(() => !practice.Stretching, 30, _ =>
        {
            framesWaited++;
            Assert.Equal(1.0, run.Song.Pace);
        }), "the stretched music came");
        Assert.True(framesWaited >= 1, "the copy was made off the main thread, over frames");
        Assert.Equal(0.75, run.Song.Pace);
        // From the next lines on the level is on the heard song again.
        int before = run.Samples.Count;
        Assert.True(run.Run(() => run.Samples.Count >= before + 8, 30), "lines after the change");
        var after = run.Samples.Skip(before + 1).ToList();
        _out.WriteLine($"{framesWaited} frames until the copy; after it {after.Count} lines, worst {after.Max(x => Math.Abs(x.RealGapMs)):0.000} ms");
        Assert.All(after, x => Assert.InRange(x.RealGapMs, -1.5, 1.5));
    }
}
