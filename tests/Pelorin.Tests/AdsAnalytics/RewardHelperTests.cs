/*
 * Exercises a rewarded-ad attempt from start to outcome against a simulated ads world, whose time
 * a test moves forward with Run. Attempt builds a screen, a button and a helper and hooks the
 * helper's events to a list; the test then calls ShowReward, runs the clock and checks that list
 * along with the spinner, the badge, the availability reports and the stored free-reward token.
 * The sender of an earn or failure event tells an outcome raised by the helper itself from one
 * that comes from the ads side. The last test instead covers the dispatcher that tells a list of
 * cards whose attempt has begun.
 */
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Velmora.Sdk;

namespace Pelorin.Tests.AdsAnalytics;

public sealed class ScreenProbe : Component
{
}

/// <summary>A song card's part that reacts to "RewardStarted": it drops its attempt for another song.</summary>
public sealed class CardProbe : Component
{
    public int Id;
    /// <summary>
    /// Starts true and is not set back once lost, so one foreign id is enough to end the card's
    /// attempt for the rest of a test.
    /// </summary>
    public bool HasAttempt = true;
    public readonly List<int> Received = new();

    /// <summary>
    /// With cards 1 to 3, the id 2 leaves just card 2 its attempt, while an id that no card has,
    /// such as -1, clears them all.
    /// </summary>
    public void RewardStarted(int levelId)
    {
        Received.Add(levelId);
        if (levelId != Id) HasAttempt = false;
    }
}

public sealed class RewardHelperTests
{
    /// <summary>
    /// Builds the attempt without starting it, so a test can still change the world before it calls
    /// ShowReward. The list keeps events in the order they are raised, so comparing it whole also
    /// catches a repeated or extra outcome.
    /// </summary>
    private static (RewardHelper helper, AdsButtonManager button, List<string> outcome) Attempt(AdsWorld w, string placement)
    {
        var screen = new SceneObject(w.Runtime, "Screen").AddComponent<ScreenProbe>();
        var button = new SceneObject(w.Runtime, "Button").AddComponent<AdsButtonManager>();
        button.AdBanner = new SceneObject(w.Runtime, "Badge");
        button.Progress = new SceneObject(w.Runtime, "Spinner");
        // The spinner starts hidden, so when a test finds it active, the helper has shown it.
        button.Progress.SetActive(false);
        var helper = new RewardHelper(screen, placement, button);
        var outcome = new List<string>();
        helper.OnRewardShown += (s, _) => outcome.Add("shown");
        helper.OnRewardHide += (s, _) => outcome.Add("hide");
        helper.OnRewardEarn += (s, _) => outcome.Add(ReferenceEquals(s, helper) ? "earn(helper)" : "earn(ads)");
        helper.OnRewardFailed += (s, _) => outcome.Add(ReferenceEquals(s, helper) ? "failed(helper)" : "failed");
        return (helper, button, outcome);
    }

    /// <summary>
    /// Counts the reports for rewarded video whatever their placement or result, so each check for
    /// an ad during a wait adds one.
    /// </summary>
    private static int Availability(AdsWorld w) => w.AdReports.Count(r => r.StartsWith("video_ads_available rewarded", StringComparison.Ordinal));

    [Fact]
    public void Init_a_second_time_subscribes_nothing_more_and_a_failed_show_ends_the_attempt()
    {
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 0.1f, VideoSeconds = 0.5f });
        // Half a second is longer than the 0.1 s latency, so an ad is ready before the attempt
        // starts and no wait is needed.
        w.Run(0.5);
        var (helper, _, outcome) = Attempt(w, "revive");
        // If this call subscribed again, each event would appear twice in the exact list compared
        // below.
        helper.Init();
        helper.ShowReward();
        w.Run(1);
        w.CloseAd();
        Assert.Equal(new[] { "shown", "earn(ads)", "hide" }, outcome);
        helper.Dispose();

        // Set before the next attempt, while the one-second run gives a new ad time to load: the
        // attempt then gets as far as showing it and fails there. The plain "failed" means the
        // sender was not the helper.
        w.Sdk.Settings.ShowFailureCode = 509;
        w.Run(1);
        var (failing, button, seen) = Attempt(w, "revive");
        failing.ShowReward();
        w.Run(0.5);
        Assert.Equal(new[] { "failed" }, seen);
        Assert.False(button.Progress!.ActiveSelf);
    }

    [Fact]
    public void An_ad_ready_after_ten_seconds_is_shown_on_the_fifth_retry()
    {
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 9.5f, VideoSeconds = 1f });
        var (helper, button, outcome) = Attempt(w, "revive");
        helper.ShowReward();
        Assert.True(button.Progress!.ActiveSelf);
        Assert.False(button.AdBanner!.ActiveSelf);
        w.Run(1);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, button.Progress.Transform.LocalRotation);

        // Brings the clock to 10.5 s. Checks come at 0, 2, 4, 6, 8 and 10 s, which makes six
        // reports; the ad needs 9.5 s, so the check at 10 s, the fifth retry, is the one that
        // succeeds.
        w.Run(9.5);
        Assert.Equal(6, Availability(w));
        Assert.Equal("video_ads_available rewarded revive success True", w.AdReports.Last(r => r.StartsWith("video_ads_available", StringComparison.Ordinal)));
        Assert.Equal(new[] { "shown" }, outcome);
        Assert.False(button.Progress.ActiveSelf);
        w.Run(1.5);
        w.CloseAd();
        Assert.Equal(new[] { "shown", "earn(ads)", "hide" }, outcome);
    }

    [Fact]
    public void Without_ads_the_free_reward_comes_once_a_calendar_day_and_never_offline()
    {
        // A fill rate of zero means no ad ever arrives, so the attempt has to sit out its whole
        // wait.
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 0, FillRate = 0 });
        // The token is built from the year, month and day without zero padding, so it changes once
        // per calendar day.
        Assert.Equal("FR_2026_3_7", RewardHelper.GetFreeTocken());

        var first = Attempt(w, "unlock");
        first.helper.ShowReward();
        w.Run(59);
        Assert.Empty(first.outcome);
        // Moves the clock from 59 s to 61 s, across the end of the 60 s wait. Checks every two
        // seconds from 0 to 60 give the 31 reports expected below.
        w.Run(2);
        Assert.Equal(new[] { "earn(helper)" }, first.outcome);
        Assert.Equal("FR_2026_3_7", w.Runtime.Settings.GetString("f_r_t", ""));
        // The token must already be saved when the reward is given, or a restart could grant it a
        // second time on the same day.
        Assert.False(w.Runtime.Settings.HasUnsavedChanges);
        Assert.Equal(31, Availability(w));
        Assert.False(first.button.Progress!.ActiveSelf);

        // The stored token now equals today's, so the same wait ends in a failure raised by the
        // helper.
        var again = Attempt(w, "unlock");
        again.helper.ShowReward();
        w.Run(61);
        Assert.Equal(new[] { "failed(helper)" }, again.outcome);

        // The day is new, so the free reward would be due; being offline alone has to refuse it.
        // The stored token must stay as it was, because the refused attempt may not use up that
        // day's reward.
        w.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        w.Wall.Advance(TimeSpan.FromDays(1));
        var offline = Attempt(w, "unlock");
        offline.helper.ShowReward();
        w.Run(61);
        Assert.Equal(new[] { "failed(helper)" }, offline.outcome);
        Assert.Equal("FR_2026_3_7", w.Runtime.Settings.GetString("f_r_t", ""));

        w.Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var nextDay = Attempt(w, "unlock");
        nextDay.helper.ShowReward();
        w.Run(61);
        Assert.Equal(new[] { "earn(helper)" }, nextDay.outcome);
        Assert.Equal("FR_2026_3_8", w.Runtime.Settings.GetString("f_r_t", ""));
    }

    [Fact]
    public void Dispose_during_the_wait_stops_the_spinner_and_no_outcome_follows()
    {
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 0, FillRate = 0 });
        var (helper, button, outcome) = Attempt(w, "unlock");
        helper.ShowReward();
        // Stops well inside the 60 s wait, so Dispose meets an attempt that is still checking for
        // ads.
        w.Run(10);
        Assert.True(helper.IsWaiting);
        helper.Dispose();
        Assert.False(helper.IsWaiting);
        Assert.False(button.Progress!.ActiveSelf);
        Assert.True(button.AdBanner!.ActiveSelf);
        int reports = Availability(w);
        // Runs past the moment when the free reward would have come; the unchanged report count
        // shows that the checks stopped as well.
        w.Run(70);
        Assert.Empty(outcome);
        Assert.Equal(reports, Availability(w));
        Assert.Equal("", w.Runtime.Settings.GetString("f_r_t", ""));
    }

    [Fact]
    public void An_attempt_from_an_inactive_screen_fails_at_once_without_a_spinner()
    {
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 0, FillRate = 0 });
        var (helper, button, outcome) = Attempt(w, "unlock");
        var screens = w.Runtime.FindObjectsOfType<ScreenProbe>();
        // The screen is switched off before ShowReward, and the failure is expected with no time
        // run in between.
        foreach (var s in screens) s.SceneObject.SetActive(false);
        helper.ShowReward();
        Assert.Equal(new[] { "failed(helper)" }, outcome);
        Assert.False(button.Progress!.ActiveSelf);
        Assert.False(helper.IsWaiting);
        w.Run(70);
        Assert.Equal(new[] { "failed(helper)" }, outcome);
    }

    [Fact]
    public void Without_an_ads_manager_only_the_free_reward_can_end_the_attempt()
    {
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 0, FillRate = 0 });
        // With the manager gone no ad can end the attempt, yet the free reward must still come
        // after the full wait.
        SceneObject.DestroyImmediate(w.Ads.SceneObject);
        Assert.Null(AdsManager.Instance);
        var (helper, _, outcome) = Attempt(w, "unlock");
        helper.ShowReward();
        w.Run(61);
        Assert.Equal(new[] { "earn(helper)" }, outcome);
    }

    [Fact]
    public void One_pending_attempt_at_a_time_through_the_dispatcher()
    {
        using var w = new AdsWorld();
        var list = new SceneObject(w.Runtime, "List");
        var dispatcher = list.AddComponent<RewardAdsDispatcher>();
        var cards = Enumerable.Range(1, 3).Select(id =>
        {
            var o = new SceneObject(w.Runtime, "Card" + id);
            o.Transform.SetParent(list.Transform);
            var c = o.AddComponent<CardProbe>();
            c.Id = id;
            return c;
        }).ToList();

        // The message climbs from card 2 to the dispatcher on the parent, which passes the id down
        // to the cards, the sending one included.
        cards[1].SceneObject.SendMessageUpwards("NotifyRewardStarted", 2);
        Assert.Equal(new[] { false, true, false }, cards.Select(c => c.HasAttempt));

        var inApp = new SceneObject(w.Runtime, "InApp");
        inApp.Transform.SetParent(list.Transform);
        inApp.AddComponent<InAppViewManager>().ShowInAppScene();
        Assert.All(cards, c => Assert.False(c.HasAttempt));
        // Opening the in-app view sends -1, which matches no card, so even card 2 loses its
        // attempt.
        Assert.All(cards, c => Assert.Equal(new[] { 2, -1 }, c.Received));
        dispatcher.NotifyRewardStarted(-1);
        Assert.All(cards, c => Assert.Equal(3, c.Received.Count));
    }
}
