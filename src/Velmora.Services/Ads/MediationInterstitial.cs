/*
 * Shows interstitial ads through the mediation SDK and passes its events on to the game. A show
 * request starts a routine that waits frame by frame for an ad and then asks the SDK to show it.
 * What happens next comes back through the SDK events hooked up in OnEnable, whose handlers pause
 * or resume the game, report to analytics and raise the public callbacks. The pause taken when an
 * ad opens is undone when it closes or fails to show.
 */
using System.Collections;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Ads;

/// <summary>The interstitial unit: waits for the SDK to start, waits up to 10 s for an ad to be ready, pauses
/// game time and sound while it shows, and reports the funnel.</summary>
[InjectService]
public sealed class MediationInterstitial : MediationUnit, IInterstitialAds
{
    public new const string TAG = nameof(MediationInterstitial);
    public const float TimeoutSeconds = 10f;

    private readonly FullScreenPause _pause = new();

    public Action<string>? onInterstitialAdLoadFailedEvent { get; set; }
    public Action? onInterstitialAdShowSucceededEvent { get; set; }
    public Action<string>? onInterstitialAdShowFailedEvent { get; set; }
    public Action? onInterstitialAdClickedEvent { get; set; }
    public Action? onInterstitialAdClosedEvent { get; set; }
    public Action? onInterstitialAdReadyEvent { get; set; }
    public Action? onInterstitialAdOpenedEvent { get; set; }

    /// <summary>
    /// Covers the wait for an ad, not its time on screen: ShowInterstitial() sets it, and the
    /// routine clears it just before the SDK is asked to show. IsLoading repeats it.
    /// </summary>
    public bool Showing;

    /// <summary>
    /// The values saved at the latest pause, or 1 and false before the first one.
    /// </summary>
    public float gameTimeScale => _pause.gameTimeScale;
    public bool soundPause => _pause.soundPause;
    public bool paused => _pause.paused;

    public bool IsInterstitialReady => Sdk.IsInterstitialReady();

    public bool IsLoading => Showing;

    public void LoadInterstitial()
    {
        // Before mediation is up the request is not lost: a routine checks once per frame, with no
        // time limit, and loads as soon as it can.
        if (MediationAvailable) Sdk.LoadInterstitial();
        else StartRoutine(LazyLoadInterrestial(), nameof(LazyLoadInterrestial));
    }

    private IEnumerator LazyLoadInterrestial()
    {
        while (!MediationAvailable) yield return null;
        Sdk.LoadInterstitial();
    }

    public void ShowInterstitial()
    {
        // A second call during the wait is dropped, so one ad request does not start two waits.
        if (Showing) return;
        Showing = true;
        StartRoutine(LazyShowInterrestial(null), nameof(LazyShowInterrestial));
    }

    public void ShowInterstitial(string placementName) =>
        StartRoutine(LazyShowInterrestial(placementName), nameof(LazyShowInterrestial));

    private IEnumerator LazyShowInterrestial(string? placementName)
    {
        // Counted for each show request, even when an ad is ready at once.
        Report(a => a.LogEvent_FullAds_Request());
        var start = Now;
        string? error = null;
        // Loading is asked for once; the loop below only polls.
        if (!Sdk.IsInterstitialReady()) Sdk.LoadInterstitial();
        while (!Sdk.IsInterstitialReady())
        {
            // Null means keep waiting; a text ends the wait and says why.
            error = WaitProblem(start, TimeoutSeconds);
            if (error != null) break;
            yield return null;
        }
        Showing = false;
        if (Sdk.IsInterstitialReady())
        {
            if (!string.IsNullOrEmpty(placementName)) Sdk.ShowInterstitial(placementName);
            else Sdk.ShowInterstitial();
        }
        else if (error == "Timeout")
        {
            // Only the local time limit is reported here; load failures found by the SDK arrive
            // through InterstitialAdLoadFailedEvent.
            Report(a => a.LogEvent_FullAds_RequestFailed());
            Raise(onInterstitialAdLoadFailedEvent, "Timeout");
        }
    }

    protected override void OnEnable()
    {
        // Each handler added here must be removed in OnDisable, or it would run twice per event
        // after the unit is disabled and enabled again.
        var sdk = Sdk;
        sdk.onInterstitialAdReadyEvent += InterstitialAdReadyEvent;
        sdk.onInterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        sdk.onInterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        sdk.onInterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        sdk.onInterstitialAdClickedEvent += InterstitialAdClickedEvent;
        sdk.onInterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        sdk.onInterstitialAdClosedEvent += InterstitialAdClosedEvent;
    }

    protected override void OnDisable()
    {
        var sdk = Sdk;
        sdk.onInterstitialAdReadyEvent -= InterstitialAdReadyEvent;
        sdk.onInterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent;
        sdk.onInterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent;
        sdk.onInterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent;
        sdk.onInterstitialAdClickedEvent -= InterstitialAdClickedEvent;
        sdk.onInterstitialAdOpenedEvent -= InterstitialAdOpenedEvent;
        sdk.onInterstitialAdClosedEvent -= InterstitialAdClosedEvent;
    }

    private void InterstitialAdReadyEvent()
    {
        Raise(onInterstitialAdReadyEvent);
        Report(a => a.LogEvent_FullAds_RequestSuccess());
    }

    private void InterstitialAdLoadFailedEvent(HouseAdError error)
    {
        Report(a => a.LogEvent_FullAds_RequestFailed());
        Raise(onInterstitialAdLoadFailedEvent, error.Description);
    }

    private void InterstitialAdShowSucceededEvent()
    {
        Raise(onInterstitialAdShowSucceededEvent);
        Report(a => a.LogEvent_FullAds_Show());
    }

    private void InterstitialAdShowFailedEvent(HouseAdError error)
    {
        // Time and sound come back before the callback, so game code runs with the clock going. If
        // the ad never opened there is no pause to undo and Resume returns at once.
        _pause.Resume(SceneObject.Runtime);
        // Having no ad to show is counted apart from a show that went wrong.
        if (error.Code == HouseAdError.NoAdsToShow) Report(a => a.LogEvent_FullAds_ShowNotReady());
        else Report(a => a.LogEvent_FullAds_ShowFailed());
        Raise(onInterstitialAdShowFailedEvent, error.Description);
    }

    private void InterstitialAdClickedEvent() => Report(a => a.LogEvent_FullAds_Click());

    private void InterstitialAdOpenedEvent()
    {
        // Saves the current state before stopping it: a time scale of 0.5 becomes 0 here and 0.5
        // again on close. A repeated opened event does not overwrite the saved values. Nothing is
        // paused unless the configuration has pauseGameSound on.
        _pause.Pause(SceneObject.Runtime);
        Report(a => a.LogEvent_FullAds_ShowReady());
        Log("InterstitialAdOpenedEvent", LogType.Log);
    }

    private void InterstitialAdClosedEvent()
    {
        _pause.Resume(SceneObject.Runtime);
        Report(a => a.LogEvent_FullAds_Finish());
        Raise(onInterstitialAdClosedEvent);
    }
}
