/*
 * Loads and shows interstitial and rewarded ads through the services that Bootstrap supplies, and
 * sends analytics events for show requests and their results. The first instance to start
 * registers itself with the runtime and subscribes to the ad services. Callers use the static show
 * methods, which remember the placement and return at once; the outcome comes later through the
 * private callbacks, which report that placement and raise the instance's events. The state shared
 * between the two sides is kept per runtime in ClassState, so runtimes in one process do not mix.
 */
using System.Collections;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;
using Velmora.Ads;
using Velmora.Core;

namespace Pelorin.AdsAnalytics;

/// <summary>The game's one entry point to advertising: keeps interstitials loaded (reloading with back-off 2 to
/// 64 s), spaces interstitials at least 40 s after the last ad closed, and reports every request and outcome.
/// Outcomes arrive as <see cref="OnAdsShown"/>, <see cref="OnAdsHidden"/> and <see cref="OnAdsRewardEarned"/>.
/// Place it in the first scene; it marks its object persistent and a second one only asks for a load.</summary>
public sealed class AdsManager : Component
{
    public const string TAG = "AdsManager";

    public const string AD_TYPE_REWARDED = "rewarded";
    public const string AD_TYPE_INTERSTITIAL = "interstitial";
    public const string AD_TYPE_BANNER = "banner";
    public const string AD_RESULT_SUCCESS = "success";
    public const string AD_RESULT_NOT_AVAILIBLE = "not_available";
    public const string AD_RESULT_INTER_TIMEOUT = "interstitial_timeout";

    // The ad unit identifiers are settings; they appear in log lines only.
    private const string InterAdUnitKey = "ads.inter_adunit_id";
    private const string RewardAdUnitKey = "ads.reward_adunit_id";
    private const string BannerAdUnitKey = "ads.banner_adunit_id";

    public static string INTER_ADUNIT_ID => Setting(InterAdUnitKey, "3f9c1a7e5b2d8046");
    public static string REWARD_ADUNIT_ID => Setting(RewardAdUnitKey, "a81e4c09d7f2b635");
    public static string BANNER_ADUNIT_ID => Setting(BannerAdUnitKey, "5d2b9f4e0c6a1873");

    /// <summary>The ads manager of the runtime the caller runs in.</summary>
    public static AdsManager? Instance => EngineRuntime.CurrentOrNull?.Services.TryGet<AdsManager>();

    /// <summary>What the class-wide members below hold, once per runtime (one run of the game).</summary>
    public sealed class ClassState
    {
        /// <summary>
        /// Placement of the latest request, stored even when no ad is shown. The interstitial
        /// callbacks carry no placement, so their reports read it from here.
        /// </summary>
        public string? inter_placement;
        public long interstitialThresholdSec = 40;
        /// <summary>
        /// Wall-clock ticks of the last close of an ad of either kind. With -1 and a present-day
        /// date the time since then comes to billions of seconds, so the first interstitial is not
        /// held back.
        /// </summary>
        public long interstitialLastShown = -1;
        /// <summary>
        /// Set when an interstitial is shown and cleared by the report on its close, so a close
        /// without a show before it sends no watch event.
        /// </summary>
        public bool interNeedAdsWatchNotify;
        public string? reward_placement;
        /// <summary>
        /// Set when a rewarded ad opens and cleared by the reward or the close, whichever comes
        /// first, so one showing is reported as "watched" or "canceled" but not both.
        /// </summary>
        public bool rewardNeedAdsWatchNotify;
    }

    /// <summary>
    /// Made on first use in each runtime. It goes through EngineRuntime.Current, so the properties
    /// below need a runtime, while Instance and Setting also cope with none.
    /// </summary>
    private static ClassState S => EngineRuntime.Current.Services.GetOrAdd(_ => new ClassState());

    public static string? inter_placement { get => S.inter_placement; set => S.inter_placement = value; }
    public static long interstitialThresholdSec { get => S.interstitialThresholdSec; set => S.interstitialThresholdSec = value; }
    public static long interstitialLastShown { get => S.interstitialLastShown; set => S.interstitialLastShown = value; }
    public static bool interNeedAdsWatchNotify { get => S.interNeedAdsWatchNotify; set => S.interNeedAdsWatchNotify = value; }
    public static string? reward_placement { get => S.reward_placement; set => S.reward_placement = value; }
    public static bool rewardNeedAdsWatchNotify { get => S.rewardNeedAdsWatchNotify; set => S.rewardNeedAdsWatchNotify = value; }

    /// <summary>
    /// Raised for interstitial and rewarded ads alike, as are OnAdsHidden and OnAdsShowFailed; the
    /// arguments are empty, so a handler cannot tell the kind from them.
    /// </summary>
    public event EventHandler? OnAdsShown;
    public event EventHandler? OnAdsHidden;
    public event EventHandler? OnAdsRewardEarned;

    /// <summary>An ad that a show was requested for failed to show (no close follows).</summary>
    public event EventHandler? OnAdsShowFailed;

    /// <summary>
    /// Load failures in a row; a successful load sets it back to 0 and with it the back-off.
    /// </summary>
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;

    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the very objects it subscribed to,
    /// whatever Bootstrap returns by then.
    /// </summary>
    private IInterstitialAds? _interstitial;
    private IVideoAds? _video;

    /// <summary>
    /// An empty setting counts as unset: it gives the fallback, as does the lack of a runtime.
    /// </summary>
    private static string Setting(string key, string fallback)
    {
        var v = EngineRuntime.CurrentOrNull?.Settings.GetString(key, "") ?? "";
        return v.Length > 0 ? v : fallback;
    }

    private static void Debug(string message) => Log.Debug(TAG, message);

    private static long NowTicks => EngineRuntime.Current.Clock.Wall.Now.Ticks;

    private static bool Connected => EngineRuntime.Current.App.Reachability != NetworkReachability.NotReachable;

    protected override void Start()
    {
        // True when no manager is registered and also when the registered one has been destroyed,
        // so a new instance can take over.
        if (Runtime.Services.TryGet<AdsManager>() is not { IsDestroyed: false })
        {
            Debug("Instance is empty, creating AdsManager");
            Runtime.Services.Set(this);
            SceneObject.DontDestroyOnLoad(SceneObject);
            HouseAdCatalogue.Attach(SceneObject.Runtime);
            _interstitial = Bootstrap.GetService<IInterstitialAds>();
            if (_interstitial != null)
            {
                _interstitial.onInterstitialAdReadyEvent += Interstitial_OnReady;
                _interstitial.onInterstitialAdLoadFailedEvent += Interstitial_OnLoadFailed;
                _interstitial.onInterstitialAdShowSucceededEvent += Interstitial_OnShowSucceeded;
                _interstitial.onInterstitialAdShowFailedEvent += Interstitial_OnShowFailed;
                _interstitial.onInterstitialAdClosedEvent += Interstitial_OnClosed;
            }
            _video = Bootstrap.GetService<IVideoAds>();
            if (_video != null)
            {
                _video.onVideoAdRewardedEvent += Video_OnRewarded;
                _video.onVideoAdsOpenedEvent += Video_OnOpened;
                _video.onVideoAdShowFailedEvent += Video_OnShowFailed;
                _video.onVideoAdsClosedEvent += Video_OnClosed;
            }
        }
        Initialize();
    }

    protected override void OnDestroy()
    {
        // Only the registered instance has subscribed. A duplicate must leave here, or destroying
        // it would unregister the working manager.
        if (Runtime.Services.TryGet<AdsManager>() != this) return;
        if (_interstitial != null)
        {
            _interstitial.onInterstitialAdReadyEvent -= Interstitial_OnReady;
            _interstitial.onInterstitialAdLoadFailedEvent -= Interstitial_OnLoadFailed;
            _interstitial.onInterstitialAdShowSucceededEvent -= Interstitial_OnShowSucceeded;
            _interstitial.onInterstitialAdShowFailedEvent -= Interstitial_OnShowFailed;
            _interstitial.onInterstitialAdClosedEvent -= Interstitial_OnClosed;
        }
        if (_video != null)
        {
            _video.onVideoAdRewardedEvent -= Video_OnRewarded;
            _video.onVideoAdsOpenedEvent -= Video_OnOpened;
            _video.onVideoAdShowFailedEvent -= Video_OnShowFailed;
            _video.onVideoAdsClosedEvent -= Video_OnClosed;
        }
        Runtime.Services.Clear(this);
    }

    // ---- class-wide operations ---------------------------------------------------------------------

    public static bool ShowInterstitialAds(string placement)
    {
        Debug("Try to show interstitial ad for placement: " + placement);
        inter_placement = placement;
        var ads = Bootstrap.GetService<IInterstitialAds>();
        string result;
        if (ads == null || !ads.IsInterstitialReady)
        {
            // This request is lost, but the load gives a later one a chance of finding an ad
            // ready.
            LoadInterstitial();
            Debug("Interstitial ad still not ready for adUnit: " + INTER_ADUNIT_ID);
            result = AD_RESULT_NOT_AVAILIBLE;
        }
        else
        {
            // Ticks become seconds. With the threshold at 40, an ad closed 25 s ago gives 25 and
            // the request is skipped; exactly 40 is skipped too, and 41 goes ahead.
            double since = (NowTicks - interstitialLastShown) / (double)TimeSpan.TicksPerSecond;
            if (since > interstitialThresholdSec)
            {
                // True only means that the show was asked for; a failure still arrives through
                // Interstitial_OnShowFailed.
                ads.ShowInterstitial();
                NotifyAds("video_ads_available", AD_TYPE_INTERSTITIAL, placement, AD_RESULT_SUCCESS);
                return true;
            }
            Debug("Interstitial timeout, skip ad for adUnit: " + INTER_ADUNIT_ID);
            result = AD_RESULT_INTER_TIMEOUT;
        }
        NotifyAds("video_ads_available", AD_TYPE_INTERSTITIAL, placement, result);
        return false;
    }

    public static bool ShowRewardedAds(string placement)
    {
        Debug("Try to show rewarded ad for placement: " + placement);
        reward_placement = placement;
        bool shown;
        string result;
        if (IsRewardedReady())
        {
            // The service cannot be null here, since IsRewardedReady has just found it with a
            // video available. The caller should grant the reward on OnAdsRewardEarned, not on the
            // returned true, because the player may still close the ad early.
            Bootstrap.GetService<IVideoAds>()!.ShowRewardedVideo();
            result = AD_RESULT_SUCCESS;
            shown = true;
        }
        else
        {
            Debug("Rewarded ad still not ready for adUnit: " + REWARD_ADUNIT_ID);
            result = AD_RESULT_NOT_AVAILIBLE;
            shown = false;
        }
        NotifyAds("video_ads_available", AD_TYPE_REWARDED, placement, result);
        return shown;
    }

    /// <summary>
    /// Comparing with true turns a missing service into "not ready".
    /// </summary>
    public static bool IsRewardedReady() => Bootstrap.GetService<IVideoAds>()?.RewardedVideoAvailability == true;

    public static void SetConsentEnabled(bool enabled)
    {
        Debug("User consent set to: {0}".FormatWith(enabled ? "True" : "False"));
        if (enabled) LoadInterstitial();
    }

    public static void Initialize() => LoadInterstitial();

    public static void LoadInterstitial() => Bootstrap.GetService<IInterstitialAds>()?.LoadInterstitial();

    public static void LoadRewarded()
    {
    }

    public static void NotifyAds(string event_name, string type, string? placement, string result)
    {
        AnalyticsManager.SendEventNew(event_name, new AnalyticsManager.ParamsBuilder()
            .WithParam("ad_type", type)
            .WithParam("placement", placement)
            .WithParam("result", result)
            .WithParam("connection", Connected)
            .Build());
    }

    /// <summary>Seconds to wait before the reload after <paramref name="attempt"/> failures in a row.</summary>
    public static int RetryDelaySeconds(int attempt) => 1 << Math.Min(6, attempt);

    // ---- ad-unit callbacks -------------------------------------------------------------------------

    private void Interstitial_OnReady()
    {
        Debug("Interstitial ad successfully loaded");
        interstitialRetryAttempt = 0;
    }

    private void Interstitial_OnLoadFailed(string error)
    {
        // Counted before the delay is worked out, so the first failure waits 1 << 1 = 2 s, the
        // second 4 s and the sixth 64 s, where the cap holds it.
        interstitialRetryAttempt++;
        int delay = RetryDelaySeconds(interstitialRetryAttempt);
        Debug("Interstitial ad failed to load with error: " + error);
        // No retry is scheduled while the component is inactive or disabled; loading then resumes
        // with the next call that asks for it, such as ShowInterstitialAds finding no ad ready.
        if (IsActiveAndEnabled) StartRoutine(LoadAfter(delay), nameof(LoadAfter));
    }

    private static IEnumerator LoadAfter(float seconds)
    {
        // Real time, so that a paused game does not hold up the reload.
        yield return new WaitForSecondsRealtime(seconds);
        LoadInterstitial();
    }

    private void Interstitial_OnShowSucceeded()
    {
        Debug("Interstitial ads shown");
        NotifyAds("video_ads_started", AD_TYPE_INTERSTITIAL, inter_placement, "start");
        OnAdsShown?.Invoke(this, EventArgs.Empty);
        interNeedAdsWatchNotify = true;
    }

    private void Interstitial_OnShowFailed(string error)
    {
        Debug("Failed to show interstitial ads due reason: " + error);
        // Asks for a new ad to replace the one that failed. The last-shown time is left alone, so
        // a failed show does not delay the next interstitial.
        LoadInterstitial();
        NotifyAds("video_ads_started", AD_TYPE_INTERSTITIAL, inter_placement, "failed");
        OnAdsShowFailed?.Invoke(this, EventArgs.Empty);
    }

    private void Interstitial_OnClosed()
    {
        Debug("Interstitial ads hidden");
        // The interval runs from the close, so the time spent watching does not count towards it.
        // It is stamped before OnAdsHidden, so a handler that requests another interstitial
        // already meets the new interval.
        interstitialLastShown = NowTicks;
        LoadInterstitial();
        OnAdsHidden?.Invoke(this, EventArgs.Empty);
        if (interNeedAdsWatchNotify)
        {
            // An interstitial has no reward callback, so each watch event it sends says
            // "canceled".
            interNeedAdsWatchNotify = false;
            NotifyAds("video_ads_watch", AD_TYPE_INTERSTITIAL, inter_placement, "canceled");
        }
    }

    private void Video_OnOpened()
    {
        Debug("Rewarded ads shown");
        NotifyAds("video_ads_started", AD_TYPE_REWARDED, reward_placement, "start");
        OnAdsShown?.Invoke(this, EventArgs.Empty);
        rewardNeedAdsWatchNotify = true;
    }

    private void Video_OnRewarded(string placement, string reward, int amount)
    {
        Debug("User earned reward from ads for placement: " + placement + ", reward: " + reward);
        OnAdsRewardEarned?.Invoke(this, EventArgs.Empty);
        if (rewardNeedAdsWatchNotify)
        {
            // Clearing the flag keeps the close that follows from reporting the same ad as
            // "canceled". If the close came first, the flag is already down and only
            // OnAdsRewardEarned is raised.
            rewardNeedAdsWatchNotify = false;
            NotifyAds("video_ads_watch", AD_TYPE_REWARDED, reward_placement, "watched");
        }
    }

    private void Video_OnShowFailed(string? error)
    {
        Debug("Failed to show rewarded ads due reason: " + error);
        NotifyAds("video_ads_started", AD_TYPE_REWARDED, reward_placement, "failed");
        OnAdsShowFailed?.Invoke(this, EventArgs.Empty);
    }

    private void Video_OnClosed()
    {
        Debug("Rewarded ads closed");
        // A rewarded ad restarts the interstitial interval as well, so the player does not get an
        // interstitial straight after it.
        interstitialLastShown = NowTicks;
        OnAdsHidden?.Invoke(this, EventArgs.Empty);
        if (rewardNeedAdsWatchNotify)
        {
            // Reached with the flag still set only when no reward came before the close, which is
            // what "canceled" reports.
            rewardNeedAdsWatchNotify = false;
            NotifyAds("video_ads_watch", AD_TYPE_REWARDED, reward_placement, "canceled");
        }
    }
}
