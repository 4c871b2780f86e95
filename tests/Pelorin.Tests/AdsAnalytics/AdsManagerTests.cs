/*
 * Tests when AdsManager shows, refuses, loads and reports ads, and that placing the first-scene
 * services again makes no duplicates. Each test builds its own AdsWorld, moves simulated time with
 * Run, closes ads through the overlay's button and compares the collected reports. Two clocks
 * matter: Run steps frames, which drive ad loading, playback and retries, while the wait between
 * interstitials follows the manual wall clock. Report strings read as event, ad type, placement,
 * result and connection.
 */
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Velmora.Sdk;

namespace Pelorin.Tests.AdsAnalytics;

public sealed class AdsManagerTests
{
    [Fact]
    public void First_interstitial_after_start_is_shown_when_ready()
    {
        using var w = new AdsWorld();
        // The default world loads an ad in 0.2 seconds, so half a second is enough for one to be
        // ready.
        w.Run(0.5);
        Assert.Same(w.Ads, AdsManager.Instance);
        Assert.True(AdsManager.ShowInterstitialAds("replay"));
        Assert.Equal(new[] { "video_ads_available interstitial replay success True" }, w.AdReports);
        w.Run(0.2);
        Assert.True(w.Sdk.IsShowing);
        Assert.Contains("video_ads_started interstitial replay start True", w.AdReports);
        w.CloseAd();
        Assert.Equal("video_ads_watch interstitial replay canceled True", w.AdReports[^1]);
    }

    [Fact]
    public void Interstitials_wait_forty_seconds_after_the_last_ad_closed()
    {
        using var w = new AdsWorld();
        w.Run(0.5);
        // A rewarded ad starts the wait here, which shows that interstitials hold back after
        // either type.
        Assert.True(AdsManager.ShowRewardedAds("revive"));
        // Longer than the 1-second video, so it has ended before the close button is pressed.
        w.Run(1.5);
        w.CloseAd();
        w.Run(0.5);

        // 39 seconds is refused and 41 in total is accepted, which brackets the limit of 40.
        w.Wall.Advance(TimeSpan.FromSeconds(39));
        Assert.False(AdsManager.ShowInterstitialAds("selector"));
        Assert.Equal("video_ads_available interstitial selector interstitial_timeout True", w.AdReports[^1]);
        w.Wall.Advance(TimeSpan.FromSeconds(2));
        Assert.True(AdsManager.ShowInterstitialAds("selector"));
        Assert.Equal("video_ads_available interstitial selector success True", w.AdReports[^1]);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_asks_for_a_load()
    {
        // With 30 seconds of latency nothing can be ready yet. The load count is compared with its
        // value before the call, because start-up may have asked already.
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 30 });
        int loads = w.Sdk.InterstitialLoadRequests;
        Assert.False(AdsManager.ShowInterstitialAds("replay"));
        Assert.Equal(loads + 1, w.Sdk.InterstitialLoadRequests);
        Assert.Equal(new[] { "video_ads_available interstitial replay not_available True" }, w.AdReports);

        // Being offline changes the last field of the report to False; the result stays
        // not_available.
        w.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(AdsManager.ShowRewardedAds("unlock"));
        Assert.Equal("video_ads_available rewarded unlock not_available False", w.AdReports[^1]);
    }

    [Fact]
    public void Failed_loads_back_off_up_to_sixty_four_seconds()
    {
        // Loads fail at once, so the gaps between them are the retry delays alone.
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 0, FillRate = 0 });
        // The seven expected gaps add up to 190 seconds, so 200 leaves room for the eight loads
        // they need.
        w.Run(200);
        var times = w.Sdk.InterstitialLoadTimes;
        Assert.True(times.Count >= 8, $"only {times.Count} loads");
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).Take(7).ToList();
        var expected = new[] { 2, 4, 8, 16, 32, 64, 64 };
        // The 0.1-second margin allows for retries that start on a frame rather than at the exact
        // moment.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.1);
        Assert.Equal(new[] { 2, 4, 8, 16, 32, 64, 64 }, Enumerable.Range(1, 7).Select(AdsManager.RetryDelaySeconds));
    }

    [Fact]
    public void A_successful_load_resets_the_back_off()
    {
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 0, FillRate = 0 });
        w.Run(5);
        // Loads fail at about 0 and 2 seconds and the next is due at about 6, so two failures are
        // counted after 5 seconds. The second run passes that third load, which now succeeds.
        Assert.Equal(2, w.Ads.interstitialRetryAttempt);
        w.Sdk.Settings.FillRate = 1;
        w.Run(5);
        Assert.Equal(0, w.Ads.interstitialRetryAttempt);
    }

    [Theory]
    [InlineData(true, "watched")]
    [InlineData(false, "canceled")]
    public void A_rewarded_ad_is_reported_once_by_whether_its_reward_came_before_the_close(bool rewardBeforeClose, string result)
    {
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 0.2f, VideoSeconds = 1f, RewardBeforeClose = rewardBeforeClose });
        w.Run(0.5);
        var outcome = new List<string>();
        w.Ads.OnAdsShown += (s, _) => outcome.Add("shown");
        w.Ads.OnAdsHidden += (s, _) => outcome.Add("hidden");
        w.Ads.OnAdsRewardEarned += (s, _) => { Assert.Same(w.Ads, s); outcome.Add("earned"); };
        Assert.True(AdsManager.ShowRewardedAds("unlock"));
        w.Run(1.5);
        w.CloseAd();

        // When the reward comes after the close, the ad has already been reported as canceled, and
        // the late reward must not add a second watch report.
        Assert.Equal(rewardBeforeClose ? new[] { "shown", "earned", "hidden" } : new[] { "shown", "hidden", "earned" }, outcome);
        Assert.Single(w.AdReports, r => r.StartsWith("video_ads_watch", StringComparison.Ordinal));
        Assert.Contains("video_ads_watch rewarded unlock " + result + " True", w.AdReports);
    }

    [Fact]
    public void Consent_only_loads_when_given()
    {
        // The long latency keeps the first load pending, so no finished or repeated load disturbs
        // the count.
        using var w = new AdsWorld(new HouseAdSettings { LatencySeconds = 30 });
        int loads = w.Sdk.InterstitialLoadRequests;
        AdsManager.SetConsentEnabled(false);
        Assert.Equal(loads, w.Sdk.InterstitialLoadRequests);
        Assert.Contains("DEBUG AdsManager: User consent set to: False", w.LogLines);
        AdsManager.SetConsentEnabled(true);
        Assert.Equal(loads + 1, w.Sdk.InterstitialLoadRequests);
    }

    [Fact]
    public void A_second_manager_adds_no_handlers()
    {
        using var w = new AdsWorld();
        var second = new SceneObject(w.Runtime, "AdsManager2").AddComponent<AdsManager>();
        w.Run(0.5);
        Assert.Same(w.Ads, AdsManager.Instance);
        Assert.True(AdsManager.ShowInterstitialAds("replay"));
        w.Run(0.2);
        // Handlers registered by the second manager too would report this one ad twice.
        Assert.Single(w.AdReports, r => r.StartsWith("video_ads_started", StringComparison.Ordinal));
        Assert.NotSame(second, AdsManager.Instance);
    }
}

public sealed class FirstSceneServicesTests
{
    [Fact]
    public void Reloading_the_first_scene_keeps_one_set_of_service_objects()
    {
        using var w = new AdsWorld();
        // The AdsWorld constructor has already placed the services once, so both loads of this
        // scene try to place them again.
        w.Runtime.Scenes.Register("Intro", r => FirstSceneServices.Place(r));
        w.Runtime.Scenes.Load("Intro");
        w.Host.Step(2);
        w.Runtime.Scenes.Load("Intro");
        w.Host.Step(2);

        Assert.Single(w.Runtime.Objects, o => o.Name == "Bootstrap");
        Assert.Single(w.Runtime.FindObjectsOfType<AnalyticsManager>());
        Assert.Same(w.Ads, AdsManager.Instance);
        Assert.Single(w.Runtime.FindObjectsOfType<Velmora.Ads.MediationService>());
    }
}
