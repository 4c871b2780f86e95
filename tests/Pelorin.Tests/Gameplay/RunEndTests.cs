/*
 * Plays short songs on the headless fixture and checks what follows the end of a run. Loss tests
 * start from LostAtForty, which returns with gameEnd set; they then step frames, click a button,
 * wait with RunUntil and read GameManager, the settings and the logged events. Panel tests need no
 * run: they call the setters of WinScreenManager, with SetLevelId before the score or combo
 * because the stored bests are kept per song. The suggestion tests store a progress for each song
 * and ask WinDataProvider directly.
 */
using System.Numerics;
using Level;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Velmora.Sdk;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>The end of a run: the loss with its revive screen and continues, the win fade, the completion panel
/// with its values, stars and suggestions.</summary>
public class RunEndTests
{
    /// <summary>Twenty middle-lane lines but the sixth on the right: holding the middle loses there, at about 40 %.</summary>
    internal static JsonHandler.LevelData LosesAtForty(int id = 1) =>
        Song(id, Enumerable.Range(0, 20).Select(i => Note(400 + i * 96, i == LostLine ? 2 : 1)));

    /// <summary>
    /// Zero-based, so the sixth line: its note is at 400 + 5 * 96 = 880 in lane 2, while the others
    /// are in lane 1.
    /// </summary>
    internal const int LostLine = 5;

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Extra songs get ids from 10 up,
    /// clear of song 1, and the frame limit turns a run that is not lost into a failure here and
    /// not later in the test.
    /// </summary>
    internal static GameFixture LostAtForty(Action<SettingsStore>? settings = null, HouseAdSettings? ads = null, int extraSongs = 0,
        Action<GameFixture>? beforeLoad = null)
    {
        var songs = new List<JsonHandler.LevelData> { LosesAtForty() };
        for (int i = 0; i < extraSongs; i++) songs.Add(Song(10 + i, Lines(4)));
        var f = new GameFixture(songs, settings, ads: ads, beforeLoad: beforeLoad);
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 20000), "the run was lost");
        return f;
    }

    private static ReviveScreenManager Revive(GameFixture f) => f.Game.reviveScreen!.SceneObject.GetComponent<ReviveScreenManager>()!;

    /// <summary>
    /// At a time scale of 0.1 a countdown on game time would need 30 real seconds and run past the
    /// 5 s limit below, so the second row shows that it follows unscaled time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public void A_loss_muffles_the_song_and_the_revive_screen_counts_3_2_1_on_real_seconds_then_offers_give_up(float timeScale)
    {
        using var f = LostAtForty(s => s.SetFloat(Utils.Prefs.TIME_SCALE_F, timeScale));
        var gm = f.Game;
        Assert.True(gm.RunFailed);
        // The cutoff stays down during the countdown and must be back at OpenCutoff when it is
        // over.
        Assert.Equal(GameManager.DieCutoff, gm.DieFilter!.CutoffFrequency);
        var revive = Revive(f);
        Assert.True(revive.IsActiveAndEnabled, "the revive screen shows");

        // What the countdown shows, each time it changes, against real (unscaled) time.
        var shown = new List<(string text, double at)>();
        double start = f.Runtime.Clock.UnscaledTime;
        string last = "";
        // Adds a text only when it differs from the last one, with the seconds since the loss. The
        // 5 s limit ends the loop if the countdown does not finish.
        while (!revive.CountdownDone && f.Runtime.Clock.UnscaledTime - start < 5)
        {
            string now = revive.Progress!.ActiveSelf ? revive.ProgressText!.Text : "give up";
            if (now != last) shown.Add((last = now, f.Runtime.Clock.UnscaledTime - start));
            f.Step();
        }
        // The loop stops as soon as CountdownDone is set, so the last change is added here.
        shown.Add(("give up", f.Runtime.Clock.UnscaledTime - start));
        Assert.Equal(new[] { "3", "2", "1", "give up" }, shown.Select(s => s.text));
        // Entry i is due i seconds after the loss: "3" at 0, "2" at 1, "1" at 2 and "give up" at
        // 3.
        for (int i = 0; i < 4; i++) Assert.InRange(shown[i].at, i - 0.05, i + 0.05);
        Assert.Equal(GameManager.OpenCutoff, gm.DieFilter.CutoffFrequency);

        // The cast cuts the fraction off, so a progress of 0.409 is reported as 40.
        int percent = (int)(gm.ProgressValue * 100f);
        Assert.InRange(percent, 35, 45);
        Assert.Equal(new[] { $"track_id=1 total=1 progress={percent}" }, f.EventsNamed("game_level_failed"));
    }

    /// <summary>
    /// -1 means nothing is stored. The loss comes at about 0.4, so it replaces 0.3 and leaves 0.5
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void A_loss_stores_its_progress_only_when_it_beats_the_stored_best(float stored, bool rises)
    {
        using var f = LostAtForty(s =>
        {
            if (stored >= 0f) s.SetFloat("LEVEL_PROGRESS_1", stored);
        });
        float now = f.Settings.GetFloat("LEVEL_PROGRESS_1", -1f);
        Assert.InRange(f.Game.ProgressValue, 0.35f, 0.45f);
        Assert.Equal(rises ? f.Game.ProgressValue : stored, now);
    }

    [Fact]
    public void A_continue_through_the_rewarded_house_ad_brings_the_lost_line_back_half_a_second_ahead()
    {
        using var f = LostAtForty(ads: new HouseAdSettings { LatencySeconds = 0.2f, VideoSeconds = 0.5f });
        var gm = f.Game;
        var revive = Revive(f);
        var lost = gm.Renderer!.GetCurrentLine()!;
        // The distance is negated so that a larger value means further ahead of the player. It is
        // taken before the continue, as the base for the shift measured below.
        float atLoss = -lost.GetDistance(LevelRenderer.ToRendererVector(gm.player.Position, 0f));
        // Half a second into the countdown: continue can be pressed without waiting for its end.
        f.Step(30);
        f.Click(revive.ReviveBtn!);
        Assert.False(revive.ReviveBtn!.Interactable, "no second attempt while the ad is on its way");
        var sdk = HouseAdSdk.For(f.Runtime);
        Assert.True(f.RunUntil(() => sdk.IsShowing, 600), "the rewarded ad shows");
        Assert.True(f.RunUntil(() => !gm.MainSound!.IsPlaying, 10), "the song stops while the ad plays");
        // The run goes on when the reward arrives; the test closes the ad only after that.
        Assert.True(f.RunUntil(() => !gm.gameEnd, 600), "the reward continues the run");
        f.CloseAd();

        Assert.False(revive.SceneObject.ActiveSelf);
        Assert.Equal(GameManager.OpenCutoff, gm.DieFilter!.CutoffFrequency);
        Assert.True(gm.tutorialMode && gm.revived && !gm.intro, $"tutorial {gm.tutorialMode} revived {gm.revived} intro {gm.intro}");
        // A run starts with three continues, and this one used the first.
        Assert.Equal(2, gm.reviveCount);
        var r = gm.Renderer;
        // The same line object is back at the front of the list. The player will reach it a second
        // time, so the collision marks on it and on its targets must be gone.
        Assert.Same(lost, r.GetLines()[0]);
        Assert.False(lost.ContainProperty(Properties.PROPERTY_COLLISION_DETECTED_B));
        Assert.All(lost.GetTargets(), t => Assert.False(t.ContainProperty(Properties.PROPERTY_COLLISION_DETECTED_B)));
        float ahead = -lost.GetDistance(LevelRenderer.ToRendererVector(gm.player.Position, 0f));
        // The line must have moved ahead by reviveDist, which is the way travelled in half a
        // second at the run's speed.
        Assert.InRange(ahead - atLoss, gm.reviveDist - 0.35f, gm.reviveDist + 0.35f);
        Assert.Equal(gm.gameSpeed * 0.5f, gm.reviveDist);
        // The song is set back by the level's own distance.
        Assert.Equal(MathF.Abs(gm.poolObject.Transform.Position.Z) / gm.gameSpeed, gm.MainSound!.Time, 2);

        // A touch resumes: the camera moves from the tutorial pose, no long intro jump again.
        var cam = gm.MainCamera.Transform.Position;
        // The camera position is saved before the touch, so the one frame that follows shows any
        // jump.
        f.Press(f.Width / 2, f.Height * 0.25f);
        f.Step();
        Assert.False(gm.tutorialMode);
        Assert.True(Vector3.Distance(cam, gm.MainCamera.Transform.Position) < 0.5f, "the camera does not jump");
        f.Step(2);
        Assert.NotEqual(PlayerManager.PlayerState.ROTATE, gm.Ninja.GetState());
        Assert.True(f.RunUntil(() => gm.MainSound!.IsPlaying, 120), "the song plays on");
    }

    [Fact]
    public void Without_ads_continue_revives_at_once_and_the_fourth_loss_goes_straight_to_the_completion_panel()
    {
        // Set before the scene loads, so the run has ads off from its start and a continue waits
        // for no reward.
        using var f = LostAtForty(beforeLoad: _ => SessionSettings.SetAdsDisabled(true));
        var gm = f.Game;
        // The three continues leave counts of 2, 1 and 0. After each one a touch resumes the run,
        // which is then lost again within 600 frames.
        for (int loss = 1; loss <= 3; loss++)
        {
            var revive = Revive(f);
            Assert.True(revive.IsActiveAndEnabled, $"loss {loss} offers a continue");
            f.Step();
            Assert.True(revive.CountdownDone, "without ads the give-up button is there at once");
            f.Click(revive.ReviveBtn!);
            Assert.False(gm.gameEnd);
            Assert.Equal(3 - loss, gm.reviveCount);
            f.Press(f.Width / 2, f.Height * 0.25f);
            Assert.True(f.RunUntil(() => gm.gameEnd, 600), $"loss {loss + 1}");
        }
        // With no continue left the revive screen stays hidden, and the panel must come within
        // five frames.
        Assert.False(gm.reviveScreen!.SceneObject.ActiveSelf);
        Assert.True(f.RunUntil(() => gm.EndPanelShown, 5), "the fourth loss shows the result at once");
    }

    [Fact]
    public void Giving_up_shows_the_completion_panel_at_once_with_the_run_and_five_suggestions()
    {
        using var f = LostAtForty(s =>
        {
            // The stored 500 is above this run's score of 0, so the best score line shows. Full
            // progress on song 11 keeps it out of the suggestions.
            s.SetInt("LEVEL_SCORE_1", 500);
            s.SetFloat("LEVEL_PROGRESS_11", 1f);
        }, extraSongs: 7);
        var gm = f.Game;
        var revive = Revive(f);
        Assert.True(f.RunUntil(() => revive.CountdownDone, 300));
        f.Click(revive.NoThxBtn!);
        Assert.True(gm.EndPanelShown, "the panel shows without the one-second wait");
        var win = gm.buttonsPanel!.GetComponent<WinScreenManager>()!;
        Assert.Equal(("Song 1", "0", "Best Score: 500", "0", "Highest: 0"),
            (win.LevelName!.Text, win.Score!.Text, win.BestScore!.Text, win.Combo!.Text, win.MaxCombo!.Text));
        // A share of about 0.4 lies between the first star (above 0.2) and the second (0.6), so
        // one star is lit.
        Assert.Same(win.HighlightedStar, win.Star1!.Texture);
        Assert.NotSame(win.HighlightedStar, win.Star2!.Texture);
        f.Step(2);
        var menu = gm.WinScreenListContainer!.GetComponent<MenuManager>()!;
        Assert.Equal("completion", menu.Provider.EventPrefix);
        // Catalogue order, without the song played and, while others remain, without the three-star song 11.
        Assert.Equal(new[] { 10, 12, 13, 14, 15 }, menu.Cards.Select(c => c.LevelId));
    }

    /// <summary>
    /// A progress of 0.98 or more counts as three stars, so 0.97 is still suggested first and 0.99
    /// is not. In the last row songs 1 and 3 are short and 7 is the one played, which leaves the
    /// picks to 2, 4, 5, 6 and 8.
    /// </summary>
    public static TheoryData<string, float[], int, int[]> Suggestions => new()
    {
        // case, stored progress of songs 1..8, song played, suggested (in order; "-" marks random three-star picks)
        { "five below three stars, in catalogue order", new[] { 0f, 1f, 0.5f, 0f, 1f, 0f, 0.2f, 0f }, 1, new[] { 3, 4, 6, 7, 8 } },
        { "the song played is left out", new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f }, 3, new[] { 1, 2, 4, 5, 6 } },
        { "two-star songs are short of three stars", new[] { 0.7f, 1f, 0.97f, 0.6f, 1f, 1f, 1f, 1f }, 2, new[] { 1, 3, 4, -1, -1 } },
        { "three below, then two three-star songs at random", new[] { 0f, 1f, 0.3f, 1f, 1f, 0.99f, 0f, 1f }, 7, new[] { 1, 3, -1, -1, -1 } },
    };

    [Theory]
    [MemberData(nameof(Suggestions))]
    public void The_suggestions_prefer_songs_short_of_three_stars(string name, float[] progress, int played, int[] expected)
    {
        using var f = new GameFixture(Enumerable.Range(1, 8).Select(i => Song(i, Lines(2))), s =>
        {
            for (int i = 0; i < 8; i++) s.SetFloat("LEVEL_PROGRESS_" + (i + 1), progress[i]);
        });
        // The fixed seed makes the random picks repeatable. Only the leading positive ids are
        // compared by value; the places marked -1 are checked by rule: three stars, not the song
        // played, no repeats.
        var got = new GameManager.WinDataProvider(played, new Random(5)).GetData().Select(l => l.id).ToList();
        int fixedCount = expected.Count(x => x > 0);
        Assert.True(expected.Length == got.Count, name);
        Assert.Equal(expected.Take(fixedCount), got.Take(fixedCount));
        var picked = got.Skip(fixedCount).ToList();
        // Song ids start at 1 and the progress array at 0, hence id - 1.
        Assert.All(picked, id => Assert.True(progress[id - 1] >= 0.98f && id != played, $"{name}: {id} is a three-star song"));
        Assert.Equal(picked.Count, picked.Distinct().Count());
    }

    [Fact]
    public void Without_a_catalogue_there_is_nothing_to_suggest()
    {
        using var f = new GameFixture(Array.Empty<JsonHandler.LevelData>());
        Assert.Empty(new GameManager.WinDataProvider(1).GetData());
    }

    /// <summary>
    /// The line is written only for a best strictly above the score; an empty text means that it
    /// was left untouched.
    /// </summary>
    public static TheoryData<string, int?, int, string> BestScores => new()
    {
        { "a higher stored best shows", 500, 120, "Best Score: 500" },
        { "an equal best leaves the text", 120, 120, "" },
        { "no best and a score of 0 leave it", null, 0, "" },
        { "a lower best leaves it", 10, 120, "" },
    };

    [Theory]
    [MemberData(nameof(BestScores))]
    public void The_best_score_line_shows_only_a_higher_stored_best(string name, int? stored, int score, string text)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(2)) }, s =>
        {
            if (stored is { } v) s.SetInt("LEVEL_SCORE_1", v);
        });
        var win = f.Game.buttonsPanel!.GetComponent<WinScreenManager>()!;
        win.SetLevelId(1);
        win.SetScore(score);
        Assert.True(text == win.BestScore!.Text, name);
    }

    /// <summary>
    /// A stored combo is shown even when it is lower than this run's: 3 stored and 7 played gives
    /// 3. The run's own value shows only when nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(null, 7, "Highest: 7")]
    [InlineData(9, 7, "Highest: 9")]
    [InlineData(3, 7, "Highest: 3")]
    public void The_highest_combo_is_the_stored_one_or_this_runs_on_a_first_play(int? stored, int combo, string text)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(2)) }, s =>
        {
            if (stored is { } v) s.SetInt("LEVEL_COMBO_1", v);
        });
        var win = f.Game.buttonsPanel!.GetComponent<WinScreenManager>()!;
        win.SetLevelId(1);
        win.SetCombo(combo);
        Assert.Equal((combo.ToString(), text), (win.Combo!.Text, win.MaxCombo!.Text));
    }

    /// <summary>
    /// The values sit at the limits: 0.2 itself lights nothing, while 0.6 and 0.98 already light
    /// the second and third star.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(0.21f, 1)]
    [InlineData(0.6f, 2)]
    [InlineData(0.97f, 2)]
    [InlineData(0.98f, 3)]
    public void The_panel_lights_the_stars_of_the_share_played(float progress, int lit)
    {
        using var f = new GameFixture(new[] { Song(1, Lines(2)) });
        var win = f.Game.buttonsPanel!.GetComponent<WinScreenManager>()!;
        // Read before SetLevelProgress, because lighting the star also moves it by 19 units and
        // scales it to 1.53.
        float y = win.Star1!.RectTransform.AnchoredPosition.Y;
        win.SetLevelProgress(progress);
        var stars = new[] { win.Star1, win.Star2!, win.Star3! };
        Assert.Equal(lit, stars.Count(s => ReferenceEquals(s.Texture, win.HighlightedStar)));
        if (lit > 0) Assert.Equal((1.53f, y - 19f), (win.Star1.Transform.LocalScale.X, win.Star1.RectTransform.AnchoredPosition.Y));
    }

    [Fact]
    public void An_unknown_song_leaves_the_name_and_author_as_they_are()
    {
        using var f = new GameFixture(new[] { Song(1, Lines(2)) });
        var win = f.Game.buttonsPanel!.GetComponent<WinScreenManager>()!;
        win.SetLevelName("kept");
        // Song 42 is not in the catalogue; the panel still takes on the id but keeps the name it
        // had.
        win.SetLevelId(42);
        Assert.Equal(("kept", 42), (win.LevelName!.Text, win.LevelId));
    }

    [Fact]
    public void A_won_song_fades_out_over_two_seconds_and_shows_the_panel_at_three()
    {
        using var f = new GameFixture(new[] { Song(7, Lines(3)) }, levelId: 7);
        var gm = f.Game;
        f.StartRun();
        Assert.True(f.RunUntil(() => gm.gameEnd, 3000));
        Assert.False(gm.RunFailed);
        // Times below count from the frame in which the run was won, and the volume is sampled
        // after each frame until the panel shows.
        double end = f.Runtime.Clock.TimeSinceSceneLoad;
        var volume = new List<(double t, float v)>();
        while (!gm.EndPanelShown && f.Runtime.Clock.TimeSinceSceneLoad - end < 5)
        {
            f.Step();
            volume.Add((f.Runtime.Clock.TimeSinceSceneLoad - end, gm.MainSound!.Volume));
        }
        double shownAt = f.Runtime.Clock.TimeSinceSceneLoad - end;
        Assert.InRange(shownAt, 2.95, 3.1);
        float master = gm.masterVolume;
        // One second is half of the two-second fade, so the volume should be near half of the
        // master volume.
        Assert.InRange(volume.First(x => x.t >= 1.0).v, master * 0.45f, master * 0.55f);
        Assert.All(volume.Where(x => x.t > 2.05 && x.t < 2.9), x => Assert.Equal(0f, x.v));
        // Once the panel shows, the song is back at the full master volume after the silence
        // between the fade and the panel.
        Assert.Equal(master, gm.MainSound!.Volume);
        Assert.Equal(new[] { "track_id=7 total=1" }, f.EventsNamed("game_level_completed"));
        Assert.Equal(new[] { "LevelName=Level7" }, f.EventsNamed("LevelStart"));
        Assert.Equal((gm.ProgressValue, gm.score), (f.Settings.GetFloat("LEVEL_PROGRESS_7", 0f), f.Settings.GetInt("LEVEL_SCORE_7", 0)));
    }
}
