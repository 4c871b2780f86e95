using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay.Practice;

/// <summary>A practice headless: a loss goes back to the checkpoint after the count-in with the music on the
/// level, a loop goes round, a checkpoint placed in a super-sonic stretch moves to its first line, a new rate
/// takes over mid-song, a song without audio runs silent at the rate.</summary>
public class PracticeRunTests
{
    private static void AutoCheckpoints(SettingsStore s, int every) => s.SetInt(PracticeOptions.CHECKPOINT_LINES_I, every);

    /// <summary>Heard song position minus the level's time at each line reached while the music plays (the
    /// fixed-step sink hears exactly the frame's time), in milliseconds of real time.</summary>
    private static List<double> GapsAtLines(PracticeWorld w, Func<bool> until, int maxFrames = 60 * 60)
    {
        var gaps = new List<double>();
        void OnLine(ILine? line)
        {
            var gm = w.Game;
            if (line != null && gm.MainSound is { IsPlaying: true } music)
                gaps.Add((music.HeardContentSeconds - gm.Song!.LevelTime) / gm.Song.Pace * 1000);
        }
        w.Game.Renderer!.OnLineEnter += OnLine;
        w.Game.LevelRebuilt += r => r.OnLineEnter += OnLine;
        w.RunUntil(until, maxFrames);
        return gaps;
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.75)]
    public void A_loss_goes_back_to_the_checkpoint_after_a_count_in_and_the_song_resumes_on_the_level(double rate)
    {
        using var w = new PracticeWorld(3, (20, rate), settings: s => AutoCheckpoints(s, 6));
        var p = w.Practice;
        int start = p.StartLine;
        Assert.True(w.RunUntil(() => p.Checkpoint >= 0), "a checkpoint was passed");
        int checkpoint = p.Checkpoint;
        Assert.True(checkpoint > start);
        Assert.Equal(1, p.Attempts);

        // The bot lets go: the avatar stays where it is and misses a line.
        w.Bot = false;
        Assert.True(w.RunUntil(() => w.Game.gameEnd), "the run was lost");
        Assert.True(w.RunUntil(() => !w.Game.gameEnd), "the practice went back");
        Assert.Equal(2, p.Attempts);
        Assert.Equal(checkpoint, w.Game.ReachedLine);
        var lines = w.Game.Renderer!.GetLines();
        Assert.Same(lines[checkpoint + 1], w.Game.Renderer.GetNextLine());
        // On the song clock's grid, at or a hair past the line.
        Assert.InRange(w.Game.LevelTime - p.Map!.TimeOf(checkpoint), 0, 0.001);
        Assert.False(w.Game.MainSound!.IsPlaying);

        // The count-in holds the level; then the music plays from the checkpoint with the level on it.
        w.Bot = true;
        Assert.True(w.RunUntil(() => p.CountInBeat > 0, 120), "a count-in");
        double held = w.Game.LevelTime;
        w.Step(20);
        Assert.Equal(held, w.Game.LevelTime);
        var gaps = GapsAtLines(w, () => w.Game.ReachedLine >= checkpoint + 6 || w.Game.gameEnd);
        Assert.False(w.Game.gameEnd, $"lost again at line {w.Game.ReachedLine} (checkpoint {checkpoint})");
        Assert.True(gaps.Count >= 5, $"{gaps.Count} lines");
        Assert.All(gaps, g => Assert.InRange(g, -1, 1));
        Assert.Equal(rate, w.Game.Song!.Pace, 9);
    }

    [Fact]
    public void A_loop_goes_round_from_A_each_time_B_is_reached()
    {
        using var w = new PracticeWorld(7, (30, 1.0));
        var p = w.Practice;
        p.SetLoopA(p.StartLine + 2);
        p.SetLoopB(p.StartLine + 8);
        int a = p.LoopA, b = p.LoopB;
        Assert.True(a >= p.StartLine && b > a);
        var rebuilt = 0;
        w.Game.LevelRebuilt += _ => rebuilt++;
        Assert.True(w.RunUntil(() => p.Attempts >= 4), "three times round");
        Assert.Equal(3, rebuilt);
        // Each time round starts at A: the level never passes B.
        Assert.True(w.RunUntil(() => w.Game.ReachedLine > b || p.Attempts >= 6, 60 * 60));
        Assert.True(w.Game.ReachedLine <= b);
        Assert.InRange(w.Game.ReachedLine, a, b);
    }

    [Fact]
    public void A_checkpoint_placed_in_a_super_sonic_stretch_moves_to_its_first_line()
    {
        using var w = new PracticeWorld(7, (0, 1.0), settings: s => AutoCheckpoints(s, 0));
        var map = w.Practice.Map!;
        int sonic = Enumerable.Range(0, map.Count).First(map.IsSuperSonic);
        int first = map.Standable(sonic);
        Assert.True(first < sonic && !map.IsSuperSonic(first) && map.IsSuperSonic(first + 1));
        Assert.True(w.RunUntil(() => w.Game.ReachedLine >= sonic + 1), "inside the stretch");
        Assert.True(map.IsSuperSonic(w.Game.ReachedLine));
        // The checkpoint key, as the player presses it.
        w.Runtime.Input.SetKey(Key.C, true);
        w.Step();
        w.Runtime.Input.SetKey(Key.C, false);
        Assert.Equal(first, w.Practice.Checkpoint);
    }

    [Fact]
    public void A_new_rate_takes_over_mid_song_from_where_the_song_is()
    {
        using var w = new PracticeWorld(0, (20, 1.0));
        var p = w.Practice;
        Assert.True(w.RunUntil(() => w.Game.MainSound!.IsPlaying && w.Game.LevelTime > 22), "the song plays");
        double before = w.Game.MainSound!.HeardContentSeconds;
        p.SetRate(0.75);
        w.Step();
        Assert.Equal(0.75, w.Game.MainSound.Clip!.ContentRate, 9);
        Assert.Equal(0.75, p.PlayingRate, 9);
        // The copy goes on from the same place of the song, at the new pace.
        Assert.InRange(w.Game.MainSound.HeardContentSeconds - before, 0, 2.0 / 60);
        double t0 = w.Game.LevelTime;
        w.Step(60);
        Assert.Equal(0.75, w.Game.LevelTime - t0, 2);
        // Back to 1: the original plays again.
        p.SetRate(1.0);
        w.Step();
        Assert.Equal(1.0, w.Game.MainSound.Clip!.ContentRate, 9);
    }

    [Fact]
    public void A_song_without_audio_runs_silent_at_the_rate()
    {
        using var w = new PracticeWorld(0, (20, 0.5), assets: SilentCatalogue());
        Assert.Null(w.Game.MainSound!.Clip);
        Assert.True(w.RunUntil(() => w.Practice.Started), "the practice started");
        double t0 = w.Game.LevelTime;
        w.Step(120);
        Assert.Equal(1.0, w.Game.LevelTime - t0, 2);
        Assert.Equal(0.5, w.Runtime.Clock.TimeScale, 3);
    }

    [Fact]
    public void With_the_resample_option_another_rate_plays_the_song_itself_at_that_pitch()
    {
        using var w = new PracticeWorld(0, (20, 0.75), settings: s => s.SetInt(PracticeOptions.RESAMPLE_I, 1));
        Assert.True(w.RunUntil(() => w.Game.MainSound!.IsPlaying), "the song plays");
        Assert.Equal(1, w.Game.MainSound!.Clip!.ContentRate);
        Assert.Equal(0.75f, w.Game.MainSound.Pitch, 4);
        Assert.Equal(0.75, w.Game.Song!.Pace, 4);
    }

    [Fact]
    public void Without_automatic_checkpoints_only_the_placed_ones_count()
    {
        using var w = new PracticeWorld(0, (20, 1.0), settings: s => AutoCheckpoints(s, 0));
        Assert.Empty(w.Practice.Checkpoints);
        using var every8 = new PracticeWorld(0, (20, 1.0), settings: s => AutoCheckpoints(s, 8));
        var marks = every8.Practice.Checkpoints.ToList();
        Assert.NotEmpty(marks);
        Assert.All(marks, c => Assert.True(c > every8.Practice.StartLine && !every8.Practice.Map!.IsSuperSonic(c)));
        Assert.All(marks, c => Assert.True(c % 8 == 0 || every8.Practice.Map!.IsSuperSonic(c + 1), $"line {c}"));
    }

    [Fact]
    public void The_completion_panel_of_a_lost_run_opens_a_practice_a_few_seconds_before_the_loss()
    {
        using var w = new PracticeWorld(0);
        Assert.True(w.RunUntil(() => w.Game.LevelTime > 12), "the run is under way");
        w.Bot = false;
        Assert.True(w.RunUntil(() => w.Game.gameEnd), "lost");
        double lostAt = w.Game.LevelTime;
        w.Game.Break();
        Assert.True(w.RunUntil(() => w.Game.EndPanelShown, 600), "the completion panel");
        w.Step();
        w.Click(w.Button("PractiseWhereLost"));
        Assert.True(w.RunUntil(() => w.Game.InPractice && w.Game.Practice!.Map != null, 300), "a practice opened");
        var p = w.Game.Practice!;
        Assert.Equal(p.Map!.AtOrBefore(lostAt - PracticeSession.BeforeLoss), p.StartLine);
        Assert.Equal(p.Map.TimeOf(p.StartLine), w.Game.LevelTime, 2);
    }

    [Fact]
    public void The_pause_screen_of_a_run_opens_a_practice_from_the_line_reached()
    {
        using var w = new PracticeWorld(2);
        Assert.True(w.RunUntil(() => w.Game.LevelTime > 15), "the run is under way");
        w.Game.SetPause();
        w.Step();
        int reached = w.Game.ReachedLine;
        w.Click(w.Button("PractiseFromHere"));
        Assert.True(w.RunUntil(() => w.Game.InPractice && w.Game.Practice!.Map != null, 300), "a practice opened");
        Assert.Equal(w.Game.Practice!.Map!.Standable(reached), w.Game.Practice.StartLine);
        // The run it came from stored nothing.
        Assert.False(w.Runtime.Settings.HasKey("LEVEL_PROGRESS_2"));
        // End practice: the menu (at once, with advertisements off), and the next game there is a run.
        w.Runtime.Services.GetOrAdd(_ => new Pelorin.Menu.SessionSettings.Flags()).adsDisable = true;
        w.Game.SetPause();
        w.Step();
        w.Click(w.Button("EndPracticeButton"));
        Assert.True(w.RunUntil(() => w.Runtime.Scenes.ActiveSceneName == "MainScene", 600), "the menu");
        Assert.False(PracticeSession.For(w.Runtime).Active);
    }

    /// <summary>The packaged catalogue without its audio (a temp package holding only the catalogue).</summary>
    private static string SilentCatalogue()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-silent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Preset"));
        File.Copy(Path.Combine(GameFixture.FindAssets()!, "Preset", "Preset.json"), Path.Combine(dir, "Preset", "Preset.json"));
        return dir;
    }
}
