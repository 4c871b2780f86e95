using System.Collections;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.AdsAnalytics;

/// <summary>One rewarded attempt of a screen: shows the ad when one is ready, else retries every 2 s for up to
/// 60 s with the button's spinner running; if no ad could be shown and the device is online, the reward is
/// granted anyway, once per local calendar day. Outcomes: <see cref="OnRewardShown"/>,
/// <see cref="OnRewardHide"/>, <see cref="OnRewardEarn"/>, <see cref="OnRewardFailed"/>.</summary>
public sealed class RewardHelper
{
    public const string TAG = "RewardHelper";
    public const int REWARD_DETECT_TIMEOUT = 2;
    public const int REWARD_DETECT_MAX = 60;

    // Settings key of the free-reward token.

    private readonly Component _target;
    private readonly string _placement;
    private readonly AdsButtonManager? _mgr;
    private AdsManager? _subscribed;
    private Routine? routine;

    public int REWARD_DETECT;

    public event EventHandler? OnRewardShown;
    public event EventHandler? OnRewardHide;
    public event EventHandler? OnRewardEarn;
    public event EventHandler? OnRewardFailed;

    public RewardHelper(Component target, string placement, AdsButtonManager? button)
    {
        _target = target;
        _placement = placement;
        _mgr = button;
        Init();
    }

    public bool IsWaiting => routine is { IsDone: false };

    /// <summary>Subscribes to the ads manager; a second call (the constructor already made one) adds nothing.</summary>
    public void Init()
    {
        var mgr = AdsManager.Instance;
        if (mgr == null || ReferenceEquals(mgr, _subscribed)) return;
        Unsubscribe();
        mgr.OnAdsRewardEarned += Instance_OnAdsRewardEarned;
        mgr.OnAdsShown += Instance_OnAdsShown;
        mgr.OnAdsHidden += Instance_OnAdsHidden;
        mgr.OnAdsShowFailed += Instance_OnAdsShowFailed;
        _subscribed = mgr;
    }

    /// <summary>An ad that was to be shown could not be: the attempt ends as failed instead of waiting for ever.</summary>
    private void Instance_OnAdsShowFailed(object? sender, EventArgs e)
    {
        if (routine is { IsDone: false }) return; // the retry routine is still looking for an ad
        _mgr?.StartProgress(false);
        OnRewardFailed?.Invoke(sender, e);
    }

    private void Instance_OnAdsShown(object? sender, EventArgs e)
    {
        OnRewardShown?.Invoke(sender, e);
        _mgr?.StartProgress(false);
    }

    private void Instance_OnAdsHidden(object? sender, EventArgs e) => OnRewardHide?.Invoke(sender, e);

    private void Instance_OnAdsRewardEarned(object? sender, EventArgs e) => OnRewardEarn?.Invoke(sender, e);

    public void ShowReward()
    {
        Log.Debug(TAG, "Try to shown reward ads for placement: " + _placement);
        REWARD_DETECT = 0;
        StopRoutine();
        if (AdsManager.ShowRewardedAds(_placement))
        {
            Log.Debug(TAG, "Rewarded ads shown for placement: " + _placement);
            return;
        }
        if (!_target.IsActiveAndEnabled)
        {
            // Nothing could run the wait: say so at once rather than leave the spinner turning.
            Log.Error(TAG, "Rewarded ad for placement '" + _placement + "' not ready and its screen is inactive; the attempt fails");
            routine = null;
            OnRewardFailed?.Invoke(this, EventArgs.Empty);
            return;
        }
        Log.Debug(TAG, "Reawarded ad for placement '" + _placement + "' not ready yet, start waiting...");
        _mgr?.StartProgress(true);
        routine = _target.StartRoutine(CheckReward(), nameof(CheckReward));
    }

    private IEnumerator CheckReward()
    {
        while (REWARD_DETECT < REWARD_DETECT_MAX)
        {
            // Real seconds: the game may be paused (time scale 0) behind the screen that waits.
            yield return new WaitForSecondsRealtime(REWARD_DETECT_TIMEOUT);
            Log.Debug(TAG, "Reawarded ad for placement '{0}' not ready yet, waiting for {1} sec".FormatWith(_placement, REWARD_DETECT));
            REWARD_DETECT += REWARD_DETECT_TIMEOUT;
            if (AdsManager.ShowRewardedAds(_placement)) yield break;
        }
        AdsManager.LoadRewarded();
        Log.Debug(TAG, "Reawarded ad for placement '" + _placement + "' not ready yet, timeout detected, skip waiting");
        _mgr?.StartProgress(false);
        routine = null;

        var runtime = _target.SceneObject.Runtime;
        var token = GetFreeTocken();
        bool offline = runtime.App.Reachability == NetworkReachability.NotReachable;
        Log.Debug(TAG, "Checking free reward for tocken: {0}, network not reachable: {1}".FormatWith(token, offline));
        if (!offline && token != runtime.Settings.GetString(Prefs.FREE_REWARD_TOCKEN, ""))
        {
            runtime.Settings.SetString(Prefs.FREE_REWARD_TOCKEN, token);
            OnRewardEarn?.Invoke(this, EventArgs.Empty);
            runtime.Settings.Save();
            yield break;
        }
        OnRewardFailed?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Today's token, "FR_{year}_{month}_{day}" of the local date without leading zeros.</summary>
    public static string GetFreeTocken()
    {
        var today = EngineRuntime.Current.Clock.Wall.Now;
        return "FR_{0}_{1}_{2}".FormatWith(today.Year, today.Month, today.Day);
    }

    public void Dispose()
    {
        Unsubscribe();
        StopRoutine();
        _mgr?.StartProgress(false);
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.OnAdsRewardEarned -= Instance_OnAdsRewardEarned;
        _subscribed.OnAdsShown -= Instance_OnAdsShown;
        _subscribed.OnAdsHidden -= Instance_OnAdsHidden;
        _subscribed.OnAdsShowFailed -= Instance_OnAdsShowFailed;
        _subscribed = null;
    }

    private void StopRoutine()
    {
        if (routine != null) _target.StopRoutine(routine);
        routine = null;
    }
}
