/*
 * Shows rewarded videos through the mediation SDK and hands the reward to the game. Start
 * subscribes to the SDK and reads the current availability, which an event then keeps up to date.
 * ShowRewardedVideo starts a routine that waits for that flag, asks the SDK once more and either
 * shows the video or raises the failure callback. The SDK events then drive the pause, the
 * analytics reports and the public callbacks until OnDestroy unsubscribes.
 */
using System.Collections;
using Pelorin.Engine;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Ads;

/// <summary>The rewarded-video unit: waits up to 5 s for availability, pauses game time and sound while the
/// video shows, and reports the funnel. The SDK always shows its default placement.</summary>
[InjectService]
public sealed class MediationRewardedVideo : MediationUnit, IVideoAds
{
    public new const string TAG = nameof(MediationRewardedVideo);
    public const float TimeoutSeconds = 5f;

    private readonly FullScreenPause _pause = new();
    /// <summary>
    /// The SDK instance that holds the handlers, kept so that OnDestroy detaches from that same
    /// one; null before Start and after OnDestroy.
    /// </summary>
    private HouseAdSdk? _subscribed;

    public Action? onVideoAdsOpenedEvent { get; set; }
    public Action? onVideoAdsClosedEvent { get; set; }
    public Action<string, string, int>? onVideoAdRewardedEvent { get; set; }
    /// <summary>
    /// The text can be null, see LazyShowVideo.
    /// </summary>
    public Action<string?>? onVideoAdShowFailedEvent { get; set; }

    /// <summary>
    /// True from the request until the wait ends, not while the video plays; IsLoading repeats it.
    /// </summary>
    public bool Showing;
    public string? DynamicUserId;

    /// <summary>
    /// A copy of what the SDK last announced, which the wait loop polls instead of the SDK.
    /// </summary>
    public bool RewardedVideoAvailability { get; private set; }

    public float gameTimeScale => _pause.gameTimeScale;
    public bool soundPause => _pause.soundPause;
    public bool paused => _pause.paused;

    public bool IsLoading => Showing;

    public void ShowRewardedVideo()
    {
        if (Showing) return;
        Showing = true;
        StartRoutine(LazyShowVideo(), nameof(LazyShowVideo));
    }

    /// <summary>
    /// The placement name is ignored, since the SDK picks its default placement.
    /// </summary>
    public void ShowRewardedVideo(string adPlacement) => ShowRewardedVideo();

    private IEnumerator LazyShowVideo()
    {
        var start = Now;
        string? error = null;
        // Skipped when a video is already available, which leaves error null.
        while (!RewardedVideoAvailability)
        {
            error = WaitProblem(start, TimeoutSeconds);
            if (error != null) break;
            yield return null;
        }
        Showing = false;
        // The SDK's present answer decides, not the copied flag or the error, so a video can still
        // be shown after the wait has run out.
        if (Sdk.IsRewardedVideoAvailable())
        {
            Report(a => a.LogEvent_VideoAds_ShowReady());
            Sdk.ShowRewardedVideo();
        }
        else
        {
            Report(a => a.LogEvent_VideoAds_ShowNotReady());
            // Raised for whatever reason ended the wait. If the flag was set but the SDK now says
            // no, the wait found no problem and the callback gets null.
            Raise(onVideoAdShowFailedEvent, error);
        }
    }

    public AdPlacement? GetPlacement(string placementName)
    {
        var info = Sdk.GetPlacementInfo(placementName);
        // A placement unknown to the SDK gives null; otherwise the values are copied into the
        // game's own type, so callers do not depend on the SDK's.
        if (info == null) return null;
        return new AdPlacement { PlacementName = info.PlacementName, RewardName = info.RewardName, RewardAmount = info.RewardAmount };
    }

    protected override void Start()
    {
        var sdk = Sdk;
        sdk.ShouldTrackNetworkState(true);
        sdk.onRewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        sdk.onRewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        sdk.onRewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        sdk.onRewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        sdk.onRewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        sdk.onRewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        sdk.onRewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        sdk.onRewardedVideoAdClickedEvent += RewardedVideoAdClickedEvent;
        // Subscriptions last from Start to OnDestroy, so a disabled unit still receives events,
        // unlike the interstitial unit. Keep this list and the one in OnDestroy the same.
        _subscribed = sdk;
        // Availability reached before the subscription is read once.
        RewardedVideoAvailability = sdk.IsRewardedVideoAvailable();
    }

    protected override void OnDestroy()
    {
        var sdk = _subscribed;
        // Without a finished Start, or on a second call, there is nothing to detach.
        if (sdk == null) return;
        sdk.onRewardedVideoAdOpenedEvent -= RewardedVideoAdOpenedEvent;
        sdk.onRewardedVideoAdClosedEvent -= RewardedVideoAdClosedEvent;
        sdk.onRewardedVideoAvailabilityChangedEvent -= RewardedVideoAvailabilityChangedEvent;
        sdk.onRewardedVideoAdStartedEvent -= RewardedVideoAdStartedEvent;
        sdk.onRewardedVideoAdEndedEvent -= RewardedVideoAdEndedEvent;
        sdk.onRewardedVideoAdRewardedEvent -= RewardedVideoAdRewardedEvent;
        sdk.onRewardedVideoAdShowFailedEvent -= RewardedVideoAdShowFailedEvent;
        sdk.onRewardedVideoAdClickedEvent -= RewardedVideoAdClickedEvent;
        _subscribed = null;
    }

    private void RewardedVideoAdOpenedEvent()
    {
        // The callback runs before the clock stops, and the finally makes sure that the pause is
        // taken even if the report or the callback throws.
        try
        {
            Report(a => a.LogEvent_VideoAds_Show());
            Raise(onVideoAdsOpenedEvent);
        }
        finally
        {
            _pause.Pause(SceneObject.Runtime);
        }
    }

    private void RewardedVideoAdClosedEvent()
    {
        // The callback runs while the game is still paused; the finally resumes it even if that
        // callback throws, since otherwise the clock would stay at zero.
        try
        {
            Raise(onVideoAdsClosedEvent);
        }
        finally
        {
            _pause.Resume(SceneObject.Runtime);
        }
    }

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        RewardedVideoAvailability = available;
        Log("MediationRewardedVideo: RewardedVideoAvailabilityChangedEvent: " + (available ? "True" : "False"), LogType.Log);
    }

    private void RewardedVideoAdStartedEvent() => Log("MediationRewardedVideo: RewardedVideoAdStartedEvent", LogType.Log);

    /// <summary>
    /// The finish is counted when the video ends, while the interstitial unit counts it on close.
    /// </summary>
    private void RewardedVideoAdEndedEvent() => Report(a => a.LogEvent_VideoAds_Finish());

    private void RewardedVideoAdRewardedEvent(HouseAdPlacement placement)
    {
        Log("MediationRewardedVideo: RewardedVideoAdRewardedEvent", LogType.Log);
        // Held in a local so that the null test and the later call use the same delegate, even if
        // the property is changed in between. The lambda packs the three reward values into the
        // parameterless form that Raise takes.
        var callback = onVideoAdRewardedEvent;
        if (callback != null) Raise(() => callback(placement.PlacementName, placement.RewardName, placement.RewardAmount));
    }

    private void RewardedVideoAdShowFailedEvent(HouseAdError error)
    {
        Report(a => a.LogEvent_VideoAds_ShowFailed());
        Raise(onVideoAdShowFailedEvent, error.Description);
        // A show can fail before the video opened, and then there is no pause to undo. As on
        // close, the callback comes first and the resume after it.
        if (_pause.paused) _pause.Resume(SceneObject.Runtime);
    }

    private void RewardedVideoAdClickedEvent(HouseAdPlacement placement) => Report(a => a.LogEvent_VideoAds_Click());
}
