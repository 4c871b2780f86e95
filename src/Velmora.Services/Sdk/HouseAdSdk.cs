/*
 * Simulates an ad network with one interstitial, one rewarded video and one banner. Load requests
 * only set a due time on the real-time clock; Tick later compares it with the current time, draws
 * whether the load fills and updates the ready flags. A successful show uses up the ready ad and
 * sets Showing, which blocks other full-window ads until PressClose clears it. Tick also runs the
 * video countdown that decides whether a reward is due. State changes at once, while listeners
 * hear of it through callbacks posted to the main thread, so by then the state may have moved on.
 */
using Pelorin.Engine;

namespace Velmora.Sdk;

/// <summary>Stand-in of the ad-mediation SDK: a local house-ad network. Loads complete after
/// <see cref="HouseAdSettings.LatencySeconds"/> and fill at <see cref="HouseAdSettings.FillRate"/>; shown ads
/// are full-window overlays drawn by <see cref="HouseAdOverlay"/>. Every callback is delivered on the main
/// thread at the start of a later frame; a listener that throws is caught here and counted.</summary>
public sealed class HouseAdSdk
{
    public const string TAG = "HouseAdSdk";

    public const string DefaultRewardedPlacement = "DefaultRewardedVideo";

    private readonly EngineRuntime _runtime;
    private Random _random;
    /// <summary>
    /// The three due times are readings of Now; a negative value means that no load is pending.
    /// </summary>
    private double _interstitialLoadAt = -1;
    private double _rewardedLoadAt = -1;
    private double _bannerLoadAt = -1;
    private HouseBannerPosition _bannerPosition = HouseBannerPosition.BOTTOM;
    /// <summary>
    /// Shared by full-window ads and banners, so both advance the same rotation through the
    /// catalogue.
    /// </summary>
    private int _creativeIndex;

    private HouseAdSdk(EngineRuntime runtime)
    {
        _runtime = runtime;
        Settings = HouseAdSettings.FromStore(runtime.Settings);
        // The seed is read here only: assigning other Settings later changes latency and fill rate
        // but not the random sequence.
        _random = new Random(Settings.Seed);
    }

    public static HouseAdSdk For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new HouseAdSdk(r));

    public static HouseAdSdk Current => For(EngineRuntime.Current);

    /// <summary>
    /// Read afresh at each load, show and tick, so a change acts on the next step, while due times
    /// already set stay as they are.
    /// </summary>
    public HouseAdSettings Settings { get; set; }

    /// <summary>What the ads promote; the game supplies its catalogue.</summary>
    public Func<IReadOnlyList<HouseAdCreative>>? Creatives { get; set; }

    public bool Initialized { get; private set; }
    public bool Consent { get; private set; }
    public bool AdaptersDebug { get; private set; }
    public bool TrackNetworkState { get; private set; }
    public bool ApplicationPaused { get; private set; }
    public IReadOnlyList<string> AdUnits { get; private set; } = Array.Empty<string>();
    public int InterstitialLoadRequests { get; private set; }
    public List<double> InterstitialLoadTimes { get; } = new();
    public int UnhandledCallbackErrors { get; private set; }
    public bool BannerVisible { get; private set; }
    public bool BannerLoaded { get; private set; }
    public HouseBannerPosition BannerPosition => _bannerPosition;

    /// <summary>
    /// Null when no full-window ad is open; IsShowing and the show guards depend on it.
    /// </summary>
    internal HouseAdKind? Showing { get; private set; }
    internal HouseAdCreative? ShowingCreative { get; private set; }
    /// <summary>
    /// Seconds of rewarded video left, set by ShowRewardedVideo and counted down by Tick.
    /// </summary>
    internal double VideoRemaining { get; private set; }
    internal bool VideoCompleted { get; private set; }
    internal HouseAdCreative BannerCreative { get; private set; } = new("Pelorin", "");

    public bool IsShowing => Showing != null;

    private bool _interstitialReady;
    private bool _rewardedAvailable;

    // ---- callbacks ---------------------------------------------------------------------------------

    public event Action? onInterstitialAdReadyEvent;
    public event Action<HouseAdError>? onInterstitialAdLoadFailedEvent;
    public event Action? onInterstitialAdShowSucceededEvent;
    public event Action<HouseAdError>? onInterstitialAdShowFailedEvent;
    public event Action? onInterstitialAdClickedEvent;
    public event Action? onInterstitialAdOpenedEvent;
    public event Action? onInterstitialAdClosedEvent;

    public event Action? onRewardedVideoAdOpenedEvent;
    public event Action? onRewardedVideoAdClosedEvent;
    public event Action<bool>? onRewardedVideoAvailabilityChangedEvent;
    public event Action? onRewardedVideoAdStartedEvent;
    public event Action? onRewardedVideoAdEndedEvent;
    public event Action<HouseAdPlacement>? onRewardedVideoAdRewardedEvent;
    public event Action<HouseAdError>? onRewardedVideoAdShowFailedEvent;
    public event Action<HouseAdPlacement>? onRewardedVideoAdClickedEvent;

    public event Action? onBannerAdLoadedEvent;
    public event Action<HouseAdError>? onBannerAdLoadFailedEvent;
    public event Action? onBannerAdClickedEvent;
    public event Action? onBannerAdScreenPresentedEvent;
    public event Action? onBannerAdScreenDismissedEvent;
    public event Action? onBannerAdLeftApplicationEvent;

    /// <summary>
    /// The event is passed as a function so that its subscriber list is read when the callback
    /// runs, not when it is posted; a listener added or removed in between is respected.
    /// </summary>
    private void Deliver(Func<Action?> handler) => _runtime.MainThread.Post(() => Raise(handler()));

    private void Deliver<T>(Func<Action<T>?> handler, T arg) => _runtime.MainThread.Post(() =>
    {
        var h = handler();
        if (h != null) Raise(() => h(arg));
    });

    /// <summary>
    /// A null call means that nobody subscribed. The subscribers of an event run as one call, so if
    /// one throws, those after it are skipped and the error counter rises by one.
    /// </summary>
    private void Raise(Action? call)
    {
        if (call == null) return;
        try
        {
            call();
        }
        catch (Exception e)
        {
            UnhandledCallbackErrors++;
            EngineConsole.Error("[HouseAds] A listener threw into the ad network: " + e.Message);
        }
    }

    // ---- start-up ----------------------------------------------------------------------------------

    public void SetConsent(bool consent) => Consent = consent;

    public void SetAdaptersDebug(bool enabled) => AdaptersDebug = enabled;

    /// <summary>Starts the network with an application key and the ad units; the rewarded unit starts loading.</summary>
    public void Init(string appKey, params string[] adUnits)
    {
        // A second call changes nothing, even with other ad units.
        if (Initialized) return;
        Initialized = true;
        AdUnits = adUnits;
        var host = new SceneObject(_runtime, "HouseAdNetwork");
        host.AddComponent<HouseAdOverlay>().Sdk = this;
        // The overlay's host object must outlive scene changes, because the network is initialised
        // only once and would not create another.
        SceneObject.DontDestroyOnLoad(host);
        // Without this exact unit name no rewarded load is ever scheduled, as the other places
        // that set the due time need an earlier load or show.
        if (adUnits.Contains("rewardedvideo")) _rewardedLoadAt = Now + Settings.LatencySeconds;
    }

    public void ValidateIntegration() => EngineConsole.Log("[HouseAds] Integration: house network, " + AdUnits.Count + " ad units, consent " + Consent);

    public void OnApplicationPause(bool paused) => ApplicationPaused = paused;

    public void ShouldTrackNetworkState(bool track) => TrackNetworkState = track;

    private double Now => _runtime.Clock.RealtimeSinceStartup;

    // ---- interstitial -------------------------------------------------------------------------------

    public bool IsInterstitialReady() => _interstitialReady;

    public void LoadInterstitial()
    {
        // Requests are counted and timed before any check, so those that fail or find an ad ready
        // are included.
        InterstitialLoadRequests++;
        InterstitialLoadTimes.Add(Now);
        if (!Initialized)
        {
            Deliver(() => onInterstitialAdLoadFailedEvent, new HouseAdError(HouseAdError.NotInitialized, "The network is not initialised"));
            return;
        }
        // An ad already waiting is announced again instead of loading a second one.
        if (_interstitialReady)
        {
            Deliver(() => onInterstitialAdReadyEvent);
            return;
        }
        // A request made during a pending load joins it. With a latency of 1, calls at 10.0 and
        // 10.4 give one load due at 11.0 and one callback.
        if (_interstitialLoadAt < 0) _interstitialLoadAt = Now + Settings.LatencySeconds;
    }

    public void ShowInterstitial() => ShowInterstitial("");

    public void ShowInterstitial(string placementName)
    {
        if (!_interstitialReady || IsShowing)
        {
            Deliver(() => onInterstitialAdShowFailedEvent, new HouseAdError(HouseAdError.NoAdsToShow, "No ads to show"));
            return;
        }
        // Checked before the ready flag is cleared, so a forced failure leaves the ad available
        // for another try.
        if (Settings.ShowFailureCode != 0)
        {
            Deliver(() => onInterstitialAdShowFailedEvent, new HouseAdError(Settings.ShowFailureCode, "Show failed"));
            return;
        }
        // The ad is used up here; another needs a new LoadInterstitial, since closing does not
        // schedule one.
        _interstitialReady = false;
        if (Settings.InterstitialNeverOpens) return;
        Open(HouseAdKind.Interstitial);
        Deliver(() => onInterstitialAdOpenedEvent);
        Deliver(() => onInterstitialAdShowSucceededEvent);
    }

    // ---- rewarded ----------------------------------------------------------------------------------

    public bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public void ShowRewardedVideo()
    {
        if (!_rewardedAvailable || IsShowing)
        {
            Deliver(() => onRewardedVideoAdShowFailedEvent, new HouseAdError(HouseAdError.NoAdsToShow, "No ads to show"));
            return;
        }
        if (Settings.ShowFailureCode != 0)
        {
            Deliver(() => onRewardedVideoAdShowFailedEvent, new HouseAdError(Settings.ShowFailureCode, "Show failed"));
            return;
        }
        // Posts the availability change ahead of the opened and started callbacks. The next load
        // is scheduled only when the ad is closed.
        SetRewardedAvailable(false);
        Open(HouseAdKind.Rewarded);
        VideoRemaining = Settings.VideoSeconds;
        VideoCompleted = false;
        Deliver(() => onRewardedVideoAdOpenedEvent);
        Deliver(() => onRewardedVideoAdStartedEvent);
    }

    /// <summary>
    /// Unknown names give null. DeliverReward and PressAd rely on the default placement being in
    /// this list, so removing it would hand listeners a null placement.
    /// </summary>
    public HouseAdPlacement? GetPlacementInfo(string placementName) =>
        placementName is DefaultRewardedPlacement or "unlock" or "revive"
            ? new HouseAdPlacement(placementName, "Reward", 1)
            : null;

    private void SetRewardedAvailable(bool available)
    {
        // Listeners hear only of real changes, not of a repeated value.
        if (_rewardedAvailable == available) return;
        _rewardedAvailable = available;
        Deliver(() => onRewardedVideoAvailabilityChangedEvent, available);
    }

    // ---- banner ------------------------------------------------------------------------------------

    public void LoadBanner(HouseBannerSize size, HouseBannerPosition position)
    {
        // Stored before the initialisation check, so the position changes even when the load
        // fails.
        _bannerPosition = position;
        if (!Initialized)
        {
            Deliver(() => onBannerAdLoadFailedEvent, new HouseAdError(HouseAdError.NotInitialized, "The network is not initialised"));
            return;
        }
        // Unlike an interstitial request, a repeated call restarts the wait: with a latency of 1,
        // calls at 10.0 and 10.4 make the load due at 11.4.
        _bannerLoadAt = Now + Settings.LatencySeconds;
    }

    public void DisplayBanner()
    {
        // A call before the banner has loaded is not remembered; call again after the loaded
        // callback.
        if (BannerLoaded) BannerVisible = true;
    }

    public void HideBanner() => BannerVisible = false;

    // ---- frames and player actions ------------------------------------------------------------------

    private bool Fills() => _random.NextDouble() < Settings.FillRate;

    private HouseAdCreative NextCreative()
    {
        var list = Creatives?.Invoke();
        if (list == null || list.Count == 0) return new HouseAdCreative("Pelorin", "More songs are waiting");
        // Wraps round the list: three creatives are used as 0, 1, 2, 0. The fallback above does
        // not advance the index.
        return list[_creativeIndex++ % list.Count];
    }

    private void Open(HouseAdKind kind)
    {
        Showing = kind;
        ShowingCreative = NextCreative();
    }

    /// <summary>
    /// Loads and the video advance only when this runs. Loads follow the real-time clock, the video
    /// the delta passed in.
    /// </summary>
    internal void Tick(float unscaledDelta)
    {
        var now = Now;
        if (_interstitialLoadAt >= 0 && now >= _interstitialLoadAt)
        {
            // Cleared before the draw, so one request gets one outcome; a failed load is not
            // retried by itself.
            _interstitialLoadAt = -1;
            // The draw is at least 0 and below 1, so a fill rate of 1 always fills and 0 never
            // does.
            if (Fills())
            {
                _interstitialReady = true;
                Deliver(() => onInterstitialAdReadyEvent);
            }
            else
            {
                Deliver(() => onInterstitialAdLoadFailedEvent, new HouseAdError(HouseAdError.NoFill, "No fill"));
            }
        }
        if (_rewardedLoadAt >= 0 && now >= _rewardedLoadAt)
        {
            if (Fills())
            {
                _rewardedLoadAt = -1;
                SetRewardedAvailable(true);
            }
            else
            {
                // A rewarded miss raises no callback and is tried again later, until one fills.
                _rewardedLoadAt = now + Settings.RewardedRetrySeconds;
            }
        }
        if (_bannerLoadAt >= 0 && now >= _bannerLoadAt)
        {
            _bannerLoadAt = -1;
            if (Fills())
            {
                BannerLoaded = true;
                BannerCreative = NextCreative();
                Deliver(() => onBannerAdLoadedEvent);
            }
            else
            {
                Deliver(() => onBannerAdLoadFailedEvent, new HouseAdError(HouseAdError.NoFill, "No fill"));
            }
        }
        // A video stands still while the application is in the background.
        if (Showing == HouseAdKind.Rewarded && !VideoCompleted && !ApplicationPaused)
        {
            // Clamped at zero: 0.01 seconds left and a delta of 0.016 give 0, which ends the video
            // in this tick.
            VideoRemaining = Math.Max(0, VideoRemaining - unscaledDelta);
            if (VideoRemaining <= 0)
            {
                // Stops the countdown block from running again, so the ended callback and the
                // reward are posted once per show.
                VideoCompleted = true;
                Deliver(() => onRewardedVideoAdEndedEvent);
                if (Settings.RewardBeforeClose) DeliverReward();
            }
        }
    }

    private void DeliverReward() =>
        Deliver(() => onRewardedVideoAdRewardedEvent, GetPlacementInfo(DefaultRewardedPlacement)!);

    /// <summary>The player pressed the close button of the ad on screen.</summary>
    public void PressClose()
    {
        var kind = Showing;
        if (kind == null) return;
        // Cleared before any callback is posted, so a second press does nothing and a closed
        // listener can already show another ad.
        Showing = null;
        if (kind == HouseAdKind.Interstitial)
        {
            Deliver(() => onInterstitialAdClosedEvent);
            return;
        }
        Deliver(() => onRewardedVideoAdClosedEvent);
        // A video closed before its end earns nothing. With RewardBeforeClose set, Tick has
        // already posted the reward, so it is not given twice.
        if (VideoCompleted && !Settings.RewardBeforeClose) DeliverReward();
        // The next rewarded video starts loading on every close, whether or not the video was
        // completed.
        _rewardedLoadAt = Now + Settings.LatencySeconds;
    }

    /// <summary>The player pressed the ad itself.</summary>
    public void PressAd()
    {
        if (Showing == HouseAdKind.Interstitial) Deliver(() => onInterstitialAdClickedEvent);
        else if (Showing == HouseAdKind.Rewarded) Deliver(() => onRewardedVideoAdClickedEvent, GetPlacementInfo(DefaultRewardedPlacement)!);
    }

    public void PressBanner()
    {
        // A press on a hidden banner is ignored; a visible one posts the whole visit at once, from
        // click to leaving the application.
        if (!BannerVisible) return;
        Deliver(() => onBannerAdClickedEvent);
        Deliver(() => onBannerAdScreenPresentedEvent);
        Deliver(() => onBannerAdScreenDismissedEvent);
        Deliver(() => onBannerAdLeftApplicationEvent);
    }
}
