using System.Diagnostics;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Tests.Support;
using Xunit.Abstractions;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>Music and notes together, measured in real time: at every line the avatar reaches, the song's heard
/// position minus the level's time, through stalls of the main thread, a pause, ten minutes of song, a device that
/// drains at once, and audio shorter than its chart.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public class SongSyncTests
{
    /// <summary>The bound on heard position minus level time at any line.</summary>
    private const double BoundMs = 5;

    private static readonly double[] StallSeconds = { 0.1, 0.3, 0.5, 1, 2 };

    private readonly ITestOutputHelper _out;

    public SongSyncTests(ITestOutputHelper output) => _out = output;

    /// <summary>The stall plan: a stall at each of these song times (each after at least 1.5 s of steady play),
    /// then a pause of a second, then on to song time <see cref="EndAt"/>.</summary>
    private static readonly double[] StallAt = { 3.5, 5.5, 7.5, 10, 13 };
    private const double PauseAt = 16.5;
    private const double EndAt = 19.5;

    private sealed class Plan
    {
        public int Next;
        public bool Paused;
        public readonly List<(string what, double songTime)> Done = new();

        public void Before(SongSyncRun r)
        {
            double t = r.Song.SongTime;
            if (!r.Song.Leads) return;
            if (Next < StallAt.Length && t >= StallAt[Next])
            {
                r.Stall(StallSeconds[Next]);
                Done.Add(($"stall {StallSeconds[Next]:0.0} s", t));
                Next++;
            }
            else if (!Paused && t >= PauseAt)
            {
                Paused = true;
                r.PauseFor(1.0);
                Done.Add(("pause 1 s, resume", t));
            }
        }
    }

    /// <summary>Runs the plan on packaged song 0; returns the figures, or the reason it did not hold.</summary>
    private (bool held, string report, List<string> rows) RunPlan(bool device)
    {
        var watch = Stopwatch.StartNew();
        using var run = new SongSyncRun(0, device: device);
        double opened = run.Wall;
        double? replacedAfter = run.Runtime.Audio.IsPacedNull ? 0 : null;
        var plan = new Plan();
        double lastLevel = 0;
        bool everLost = false;
        bool done = run.Run(() => run.Song.SongTime >= EndAt || run.Game.gameEnd, 90, r =>
        {
            if (replacedAfter == null && r.Runtime.Audio.IsPacedNull) replacedAfter = r.Wall - opened;
            // Whenever the level moved, the song led it.
            if (r.Song.LevelTime > lastLevel && !r.Song.Leads) everLost = true;
            lastLevel = r.Song.LevelTime;
            plan.Before(r);
        });
        var rows = new List<string>();
        var problems = new List<string>();
        if (!done || run.Game.gameEnd) problems.Add($"the run did not reach song time {EndAt} (ended: {run.Game.gameEnd}, failed: {run.Game.RunFailed})");
        if (everLost) problems.Add("the song stopped leading during the run");
        if (device && run.DeviceOpened && (replacedAfter is not { } replaced || replaced > 1.0) && !run.Runtime.Audio.HasDevice)
            problems.Add($"the device was replaced after {replacedAfter} s");

        var steady = run.Samples.Where(s => !plan.Done.Any(d => s.Level >= d.songTime && s.Level < d.songTime + 1)).ToList();
        rows.Add($"| steady play (every line outside the second after an event) | {steady.Count} | {steady.Max(s => Math.Abs(s.GapMs)):0.000} | {steady.Average(s => s.GapMs):0.000} |");
        if (steady.Any(s => Math.Abs(s.GapMs) > BoundMs)) problems.Add("a steady line was off by more than 5 ms");
        foreach (var (what, at) in plan.Done)
        {
            var after = run.Samples.Where(s => s.Level >= at && s.Level < at + 1).ToList();
            if (after.Count == 0) { problems.Add($"no line in the second after the {what}"); continue; }
            rows.Add($"| {what} at song time {at:0.00} s: lines in the second after | {after.Count} | {after.Max(s => Math.Abs(s.GapMs)):0.000} | {after.Average(s => s.GapMs):0.000} |");
            if (after.Any(s => Math.Abs(s.GapMs) > BoundMs)) problems.Add($"a line in the second after the {what} was off by more than 5 ms");
        }
        if (plan.Done.Count != StallAt.Length + 1) problems.Add($"only {plan.Done.Count} events were injected");

        // The song plays at 1x: song time against the wall clock between the start and the first stall.
        var early = run.Samples.Where(s => s.Level < StallAt[0]).ToList();
        double pace = early.Count > 1 ? (early[^1].Song - early[0].Song) / (early[^1].Wall - early[0].Wall) : double.NaN;
        if (!(Math.Abs(pace - 1) < 0.01)) problems.Add($"the song played at {pace:0.000}x");
        string report = $"{(device ? "device" : "paced null output")}: {run.Runtime.Audio.OutputName}, replaced after {replacedAfter?.ToString("0.00") ?? "-"} s, " +
                        $"pace {pace:0.0000}x, {run.Samples.Count} lines, {watch.Elapsed.TotalSeconds:0.0} s of real time";
        foreach (var p in problems) report += "\n  NOT HELD: " + p;
        return (problems.Count == 0, report, rows);
    }

    /// <summary>On a noisy machine a run may be descheduled at the wrong moment: a failed attempt is run again
    /// (up to three times) rather than the bound widened.</summary>
    private void HoldsInOneOfThreeAttempts(bool device)
    {
        var reports = new List<string>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var (held, report, rows) = RunPlan(device);
            reports.Add($"attempt {attempt}: {report}");
            _out.WriteLine(reports[^1]);
            _out.WriteLine("| what | lines | max \\|heard − level\\| (ms) | mean heard − level (ms) |");
            _out.WriteLine("|---|---|---|---|");
            foreach (var r in rows) _out.WriteLine(r);
            if (held) return;
        }
        Assert.Fail(string.Join("\n", reports));
    }

    [Fact]
    public void Stalls_of_the_main_thread_and_a_pause_keep_the_level_on_the_heard_song_in_real_time() =>
        HoldsInOneOfThreeAttempts(device: false);

    [Fact]
    [Trait("Category", "Window")]
    public void A_device_that_drains_at_once_is_replaced_within_a_second_and_the_stall_figures_hold()
    {
        HoldsInOneOfThreeAttempts(device: true);
    }

    [DisplayFact]
    [OneWindowAtATime]
    [Trait("Category", "Window")]
    public async Task From_outside_the_window_the_dumps_show_the_song_at_1x_and_the_level_on_it()
    {
        // Measured in real time against the wall clock: under load a run may be descheduled between two dumps,
        // so a failed measurement is taken again (up to three times) rather than the bounds widened.
        var reports = new List<string>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var problem = await DumpRunOnce();
            if (problem == null) return;
            reports.Add($"attempt {attempt}: {problem}");
            _out.WriteLine(reports[^1]);
        }
        Assert.Fail(string.Join("\n", reports));
    }

    /// <summary>One windowed autoplay run with dumps; null when the song played at 1x with the level on it,
    /// else what was off.</summary>
    private async Task<string?> DumpRunOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-syncdump-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "dumps.input");
            File.WriteAllText(script, "3.0 dump\n4.0 dump\n5.5 dump\n7.0 dump\n8.0 dump\n8.2 quit\n");
            var dump = Path.Combine(dir, "run.dump");
            var game = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { typeof(Program).Assembly.Location, "--scene", "GameScene", "--level", "0", "--autoplay", "--input", script,
                                 "--dump", dump, "--log", "debug", "--data-dir", Path.Combine(dir, "data") },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            var stderr = game.StandardError.ReadToEndAsync();
            var stdout = game.StandardOutput.ReadToEndAsync();
            using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1))) await game.WaitForExitAsync(limit.Token);
            var errors = await stderr + await stdout;
            Assert.True(game.ExitCode == 0, errors);
            var runs = File.ReadAllLines(dump).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(e => e.TryGetProperty("run", out var r) && r.ValueKind == System.Text.Json.JsonValueKind.Object
                            && r.GetProperty("songTime").ValueKind == System.Text.Json.JsonValueKind.Number)
                .Select(e => (time: e.GetProperty("time").GetDouble(), song: e.GetProperty("run").GetProperty("songTime").GetDouble(),
                              level: e.GetProperty("run").GetProperty("levelTime").GetDouble()))
                .ToList();
            foreach (var r in runs) _out.WriteLine($"t {r.time:0.000}  songTime {r.song:0.000000}  levelTime {r.level:0.000000}  gap {(r.song - r.level) * 1000:0.000} ms");
            _out.WriteLine(errors.Trim());
            Assert.True(runs.Count >= 4, "the run was on at the dumps");
            // Where ALSA's default device is the null device, it is found out and replaced, said once.
            bool nullDevice = File.Exists("/etc/asound.conf") && File.ReadAllText("/etc/asound.conf").Contains("type null");
            if (nullDevice) Assert.Equal(1, errors.Split('\n').Count(l => l.Contains("does not play in real time")));
            var problems = new List<string>();
            var off = runs.Where(r => Math.Abs((r.song - r.level) * 1000) > BoundMs).ToList();
            if (off.Count > 0) problems.Add($"{off.Count} dumps with heard − level beyond {BoundMs} ms (worst {off.Max(r => Math.Abs((r.song - r.level) * 1000)):0.000} ms)");
            double pace = (runs[^1].song - runs[0].song) / (runs[^1].time - runs[0].time);
            if (!(pace >= 0.99 && pace <= 1.01)) problems.Add($"the song played at {pace:0.0000}x");
            return problems.Count == 0 ? null : string.Join("; ", problems);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_ten_minute_song_ends_on_the_music()
    {
        // Ten minutes, a line every quarter second in the middle lane, played against a wall clock that moves by
        // frames of 14 to 19 ms (the same clock path as in real time, as fast as the CPU allows), with stalls.
        // PELORIN_SYNC_REALTIME=1 plays it in real time instead (ten minutes and more).
        bool realTime = Environment.GetEnvironmentVariable("PELORIN_SYNC_REALTIME") == "1";
        const int seconds = 600;
        var notes = Lines(seconds * 4 - 12, first: 400, spacing: 48).ToList();
        var level = Song(0, notes);
        const int rate = 8000;
        var samples = new float[seconds * rate + rate];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 0.3f);
        var watch = Stopwatch.StartNew();
        using var run = new SongSyncRun(0, level, new AudioClip("ten minutes", samples, 1, rate), manual: !realTime);
        double[] stallAt = { 60, 200, 420 };
        int next = 0;
        Assert.True(run.Run(() => run.Game.gameEnd, seconds + 30, r =>
        {
            if (next < stallAt.Length && r.Song.SongTime >= stallAt[next]) r.Stall(new[] { 0.5, 2.0, 1.0 }[next++]);
        }), "the run ended");
        Assert.False(run.Game.RunFailed);
        var last = run.Samples[^1];
        double worst = run.Samples.Max(s => Math.Abs(s.GapMs));
        _out.WriteLine($"{(realTime ? "real time" : "jittering clock")}: {run.Samples.Count} lines over {last.Level:0.000} s of song; last line {last.GapMs:0.000} ms; worst {worst:0.000} ms; {watch.Elapsed.TotalSeconds:0.0} s to run");
        Assert.True(last.Level > seconds - 5, "the last line is ten minutes in");
        Assert.InRange(last.GapMs, -BoundMs, BoundMs);
        Assert.InRange(worst, 0, BoundMs);
    }

    [Fact]
    public void Audio_shorter_than_the_chart_does_not_start_again_and_the_run_finishes_silent()
    {
        var log = new LineLog();
        {
            using var f = new GameFixture(new[] { Song(1, Lines(12, first: 400, spacing: 96)) }, copyAudio: false);
            f.Runtime.Services.Set(new Log.Settings { Logger = log });
            var music = f.Game.MainSound!;
            var clip = new AudioClip("short", Enumerable.Repeat(0.1f, 22050).ToArray(), 1, 22050);
            music.Clip = clip;                                             // one second of audio, a chart of eight
            f.StartRun();
            double heard = 0;
            bool backwards = false;
            Assert.True(f.RunUntil(() =>
            {
                if (music.HeardSeconds < heard - 1e-9) backwards = true;
                heard = music.HeardSeconds;
                return f.Game.gameEnd;
            }, 3000));
            Assert.False(f.Game.RunFailed);
            Assert.False(backwards, "the song never went back to its start");
            Assert.True(heard > 7, $"the song's time ran on past the audio's end ({heard:0.00} s)");
            Assert.Equal(1, log.CountOf("before its chart"));
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.08)]
    [InlineData(-0.05)]
    public void The_audio_offset_moves_the_level_against_the_heard_song_and_nothing_else(double offset)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(20, first: 400, spacing: 96)) });
        var song = f.Game.Song!;
        song.AudioOffset = offset;
        f.StartRun();
        f.Step(120);
        Assert.Equal(offset, song.SongTime - song.LevelTime, 3);
        Assert.Equal(song.LevelTimeAt(song.SongTime), song.LevelTime, 3);
        Assert.Equal(song.SongTime, f.Game.MainSound!.HeardSeconds, 3);
    }

    [Fact]
    public void After_a_continue_the_song_resumes_where_the_level_was_moved_back_to_and_leads_it()
    {
        using var f = RunEndTests.LostAtForty(beforeLoad: _ => SessionSettings.SetAdsDisabled(true));
        var gm = f.Game;
        var song = gm.Song!;
        var revive = gm.reviveScreen!.SceneObject.GetComponent<ReviveScreenManager>()!;
        f.Step();
        f.Click(revive.ReviveBtn!);
        double back = song.LevelTime;                               // half a second before the lost line
        f.Press(f.Width / 2, f.Height * 0.25f);
        Assert.True(f.RunUntil(() => gm.MainSound!.IsPlaying, 600), "the run goes on with its song");
        // It started from where the level stood (in this frame both moved on by the frame's time).
        Assert.InRange(gm.MainSound!.HeardSeconds - back, 0, 1.0 / 60 + 1e-3);
        Assert.Equal(song.SongTime, song.LevelTime, 3);
        for (int i = 0; i < 20 && !gm.gameEnd; i++)
        {
            f.Step();
            Assert.Equal(song.SongTime, song.LevelTime, 3);
        }
    }

    [Fact]
    public void While_paused_the_level_stands_and_it_goes_on_where_the_music_is()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(20, first: 400, spacing: 96)) });
        var gm = f.Game;
        f.StartRun();
        f.Step(60);
        var song = gm.Song!;
        Assert.Equal(song.SongTime, song.LevelTime, 3);
        double at = song.LevelTime;
        gm.SetPause();
        f.Step(120);
        Assert.Equal(at, song.LevelTime, 6);
        Assert.False(gm.MainSound!.IsPlaying);
        gm.RemovePause();
        f.Release();
        f.StartRun();                                                  // the touch that resumes, the camera's move back
        double resumed = song.LevelTime;                               // the frame the camera arrives moves on
        Assert.InRange(resumed - at, 0, 1.0 / 60 + 1e-3);
        f.Step(30);
        Assert.Equal(resumed + 0.5, song.LevelTime, 2);
        Assert.Equal(song.SongTime, song.LevelTime, 3);
    }
}
