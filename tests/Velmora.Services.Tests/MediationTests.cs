/*
 * Drives the interstitial, rewarded video and banner services against the house ad SDK and checks
 * callbacks, analytics events and the pausing of the game. The nested Ads fixture applies the SDK
 * settings, starts Bootstrap, puts one recorder in place of the analytics back ends and steps a
 * frame so the SDK can start. Tests then call the services through their interfaces, move time
 * with Run or Host.Step, and click or press keys on the overlay. Results are read from the
 * recorded event names, the handlers' lists and the SDK's own state.
 */
using System.Numerics;
using Pelorin.Engine;
using Velmora.Ads;
using Velmora.Analytics;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Services.Tests;

public sealed class MediationTests
{
    private sealed class Ads : IDisposable
    {
        public readonly ServiceWorld W;
        public readonly Bootstrap B;
        /// <summary>
        /// The sole analytics back end once the constructor is done, so Names holds the ad events
        /// in the order they were logged.
        /// </summary>
        public readonly RecordingAnalytics Funnel = new();
        public readonly HouseAdSdk Sdk;

        /// <summary>
        /// The order matters: the SDK gets its settings before Bootstrap starts, so loads made
        /// during start-up already use the chosen latency. The before hook runs ahead of start-up,
        /// in time to write or delete resources. The recorder is in place before the first frame.
        /// </summary>
        public Ads(HouseAdSettings settings, Action<ServiceWorld>? before = null)
        {
            W = new ServiceWorld(beforeStart: before);
            Sdk = HouseAdSdk.For(W.Runtime);
            Sdk.Settings = settings;
            B = W.StartBootstrap();
            B.m_Services.RemoveAll(s => s is IAnalytics);
            B.m_Services.Add(Funnel);
            W.Host.Step();
        }

        public IInterstitialAds Interstitial => Bootstrap.GetService<IInterstitialAds>()!;
        public IVideoAds Video => Bootstrap.GetService<IVideoAds>()!;
        /// <summary>
        /// Builds a new list on each access, so a list fetched earlier does not grow with later
        /// events.
        /// </summary>
        public List<string> Names => Funnel.Events.Select(e => e.Name).ToList();

        public void Click(ScreenRect rect)
        {
            var h = W.Runtime.Screen.Height;
            // Overlay rectangles measure y from the top and the pointer measures it from the
            // bottom. On a screen 720 high, a centre at y 20 becomes pointer y 700.
            var p = new Vector2(rect.Center.X, h - rect.Center.Y);
            W.Runtime.Input.SetPointer(p, true);
            // Press and release fall in separate frames so that both are seen. The two frames
            // after the release leave time for the SDK's callback to reach the services.
            W.Host.Step();
            W.Runtime.Input.SetPointer(p, false);
            W.Host.Step(2);
        }

        public void Close() => Click(HouseAdOverlay.CloseButton(W.Runtime.Screen.Width, W.Runtime.Screen.Height));

        public void Dispose()
        {
            W.Dispose();
        }
    }

    /// <summary>
    /// The check happens at 10.3 seconds. An ad that takes 9.9 seconds has arrived and is on
    /// screen; one that takes 10.5 has not, and the ten-second wait has already ended in a timeout.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.5f, false)]
    public void Interstitial_waits_ten_seconds_for_an_ad(float latency, bool shown)
    {
        using var a = new Ads(new HouseAdSettings { LatencySeconds = latency });
        var failures = new List<string>();
        a.Interstitial.onInterstitialAdLoadFailedEvent += failures.Add;
        a.Interstitial.ShowInterstitial();
        Assert.True(a.Interstitial.IsLoading);
        a.W.Run(10.3);

        Assert.Equal(shown, a.Sdk.IsShowing);
        // The loading state must be cleared on both paths, or a later show without a placement
        // could be taken for a repeat.
        Assert.False(a.Interstitial.IsLoading);
        Assert.Equal(shown ? Array.Empty<string>() : new[] { "Timeout" }, failures);
        Assert.Equal(!shown, a.Names.Contains(AdsAnalytics.EVENT_FULLADS_REQUEST_FAILED));
        Assert.Equal(shown, a.Names.Contains(AdsAnalytics.EVENT_FULLADS_SHOW));
    }

    [Fact]
    public void A_second_show_is_ignored_unless_it_names_a_placement()
    {
        // With three seconds of latency and no frames run in between, the first request is still
        // pending when the other two calls come.
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 3 });
        a.Interstitial.ShowInterstitial();
        a.Interstitial.ShowInterstitial();
        a.Interstitial.ShowInterstitial("replay");
        // Three calls give two requests: the first one and the one that names a placement.
        Assert.Equal(2, a.Names.Count(n => n == AdsAnalytics.EVENT_FULLADS_REQUEST));
    }

    [Fact]
    public void Offline_the_interstitial_stops_silently_and_the_video_reports_NotReachable()
    {
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 30 });
        // The network is cut only after the fixture has started, so the SDK itself is initialised
        // and only the shows find it offline.
        a.W.Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        var interFailures = new List<string>();
        var videoFailures = new List<string?>();
        a.Interstitial.onInterstitialAdLoadFailedEvent += interFailures.Add;
        a.Video.onVideoAdShowFailedEvent += videoFailures.Add;

        a.Interstitial.ShowInterstitial();
        a.Video.ShowRewardedVideo("revive");
        a.W.Host.Step(3);

        Assert.Empty(interFailures);
        Assert.DoesNotContain(AdsAnalytics.EVENT_FULLADS_REQUEST_FAILED, a.Names);
        // Exactly one failure, with the reachability code as its text. The interstitial raises
        // nothing in the same situation, so callers cannot wait for its failure event.
        Assert.Equal(new string?[] { "NotReachable" }, videoFailures);
        Assert.Contains(AdsAnalytics.EVENT_VIDEOADS_SHOW_NOTREADY, a.Names);
    }

    [Fact]
    public void Rewarded_video_not_available_within_five_seconds_times_out()
    {
        // Thirty seconds of latency keeps the video unavailable well past the five-second limit.
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 30 });
        var failures = new List<string?>();
        a.Video.onVideoAdShowFailedEvent += failures.Add;
        // A handler that throws is logged and goes no further.
        a.Video.onVideoAdShowFailedEvent += _ => throw new InvalidOperationException("menu broke");
        a.Video.ShowRewardedVideo();
        a.W.Run(4.9);
        Assert.Empty(failures);
        // Brings the total to 5.2 seconds, just over the limit, while the 4.9 seconds before it
        // were still inside.
        a.W.Run(0.3);
        Assert.Equal(new string?[] { "Timeout" }, failures);
        Assert.True(a.W.HasLine("Ads Analytics error: menu broke", ConsoleLevel.Error));
    }

    [Theory]
    [InlineData(HouseAdError.NoAdsToShow, AdsAnalytics.EVENT_FULLADS_SHOW_NOTREADY)]
    [InlineData(520, AdsAnalytics.EVENT_FULLADS_SHOW_FAILED)]
    public void Show_failures_are_reported_by_code(int code, string expected)
    {
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 0 });
        // The ad is loaded while no failure code is set, so the interstitial is ready and the code
        // set below can affect only the show.
        a.Interstitial.LoadInterstitial();
        a.W.Host.Step(3);
        Assert.True(a.Interstitial.IsInterstitialReady);
        a.Sdk.Settings.ShowFailureCode = code;
        var failures = new List<string>();
        a.Interstitial.onInterstitialAdShowFailedEvent += failures.Add;
        a.Interstitial.ShowInterstitial();
        a.W.Host.Step(3);

        Assert.Contains(expected, a.Names);
        // The two events exclude each other: the no-ads code counts as not ready, and another code
        // such as 520 as a failed show.
        Assert.DoesNotContain(code == 520 ? AdsAnalytics.EVENT_FULLADS_SHOW_NOTREADY : AdsAnalytics.EVENT_FULLADS_SHOW_FAILED, a.Names);
        Assert.Single(failures);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shown_interstitial_pauses_time_and_sound_until_closed(bool pauseGameSound)
    {
        // The configuration is rewritten before start-up, so the service reads the chosen
        // pauseGameSound value when it initialises.
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 0 }, w =>
            w.WriteResource("mediation.json", "{\"appKeyAndroid\":\"x\",\"pauseGameSound\":" + (pauseGameSound ? "true" : "false") + "}"));
        // A value other than 1 tells restoring the earlier time scale apart from simply resetting
        // it to 1.
        a.W.Runtime.Clock.TimeScale = 0.75f;
        a.Interstitial.ShowInterstitial();
        a.W.Host.Step(4);
        Assert.True(a.Sdk.IsShowing);
        // The flag governs the time scale as well as the sound: when it is false, the game keeps
        // running at 0.75 behind the ad.
        Assert.Equal(pauseGameSound ? 0f : 0.75f, a.W.Runtime.Clock.TimeScale);
        Assert.Equal(pauseGameSound, a.W.Runtime.Audio.Paused);

        int closed = 0;
        a.Interstitial.onInterstitialAdClosedEvent += () => closed++;
        a.Close();
        Assert.False(a.Sdk.IsShowing);
        Assert.Equal(1, closed);
        Assert.Equal(0.75f, a.W.Runtime.Clock.TimeScale);
        Assert.False(a.W.Runtime.Audio.Paused);
        // The whole list is compared, so a repeated or misplaced event in one show cycle fails,
        // not only a missing one.
        Assert.Equal(new[] { AdsAnalytics.EVENT_FULLADS_REQUEST, AdsAnalytics.EVENT_FULLADS_REQUEST_SUCCESS, AdsAnalytics.EVENT_FULLADS_SHOW_READY,
            AdsAnalytics.EVENT_FULLADS_SHOW, AdsAnalytics.EVENT_FULLADS_FINISH }, a.Names);
    }

    [Fact]
    public void Keys_close_a_shown_ad_and_never_reach_the_controls_behind_it()
    {
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 0 });
        int clicks = 0;
        var canvas = UIBuilder.Canvas(a.W.Runtime);
        UIBuilder.Button(canvas.SceneObject, "Behind", "PLAY", Color.Black, Color.White, onClick: () => clicks++);
        int closed = 0;
        a.Interstitial.onInterstitialAdClosedEvent += () => closed++;
        // Holds the key for one frame and releases it in the next, so consecutive presses are seen
        // as separate ones.
        void Press(Key key)
        {
            a.W.Runtime.Input.SetKey(key, true);
            a.W.Host.Step();
            a.W.Runtime.Input.SetKey(key, false);
            a.W.Host.Step();
        }

        a.Interstitial.ShowInterstitial();
        a.W.Host.Step(3);
        Assert.True(a.Sdk.IsShowing);
        // Down would select the button behind the ad if it got through, and Enter would then click
        // it. With the ad in front, Enter closes the ad instead.
        Press(Key.Down);
        Press(Key.Enter);
        Assert.False(a.Sdk.IsShowing);
        Assert.Equal(1, closed);
        Assert.Equal(0, clicks);
        // No click is not proof enough, since the selection might have moved silently. An empty
        // selection shows that Down was swallowed too.
        Assert.Null(UIEventSystem.For(a.W.Runtime).Navigation.Selected);

        a.Interstitial.ShowInterstitial();
        a.W.Host.Step(3);
        Press(Key.Escape);
        Assert.Equal(2, closed);

        // With the ad gone the keys walk the screen again.
        Press(Key.Down);
        Press(Key.Enter);
        // Exactly one click, made after the ad had gone, so none of the earlier presses were
        // stored and delivered late.
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Traced: the first Pause remembers 0.5, the scale is then set to 0.2, and the second Pause
    /// must not take that value over. Resume therefore gives 0.5. Otherwise overlapping pauses
    /// could bring the game back at the wrong speed.
    /// </summary>
    [Fact]
    public void A_second_pause_keeps_the_time_scale_remembered_first()
    {
        using var a = new Ads(new HouseAdSettings());
        var clock = a.W.Runtime.Clock;
        var pause = new FullScreenPause();
        clock.TimeScale = 0.5f;
        pause.Pause(a.W.Runtime);
        clock.TimeScale = 0.2f;
        pause.Pause(a.W.Runtime);
        pause.Resume(a.W.Runtime);
        Assert.Equal(0.5f, clock.TimeScale);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_never_reaches_the_sdk()
    {
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 0 });
        a.Interstitial.onInterstitialAdReadyEvent += () => throw new InvalidOperationException("menu broke");
        a.Video.onVideoAdsOpenedEvent += () => throw new InvalidOperationException("menu broke");
        a.Interstitial.LoadInterstitial();
        a.W.Host.Step(3);
        a.Video.ShowRewardedVideo();
        a.W.Host.Step(3);

        // The analytics event is still logged although the ready handler threw.
        Assert.Contains(AdsAnalytics.EVENT_FULLADS_REQUEST_SUCCESS, a.Names);
        Assert.True(a.W.HasLine("Ads Analytics error: menu broke", ConsoleLevel.Error));
        Assert.Equal(0, a.Sdk.UnhandledCallbackErrors);
        // The video has opened and stopped time even though the opened handler threw, so a broken
        // handler does not keep the pause from taking hold.
        Assert.Equal(0f, a.W.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// The second flag sets whether the SDK reports the reward before or after the close. The
    /// service must pass on either order, and a video closed early gives no reward whatever the
    /// flag says.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Rewarded_video_rewards_only_when_watched_to_the_end(bool watchToEnd, bool rewardBeforeClose)
    {
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 0.5f, VideoSeconds = 3, RewardBeforeClose = rewardBeforeClose });
        // One second is longer than the half-second latency, so the video is available before the
        // show and no waiting blurs the timing.
        a.W.Run(1);
        Assert.True(a.Video.RewardedVideoAvailability);
        var order = new List<string>();
        a.Video.onVideoAdsOpenedEvent += () => order.Add("opened");
        a.Video.onVideoAdsClosedEvent += () => order.Add("closed");
        a.Video.onVideoAdRewardedEvent += (p, r, n) => order.Add($"rewarded {p} {r} {n}");

        a.Video.ShowRewardedVideo();
        // Time in the background does not count as watching.
        a.W.Runtime.SendApplicationPause(true);
        // Five seconds in the background exceed the three-second video. Were they counted, the
        // reward would be earned here and the check below would see more than the opening.
        a.W.Run(5);
        Assert.Equal(new[] { "opened" }, order);
        a.W.Runtime.SendApplicationPause(false);
        // 3.5 seconds pass the end of the three-second video, and one second stops short of it.
        a.W.Run(watchToEnd ? 3.5 : 1);
        a.Close();

        var reward = "rewarded DefaultRewardedVideo Reward 1";
        var expected = !watchToEnd ? new[] { "opened", "closed" }
            : rewardBeforeClose ? new[] { "opened", reward, "closed" }
            : new[] { "opened", "closed", reward };
        Assert.Equal(expected, order);
        Assert.Equal(watchToEnd, a.Names.Contains(AdsAnalytics.EVENT_VIDEOADS_FINISH));
        Assert.Equal(1f, a.W.Runtime.Clock.TimeScale);
        Assert.Equal("Reward", a.Video.GetPlacement("revive")!.RewardName);
        // An unknown placement name gives null, so callers must check before they read the reward.
        Assert.Null(a.Video.GetPlacement("nowhere"));
    }

    [Fact]
    public void Banners_always_load_at_the_bottom_and_report_show_and_click()
    {
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 0.2f });
        var banner = Bootstrap.GetService<IBannerAds>()!;
        // TOP is requested on purpose: the service ignores it, and the SDK is checked for BOTTOM
        // below.
        banner.LoadBanner(BannerPosition.TOP);
        Assert.True(banner.IsLoading);
        a.W.Run(0.5);
        Assert.False(banner.IsLoading);
        Assert.Equal(HouseBannerPosition.BOTTOM, a.Sdk.BannerPosition);
        banner.ShowBanner();
        Assert.True(a.Sdk.BannerVisible);
        a.Click(HouseAdOverlay.Banner(a.W.Runtime.Screen.Width, a.W.Runtime.Screen.Height));
        // The full list holds only show and click, so loading a banner leaves no trace in the
        // analytics.
        Assert.Equal(new[] { AdsAnalytics.EVENT_BANNER_SHOW, AdsAnalytics.EVENT_BANNER_CLICK }, a.Names);
        banner.HideBanner();
        Assert.False(a.Sdk.BannerVisible);
    }

    [Fact]
    public void Loads_wait_for_the_sdk_to_start()
    {
        // Without its configuration, mediation does not start the SDK. The file is deleted before
        // start-up so that this holds from the first frame.
        using var a = new Ads(new HouseAdSettings { LatencySeconds = 0 }, w => w.DeleteResource("mediation.json"));
        a.Interstitial.LoadInterstitial();
        a.W.Host.Step(5);
        // With zero latency and five frames a forwarded load would have been counted by now, so
        // zero means the service held it back.
        Assert.Equal(0, a.Sdk.InterstitialLoadRequests);
        Assert.False(a.Sdk.Initialized);
    }
}
