/*
 * Loads, shows and hides the banner through the mediation SDK. A load goes straight to the SDK
 * when the mediation service is available, and otherwise waits in a routine that checks again each
 * frame. Start subscribes to the SDK's banner events, which clear IsLoading, write log lines and
 * report clicks.
 */
using System.Collections;
using Velmora.Core;
using Velmora.Sdk;

namespace Velmora.Ads;

/// <summary>The banner unit; banners always load at the bottom.</summary>
[InjectService]
public sealed class MediationBanner : MediationUnit, IBannerAds
{
    public new const string TAG = nameof(MediationBanner);

    /// <summary>
    /// Set when the SDK is asked to load, and cleared when it reports the banner loaded, failed,
    /// presented or dismissed. Waiting in LazyLoadBanner does not set it.
    /// </summary>
    public bool IsLoading { get; private set; }

    public void LoadBanner(BannerPosition position)
    {
        if (MediationAvailable) _LoadBanner(BannerPosition.BOTTOM);
        else StartRoutine(LazyLoadBanner(), nameof(LazyLoadBanner));
    }

    private IEnumerator LazyLoadBanner()
    {
        while (!MediationAvailable) yield return null;
        _LoadBanner(BannerPosition.BOTTOM);
    }

    private void _LoadBanner(BannerPosition position)
    {
        Log("LoadBanner {0}".Replace("{0}", position.ToString()), LogType.Log);
        IsLoading = true;
        // The SDK has its own position enum, so the value is mapped: TOP stays TOP and anything
        // else becomes BOTTOM.
        Sdk.LoadBanner(HouseBannerSize.Smart, position == BannerPosition.TOP ? HouseBannerPosition.TOP : HouseBannerPosition.BOTTOM);
    }

    public void ShowBanner()
    {
        Report(a => a.LogEvent_Banner_Show());
        Sdk.DisplayBanner();
    }

    public void HideBanner() => Sdk.HideBanner();

    protected override void Start()
    {
        var sdk = Sdk;
        sdk.onBannerAdLoadedEvent += () =>
        {
            IsLoading = false;
            Log("BannerAdLoadedEvent", LogType.Log);
        };
        sdk.onBannerAdLoadFailedEvent += error =>
        {
            IsLoading = false;
            Log("BannerAdLoadFailedEvent " + error.Description, LogType.Log);
        };
        sdk.onBannerAdClickedEvent += () =>
        {
            Log("BannerAdClickedEvent", LogType.Log);
            Report(a => a.LogEvent_Banner_Click());
        };
        sdk.onBannerAdScreenPresentedEvent += () =>
        {
            Log("BannerAdScreenPresentedEvent", LogType.Log);
            IsLoading = false;
        };
        sdk.onBannerAdScreenDismissedEvent += () =>
        {
            IsLoading = false;
            Log("BannerAdScreenDismissedEvent", LogType.Log);
        };
        sdk.onBannerAdLeftApplicationEvent += () => Log("BannerAdLeftApplicationEvent", LogType.Log);
    }
}
