/*
 * Plays the game through simulated presses, clicks and frame steps, then checks what is left on
 * screen, in the level and in the settings file. The run tests build a GameFixture, and those that
 * start from a lost run get it from RunEndTests.LostAtForty; from the revive screen they go on
 * through ContinueThroughAd or decline to reach the end panel. The two menu tests use a MenuWorld
 * and its song cards instead. Waits go through RunUntil or Until inside an assertion, so a state
 * that is not reached in time fails there with its message.
 */
using Level;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Tests.Menu;
using Velmora.Sdk;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>The state a run's end and a continue leave behind, and the messages between the cards, the list,
/// the preview and the rewards, through the game's own flows.</summary>
[Collection("Engine")]
public sealed class RunFlowStateTests
{
    private static ReviveScreenManager Revive(GameFixture f) => f.Game.reviveScreen!.SceneObject.GetComponent<ReviveScreenManager>()!;

    /// <summary>
    /// Targets without a placed scene object, or whose object has no PlatformController, are
    /// skipped, so the list can be empty.
    /// </summary>
    private static List<(SceneObject Placed, PlatformController Tile)> PlacedTiles(ILine line)
    {
        var list = new List<(SceneObject, PlatformController)>();
        foreach (var t in line.GetTargets())
            if (t.GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) is SceneObject placed && placed.GetComponent<PlatformController>() is { } tile)
                list.Add((placed, tile));
        return list;
    }

    /// <summary>
    /// The sign is turned so that a larger value means the line lies farther in front of the
    /// player.
    /// </summary>
    private static float Ahead(GameManager gm, ILine line) => -line.GetDistance(LevelRenderer.ToRendererVector(gm.player.Position, 0f));

    /// <summary>Continues through the rewarded ad: the ad shows, its reward revives, the ad closes.</summary>
    private static void ContinueThroughAd(GameFixture f)
    {
        var gm = f.Game;
        var revive = Revive(f);
        // The screen can be active before its button takes clicks, so both are waited for before
        // the click.
        Assert.True(f.RunUntil(() => revive.IsActiveAndEnabled && revive.ReviveBtn!.Interactable, 600), "the revive screen offers a continue");
        f.Click(revive.ReviveBtn!);
        Assert.True(f.RunUntil(() => HouseAdSdk.For(f.Runtime).IsShowing, 600), "the rewarded ad shows");
        Assert.True(f.RunUntil(() => !gm.gameEnd, 600), "the reward continues the run");
        // The reward arrives while the ad is still showing, so the run already counts as continued
        // here. The ad is closed and two frames pass before the caller measures anything.
        f.CloseAd();
        f.Step(2);
    }

    [Fact]
    public void A_continue_brings_the_lost_line_back_unlanded_and_moves_the_level_with_it_once_per_reward()
    {
        using var f = RunEndTests.LostAtForty(ads: new HouseAdSettings { LatencySeconds = 0.2f, VideoSeconds = 0.5f });
        var gm = f.Game;
        var lost = gm.Renderer!.GetCurrentLine()!;
        var tiles = PlacedTiles(lost);
        // Assert.All passes on an empty list, so without this the checks in the loop could hold
        // while looking at nothing.
        Assert.NotEmpty(tiles);
        // The avatar's body touched the tile it missed: it looks landed.
        Assert.Contains(tiles, t => t.Tile.resolved);
        float before = Ahead(gm, lost);

        for (int round = 1; round <= 2; round++)
        {
            ContinueThroughAd(f);
            // A tile without a resolved mesh counts as showing none.
            Assert.All(tiles, t => Assert.False(t.Tile.resolved || (t.Tile.platformResolvedMesh?.ActiveSelf ?? false), $"round {round}: the tile looks unlanded"));
            // One reward, one continue: the line is half a second of travel ahead, not twice that.
            Assert.InRange(Ahead(gm, lost) - before, gm.reviveDist - 0.35f, gm.reviveDist + 0.35f);
            // Each continue uses up one revive: 2 are left after the first round and 1 after the
            // second.
            Assert.Equal(3 - round, gm.reviveCount);
            // What is drawn stands where the line is: the level's objects moved with it.
            Assert.All(tiles, t => Assert.InRange(t.Placed.Transform.Position.Z - lost.GetPosition(), -0.05f, 0.05f));
            if (round == 2) break;
            f.Press(f.Width / 2, f.Height * 0.25f);
            Assert.True(f.RunUntil(() => gm.gameEnd, 2000), "the same line is lost again");
            f.Release();
            // The renderer must still hold the same line object, or the tiles and distances
            // collected for it would say nothing about round two.
            Assert.Same(lost, gm.Renderer.GetCurrentLine());
            // Taken anew at each loss, so a round measures only the shift of its own continue.
            before = Ahead(gm, lost);
        }
    }

    public static TheoryData<int, int, float, int, int, float> BestValues => new()
    {
        // stored score, combo, progress; the stored values expected after the run (-1: this run's)
        { 0, 0, 0f, -1, -1, -1f },
        { 5000, 200, 0.9f, 5000, 200, 0.9f },
        { 0, 200, 0f, -1, 200, -1f },
        { 5000, 0, 0.1f, 5000, -1, -1f },
    };

    [Theory]
    [MemberData(nameof(BestValues))]
    public void A_runs_end_keeps_each_stored_best_unless_the_run_beats_it(int score, int combo, float progress, int wantScore, int wantCombo, float wantProgress)
    {
        // Balls on the lines before the one lost (the sixth), so the run scores.
        var song = Song(1, Enumerable.Range(0, 20).Select(i => Note(400 + i * 96, i == RunEndTests.LostLine ? 2 : 1, 0.95f)));
        using var f = new GameFixture(new[] { song }, s =>
        {
            s.SetInt("LEVEL_SCORE_1", score);
            s.SetInt("LEVEL_COMBO_1", combo);
            s.SetFloat("LEVEL_PROGRESS_1", progress);
        });
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 20000), "the run was lost");
        var gm = f.Game;
        // With a score or combo of zero, the rows that start from stored zeros would pass without
        // the run having stored anything.
        Assert.True(gm.score > 0 && gm.maxCombo > 0, "the run caught balls");
        // A second store opened on the file compares what reached the disk, not what the running
        // game holds in memory. The -1 defaults below make a missing key fail.
        var stored = new SettingsStore(Path.Combine(f.DataDir, SettingsStore.FileName));
        Assert.Equal(wantScore < 0 ? gm.score : wantScore, stored.GetInt("LEVEL_SCORE_1", -1));
        Assert.Equal(wantCombo < 0 ? gm.maxCombo : wantCombo, stored.GetInt("LEVEL_COMBO_1", -1));
        Assert.Equal(wantProgress < 0 ? gm.ProgressValue : wantProgress, stored.GetFloat("LEVEL_PROGRESS_1", -1f), 4);

        // The completion panel shows the stored bests beside this run's.
        Revive(f).NoThxBtn!.OnClick.Invoke();
        f.UntilEndPanel();
        var texts = new List<UIText>();
        // Inactive texts are left out, so a label that is filled in but hidden does not count.
        gm.buttonsPanel!.GetComponentsInChildren(texts, includeInactive: false);
        Assert.Contains(texts, t => t.Text == "Highest: " + Math.Max(combo, gm.maxCombo));
        if (score > gm.score) Assert.Contains(texts, t => t.Text == "Best Score: " + score);
    }

    [Fact]
    public void The_completion_panels_preview_plays_in_the_music_group()
    {
        using var f = RunEndTests.LostAtForty(extraSongs: 2);
        Revive(f).NoThxBtn!.OnClick.Invoke();
        f.UntilEndPanel();
        f.Step(2);
        // The end panel's song list carries the same MenuManager and PreviewManager components
        // that the test drives here like a menu.
        var menu = f.Game.WinScreenListContainer!.GetComponent<MenuManager>()!;
        var preview = f.Game.WinScreenListContainer.GetComponent<PreviewManager>()!;
        f.Click(menu.Cards[0].Preview!);
        Assert.True(f.RunUntil(() => preview.IsPlaying, 60), "the suggestion previews");
        // The music volume holds for it, as for the menu's previews.
        Assert.Equal(AudioGroup.Music, preview.MainSound!.Group);
    }

    [Fact]
    public void An_interstitial_that_never_opens_is_given_up_on_after_ten_seconds()
    {
        using var f = RunEndTests.LostAtForty(ads: new HouseAdSettings { LatencySeconds = 0.1f, InterstitialNeverOpens = true });
        var gm = f.Game;
        f.UntilEndPanel();
        f.Click(PauseAndNavigationTests.ButtonIn(gm.buttonsPanel!, "ReplayButton"));
        Assert.True(gm.WaitingForInterstitial, "the replay waits for its interstitial");
        // Steps run at 60 to the second. After 9 seconds the old GameManager must still be there,
        // and a new one must appear within the next 2, which puts the giving up between 9 and 11
        // seconds.
        f.Step(9 * 60);
        Assert.Same(gm, GameManager.Instance);
        Assert.True(f.RunUntil(() => GameManager.Instance is { } g && g != gm, 2 * 60), "the replay opens without the ad");
    }

    [Fact]
    public void A_card_starting_an_unlock_ends_the_one_another_card_waits_for()
    {
        // The network fills after 3 s: the first card's attempt is still waiting when the second card asks.
        using var w = new MenuWorld(before: m => m.Settings.SetFloat(HouseAdSettings.LatencyKey, 3f));
        w.Load("MainScene");
        w.Seconds(0.2);
        // Levels whose ads value is not zero are the ones with an unlock button to press. ToList
        // fixes the two cards, so the later checks look at the same pair.
        var locked = w.Packaged.levels.Where(l => l.ads != 0).Take(2).Select(l => w.Card(l.id)).ToList();
        w.Click(locked[0].Unlock!);
        Assert.True(locked[0].IsUnlocking);
        w.Click(locked[1].Unlock!);
        Assert.False(locked[0].IsUnlocking, "the first card's attempt is over");
        Assert.True(locked[1].IsUnlocking);
        Assert.True(w.Until(() => HouseAdSdk.For(w.Runtime).IsShowing, 15), "the rewarded video shows");
        w.Seconds(1.5);
        w.CloseAd();
        Assert.True(w.Until(() => w.Settings.GetInt("LEVEL_UNLOCKED_" + locked[1].LevelId, 0) == 1), w.Log50());
        // Only the second card's level may be stored as unlocked; an absent key reads as 0 and
        // passes here.
        Assert.Equal(0, w.Settings.GetInt("LEVEL_UNLOCKED_" + locked[0].LevelId, 0));
    }

    [Fact]
    public void Choosing_a_song_stops_the_preview_and_the_card_that_played_it_shows_so()
    {
        using var w = new MenuWorld(serverUp: false);
        w.Load("MainScene");
        w.Seconds(0.2);
        Assert.True(w.Until(() => w.Preview.IsPlaying && w.Preview.CurrentLevelId == 0), "the first song previews by itself");
        // A different card from the one previewing by itself, so reaching id 1 below can only come
        // from the click.
        var playing = w.Card(1);
        w.Click(playing.Preview!);
        Assert.True(w.Until(() => w.Preview.CurrentLevelId == 1 && w.Preview.IsPlaying));
        Assert.True(playing.Equalizer!.ActiveSelf);
        w.Click(w.Card(2).Play!);
        // No wait stands between the click and these checks: the preview has to be over by the
        // time the click returns.
        Assert.False(w.Preview.IsPlaying);
        Assert.False(playing.Equalizer.ActiveSelf || playing.PreviewFade!.ActiveSelf, $"the card no longer shows its preview playing: eq {playing.Equalizer.ActiveSelf} fade {playing.PreviewFade!.ActiveSelf} current {w.Preview.CurrentLevelId} scene {w.Scene}\n" + w.Log50());
        Assert.True(playing.PreviewAvailable);
    }
}
