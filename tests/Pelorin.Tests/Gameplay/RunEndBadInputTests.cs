/*
 * Checks that a lost run can still be brought to its completion panel when the rewarded ad gives
 * nothing, and that best values are stored although the settings file cannot be parsed. Both tests
 * lose the song built by RunEndTests; the ad test then presses continue, waits out the countdown
 * and gives up.
 */
using Pelorin.Engine;
using Pelorin.Gameplay;
using Velmora.Sdk;
using static Pelorin.Tests.Gameplay.GameFixture;

namespace Pelorin.Tests.Gameplay;

/// <summary>The end of a run against ads that misbehave and a damaged settings file.</summary>
public class RunEndBadInputTests
{
    /// <summary>
    /// The button comes back only where the ad reports an outcome, closed or failed. Without a fill
    /// no answer arrives, so it stays disabled.
    /// </summary>
    public static TheoryData<string, HouseAdSettings, bool, bool> BadRewards => new()
    {
        // case, ad network, close the ad half a second after it opened, the continue button can be pressed again
        { "never answers (no fill)", new HouseAdSettings { LatencySeconds = 0.1f, FillRate = 0f }, false, false },
        { "closes before its reward", new HouseAdSettings { LatencySeconds = 0.1f, VideoSeconds = 5f }, true, true },
        { "fails to show", new HouseAdSettings { LatencySeconds = 0.1f, ShowFailureCode = 509 }, false, true },
    };

    [Theory]
    [MemberData(nameof(BadRewards))]
    public void A_rewarded_ad_that_misbehaves_leaves_the_revive_screen_usable(string name, HouseAdSettings ads, bool closeEarly, bool again)
    {
        using var f = RunEndTests.LostAtForty(ads: ads);
        var gm = f.Game;
        var revive = gm.reviveScreen!.SceneObject.GetComponent<ReviveScreenManager>()!;
        f.Step(20);
        f.Click(revive.ReviveBtn!);
        var sdk = HouseAdSdk.For(f.Runtime);
        if (closeEarly)
        {
            // The close is timed from the moment the ad shows, so 30 frames fall well inside the 5
            // s video.
            Assert.True(f.RunUntil(() => sdk.IsShowing, 120), name);
            f.Step(30);
            f.CloseAd();
        }
        Assert.True(f.RunUntil(() => revive.CountdownDone, 300), name);
        f.Step(30);
        Assert.True(gm.gameEnd, $"{name}: no continue without a reward");
        Assert.Equal(again, revive.ReviveBtn!.Interactable);
        if (name == "fails to show") Assert.True(revive.RewardErrorScreen!.ActiveSelf, "the error message shows");
        f.Click(revive.NoThxBtn!);
        Assert.True(gm.EndPanelShown, $"{name}: giving up works");
        Assert.Null(revive.PendingReward);
    }

    [Fact]
    public void A_run_end_with_a_damaged_settings_file_still_stores_the_new_best_values()
    {
        // The JSON breaks off inside an object, so it cannot be parsed and the store sets the file
        // aside.
        using var f = new GameFixture(new[] { RunEndTests.LosesAtForty() }, settingsFile: "{ \"int\": { \"LEVEL_SCORE_1\": 12");
        Assert.NotNull(f.Settings.SetAsidePath);
        f.StartRun();
        Assert.True(f.RunUntil(() => f.Game.gameEnd, 20000));
        // A second store reads the path from disk; its null SetAsidePath shows that the file
        // written at the run's end parses again.
        var stored = new SettingsStore(f.Settings.FilePath);
        Assert.Null(stored.SetAsidePath);
        Assert.Equal(f.Game.ProgressValue, stored.GetFloat("LEVEL_PROGRESS_1", -1f));
        Assert.Equal(f.Game.score, stored.GetInt("LEVEL_SCORE_1", 0));
        Assert.True(File.Exists(f.Settings.SetAsidePath), "the damaged file is kept aside");
    }
}
