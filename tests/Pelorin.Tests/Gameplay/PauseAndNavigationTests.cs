/*
 * Drives the real game scene through its buttons, keys and application events, and checks how a
 * run is paused, resumed and left. The tests share one pattern: build a GameFixture (or take a
 * lost run from RunEndTests), bring the run to the wanted state, act through Pause or a click on a
 * button found by ButtonIn, then step frames until the effect shows. Checks look at the screens,
 * the time scale, the song position, the logged events and the active scene. Much of this state is
 * static, such as GameManager.Instance, EngineRuntime.Current and TaskManager, so each test
 * disposes its fixture.
 */
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Tasks;
using Velmora.Sdk;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>Pause and resume, and the ways out of a run: replay and menu through interstitials, settings.</summary>
public class PauseAndNavigationTests
{
    /// <summary>
    /// Inactive objects are searched too, so a button is found even while its panel is hidden; a
    /// name that does not exist throws.
    /// </summary>
    internal static UIButton ButtonIn(SceneObject root, string name)
    {
        var all = new List<UIButton>();
        root.GetComponentsInChildren(all, includeInactive: true);
        return all.First(b => b.SceneObject.Name == name);
    }

    /// <summary>
    /// Pauses in one of four ways, and an unknown name does nothing. The button and the key are the
    /// player's own doing, while losing focus and being minimised come from the system; only the
    /// first two are expected to log game_pause_touched.
    /// </summary>
    private static void Pause(GameFixture f, string how)
    {
        switch (how)
        {
            case "button":
                f.Click(ButtonIn(f.Game.gameOverScreen!.Transform.Parent!.SceneObject, "PauseButton"));
                // A touch on the play area straight after the button checks that it does not set
                // the paused run going again.
                f.Press(f.Width / 2, f.Height * 0.25f);
                break;
            case "escape":
                // Down for one frame and up for the next makes a complete key press, so the helper
                // can be called again and be seen as a new press.
                f.Runtime.Input.SetKey(Key.Escape, true);
                f.Step();
                f.Runtime.Input.SetKey(Key.Escape, false);
                f.Step();
                break;
            case "focus":
                // Focus is left lost; a test that needs it back has to send it itself.
                f.Runtime.SendApplicationFocus(false);
                f.Step();
                break;
            case "minimise":
                f.Runtime.SendApplicationPause(true);
                f.Step();
                // The application comes back at once, and the pause screen is expected to stay up
                // regardless.
                f.Runtime.SendApplicationPause(false);
                break;
        }
    }

    [Theory]
    [InlineData("button", true)]
    [InlineData("escape", true)]
    [InlineData("focus", false)]
    [InlineData("minimise", false)]
    public void A_pause_freezes_the_run_and_continue_waits_for_a_touch(string how, bool touched)
    {
        using var f = new GameFixture(new[] { Song(4, Lines(30)) }, levelId: 4);
        var gm = f.Game;
        f.StartRun();
        Assert.True(f.RunUntil(() => gm.MainSound!.IsPlaying, 600), "the song plays");
        f.Release();
        f.Step(5);
        Pause(f, how);
        Assert.True(gm.pauseScreen!.SceneObject.ActiveSelf, "the pause screen shows");
        Assert.Equal(0f, EngineRuntime.Current.Time.Scale);
        Assert.False(gm.MainSound!.IsPlaying);
        // The level root's z and the song time are taken together, then compared exactly after 60
        // frames, since a frozen run must not drift at all.
        float z = gm.poolObject.Transform.Position.Z, songAt = gm.MainSound.Time;
        f.Step(60);
        Assert.Equal((z, songAt), (gm.poolObject.Transform.Position.Z, gm.MainSound.Time));
        // Focus coming back leaves the pause screen up.
        f.Runtime.SendApplicationFocus(true);
        f.Step();
        Assert.True(gm.pauseScreen.SceneObject.ActiveSelf);
        Assert.Equal(touched ? new[] { "track_id=4" } : Array.Empty<string>(), f.EventsNamed("game_pause_touched"));

        f.Click(ButtonIn(gm.pauseScreen.SceneObject, "ContinueButton"));
        Assert.Equal(new[] { "track_id=4" }, f.EventsNamed("pause_continue_touched"));
        Assert.False(gm.pauseScreen.SceneObject.ActiveSelf);
        // Continue restores the time scale but not the motion: the run is held by tutorialMode
        // until a touch, which is why z is still unchanged 30 frames later.
        Assert.True(gm.tutorialMode && gm.tutorialPanel!.SceneObject.ActiveSelf, "the tutorial prompt waits for a touch");
        Assert.Equal(gm.tScale, EngineRuntime.Current.Time.Scale);
        f.Step(30);
        Assert.Equal(z, gm.poolObject.Transform.Position.Z);

        f.Press(f.Width / 2, f.Height * 0.25f);
        // The level moves towards the avatar, so a falling z means that the run is advancing.
        Assert.True(f.RunUntil(() => gm.poolObject.Transform.Position.Z < z, 120), "a touch resumes the run");
        Assert.True(gm.intro, "the run's first jump is not repeated");
        Assert.True(f.RunUntil(() => gm.MainSound.IsPlaying, 60), "the song plays on");
        // The song must go on from where it stopped, neither rewound nor more than a second ahead:
        // paused at 12.0 s, anything from 12.0 to 13.0 passes.
        Assert.InRange(gm.MainSound.Time - songAt, 0f, 1f);
    }

    [Fact]
    public void Options_opened_from_the_pause_lie_over_the_run_and_close_back_to_it_where_it_stood()
    {
        using var f = new GameFixture(new[] { Song(4, Lines(40)) }, levelId: 4);
        var gm = f.Game;
        f.StartRun();
        Assert.True(f.RunUntil(() => gm.MainSound!.IsPlaying, 600), "the song plays");
        f.Release();
        f.Step(30);
        Pause(f, "escape");
        float z = gm.poolObject.Transform.Position.Z, songAt = gm.MainSound!.Time;

        f.Click(ButtonIn(gm.pauseScreen!.SceneObject, "OptionsButton"));
        var options = f.Runtime.FindObjectOfType<OptionsScreen>();
        Assert.NotNull(options);
        // The options open as an overlay within the game scene. Loading a scene for them would
        // lose the paused run.
        Assert.True(gm.OptionsOpen && options!.IsOverlay);
        Assert.Equal(Scenes.GameScene.Name, f.Runtime.Scenes.ActiveSceneName);
        // A key being bound is not the pause key, even when it is the pause key's own.
        options.Listen(GameAction.SteerLeft);
        f.Step();
        Pause(f, "escape");
        Assert.True(gm.OptionsOpen, "the key went to the binding");
        Assert.Equal("Escape is already used for Pause.", options.KeysMessage!.Text);
        // The volume and the offset are changed while the run is frozen, to show that neither
        // moves the level nor the song position; both are checked once the options are closed.
        options.Master!.Value = 0.5f;
        options.NudgeOffset(40);
        f.Step(30);
        Assert.Equal((z, songAt), (gm.poolObject.Transform.Position.Z, gm.MainSound.Time));

        // With no binding being listened for any more, the same key now closes the options, and
        // only the options: the pause screen beneath stays.
        Pause(f, "escape");
        Assert.False(gm.OptionsOpen);
        Assert.Null(f.Runtime.FindObjectOfType<OptionsScreen>());
        Assert.True(gm.pauseScreen.SceneObject.ActiveSelf, "back on the pause screen");
        Assert.Equal(0.5f, f.Runtime.Audio.Volume);
        // The nudge of 40 is in milliseconds and the song's offset in seconds, so 40 / 1000 =
        // 0.04.
        Assert.Equal(0.04, gm.Song!.AudioOffset, 5);

        f.Click(ButtonIn(gm.pauseScreen.SceneObject, "ContinueButton"));
        f.Press(f.Width / 2, f.Height * 0.25f);
        Assert.True(f.RunUntil(() => gm.MainSound.IsPlaying, 120), "the song plays on");
        Assert.InRange(gm.MainSound.Time - songAt, 0f, 1f);
    }

    [Theory]
    [InlineData("win fade")]
    [InlineData("revive screen")]
    [InlineData("end panel")]
    public void Nothing_pauses_once_the_run_has_ended(string when)
    {
        bool win = when == "win fade";
        // The win needs a short song played to its end; the other two cases start from a run that
        // is already lost, and only the last goes on to the end panel.
        using var f = win ? new GameFixture(new[] { Song(1, Lines(3)) }) : RunEndTests.LostAtForty();
        var gm = f.Game;
        if (win)
        {
            f.StartRun();
            Assert.True(f.RunUntil(() => gm.gameEnd, 3000));
            // Thirty frames past the end puts the pause attempts inside the fade, before the panel
            // shows.
            f.Step(30);
        }
        if (when == "end panel") f.UntilEndPanel();
        // All three are tried in turn on the same ended run, so the state left by one carries over
        // to the next.
        foreach (var how in new[] { "escape", "focus", "minimise" })
        {
            Pause(f, how);
            Assert.False(gm.pauseScreen!.SceneObject.ActiveSelf, $"{how} during the {when}");
            // The time scale is checked as well as the screen, because a stopped clock would also
            // stall the fade and the countdown.
            Assert.NotEqual(0f, EngineRuntime.Current.Time.Scale);
        }
        Assert.Empty(f.EventsNamed("game_pause_touched"));
        if (win) Assert.True(f.RunUntil(() => gm.EndPanelShown, 4 * 60), "the fade goes on to the panel");
    }

    /// <summary>
    /// Only the first case shows an ad that has to be closed; in the others the reload must not
    /// depend on one.
    /// </summary>
    public static TheoryData<string, HouseAdSettings?, bool> Interstitials => new()
    {
        // case, ad network, whether the reload waits for the ad to close
        { "an interstitial due", new HouseAdSettings { LatencySeconds = 0.1f }, true },
        { "no fill", new HouseAdSettings { LatencySeconds = 0.1f, FillRate = 0f }, false },
        { "a show error", new HouseAdSettings { LatencySeconds = 0.1f, ShowFailureCode = 509 }, false },
        { "no ad network at all", null, false },
        { "ads switched off", new HouseAdSettings { LatencySeconds = 0.1f }, false },
    };

    [Theory]
    [MemberData(nameof(Interstitials))]
    public void Replay_reloads_the_game_scene_after_the_interstitial_or_at_once_without_one(string name, HouseAdSettings? ads, bool waits)
    {
        using var f = RunEndTests.LostAtForty(ads: ads);
        var first = f.Game;
        f.UntilEndPanel();
        // The case name is also a switch: renaming it in the data alone would leave ads on and
        // break the case.
        if (name == "ads switched off") SessionSettings.SetAdsDisabled(true);
        f.Click(ButtonIn(first.buttonsPanel!, "ReplayButton"));
        Assert.Equal(new[] { "track_id=1" }, f.EventsNamed("completion_replay_touched"));
        var sdk = HouseAdSdk.For(f.Runtime);
        if (waits)
        {
            Assert.True(f.RunUntil(() => sdk.IsShowing, 120), name);
            // While the ad is open the old game manager stays in place with its music silenced;
            // the reload starts only after CloseAd.
            f.Step(60);
            Assert.Same(first, GameManager.Instance);
            Assert.Equal(0f, first.MainSound!.Volume);
            f.CloseAd();
        }
        // The instance can be null between the two scenes, so the condition asks for one that
        // exists and differs from the first.
        Assert.True(f.RunUntil(() => GameManager.Instance is { } g && g != first, 60), $"{name}: the game scene reloads");
        Assert.Equal(new[] { "LevelName=Level1" }, f.EventsNamed("LevelReplay"));
        f.Step();
        // The new run must begin at its own time scale, with nothing carried over from the ended
        // one.
        Assert.Equal(GameManager.Instance!.tScale, EngineRuntime.Current.Time.Scale);
    }

    [Fact]
    public void An_interstitial_that_never_opens_or_never_closes_is_given_up_on()
    {
        using var f = RunEndTests.LostAtForty(ads: new HouseAdSettings { LatencySeconds = 0.1f });
        var first = f.Game;
        // Shortened so that the time-out falls well within the 180 frames waited below, which are
        // three seconds at 60 frames a second.
        first.interCloseTimeout = 2f;
        f.UntilEndPanel();
        f.Click(ButtonIn(first.buttonsPanel!, "MainButton"));
        Assert.True(HouseAdSdk.For(f.Runtime).IsShowing);
        // Nobody closes the ad: after the time-out the menu opens all the same, with the music at its volume.
        Assert.True(f.RunUntil(() => f.Runtime.Scenes.ActiveSceneName == GameManager.MainSceneName, 3 * 60), "the menu opens");
        Assert.Equal(new[] { "track_id=1" }, f.EventsNamed("completion_main_touched"));
    }

    [Fact]
    public void The_menu_button_goes_to_the_song_menu_and_the_task_manager_resumes()
    {
        using var f = RunEndTests.LostAtForty();
        Assert.True(TaskManager.GetInstance().IsPaused, "downloads wait during a run");
        f.UntilEndPanel();
        f.Click(ButtonIn(f.Game.buttonsPanel!, "MainButton"));
        Assert.True(f.RunUntil(() => f.Runtime.Scenes.ActiveSceneName == GameManager.MainSceneName, 60));
        // The task manager outlives the game scene, so it has to be resumed on the way out or
        // downloads would stay paused in the menu.
        Assert.False(TaskManager.GetInstance().IsPaused);
        Assert.Equal(1f, EngineRuntime.Current.Time.Scale);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("end panel")]
    public void The_ways_out_of_a_paused_or_ended_run(string from)
    {
        using var f = new GameFixture(new[] { Song(2, Lines(30)) }, levelId: 2);
        var gm = f.Game;
        f.StartRun();
        if (from == "pause")
        {
            Pause(f, "escape");
            f.Click(ButtonIn(gm.pauseScreen!.SceneObject, "MenuButton"));
            Assert.Equal(new[] { "track_id=2" }, f.EventsNamed("pause_main_touched"));
            Assert.True(f.RunUntil(() => f.Runtime.Scenes.ActiveSceneName == GameManager.MainSceneName, 60), "menu from the pause screen");
            // The time scale was 0 on the pause screen and is not tied to the scene; left at 0, it
            // would freeze the menu.
            Assert.Equal(1f, EngineRuntime.Current.Time.Scale);
            return;
        }
        // Nobody steers after the start, and either a win or a loss will do, because only the end
        // panel is needed.
        Assert.True(f.RunUntil(() => gm.gameEnd, 6000));
        f.UntilEndPanel();
        f.Click(ButtonIn(gm.buttonsPanel!, "SettingsButton"));
        // One frame is enough here, as the settings open without an interstitial in between.
        f.Step();
        Assert.Equal(GameManager.SettingsSceneName, f.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1f, EngineRuntime.Current.Time.Scale);
    }

    [Fact]
    public void A_left_game_scene_is_no_longer_held_by_the_persistent_ads_manager()
    {
        // A fill rate of 0 lets the replay reload without an ad to close.
        using var f = RunEndTests.LostAtForty(ads: new HouseAdSettings { LatencySeconds = 0.1f, FillRate = 0f });
        var first = f.Game;
        var ads = Pelorin.AdsAnalytics.AdsManager.Instance!;
        Assert.Contains(first, Subscribers(ads));
        f.UntilEndPanel();
        f.Click(ButtonIn(first.buttonsPanel!, "ReplayButton"));
        Assert.True(f.RunUntil(() => GameManager.Instance is { } g && g != first, 60));
        f.Step(3);
        // The same ads manager must survive the reload, or the check below would pass merely
        // because a new one had no old handlers. A handler left behind would keep the old game
        // manager alive and call it on the next ad.
        Assert.Same(ads, Pelorin.AdsAnalytics.AdsManager.Instance);
        Assert.DoesNotContain(first, Subscribers(ads));
        Assert.Contains(GameManager.Instance!, Subscribers(ads));
    }

    /// <summary>The objects whose handlers the ads manager's four events would call.</summary>
    private static List<object?> Subscribers(Pelorin.AdsAnalytics.AdsManager ads) =>
        new[] { "OnAdsShown", "OnAdsHidden", "OnAdsRewardEarned", "OnAdsShowFailed" }
            .Select(n => typeof(Pelorin.AdsAnalytics.AdsManager).GetField(n, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(ads) as Delegate)
            .SelectMany(d => d?.GetInvocationList() ?? Array.Empty<Delegate>())
            .Select(d => d.Target).ToList();
}
