/*
 * Declares the contracts through which callers drive interstitial, rewarded-video and banner ads,
 * plus the placement data and banner edge they use. A caller adds handlers to the callback
 * properties and then asks for a show. The show methods return nothing, so the outcome arrives
 * through those handlers.
 */
using Velmora.Analytics;

namespace Velmora.Ads;

public sealed class AdPlacement
{
    public const string TAG = "AdPlacement";

    public string? PlacementName;
    public string? RewardName;
    public int RewardAmount;
}

public enum BannerPosition
{
    TOP = 1,
    BOTTOM = 2,
}

/// <summary>An interstitial ad unit. Callback members hold multicast callbacks; add a handler with +=.</summary>
public interface IInterstitialAds
{
    void LoadInterstitial();
    void ShowInterstitial();
    void ShowInterstitial(string placementName);
    AdsContext Context { get; }
    Action<string>? onInterstitialAdLoadFailedEvent { get; set; }
    Action<string>? onInterstitialAdShowFailedEvent { get; set; }
    Action? onInterstitialAdShowSucceededEvent { get; set; }
    Action? onInterstitialAdReadyEvent { get; set; }
    bool IsInterstitialReady { get; }
    Action? onInterstitialAdClosedEvent { get; set; }
    bool IsLoading { get; }
}

/// <summary>A rewarded-video ad unit.</summary>
public interface IVideoAds
{
    void ShowRewardedVideo();
    void ShowRewardedVideo(string adPlacement);
    bool RewardedVideoAvailability { get; }
    AdsContext Context { get; }
    Action? onVideoAdsOpenedEvent { get; set; }
    Action? onVideoAdsClosedEvent { get; set; }
    /// <summary>
    /// The arguments are placement name, reward name and reward amount, in that order.
    /// </summary>
    Action<string, string, int>? onVideoAdRewardedEvent { get; set; }
    /// <summary>
    /// The argument can be null, when the SDK turns out to have no video although no wait problem
    /// was found.
    /// </summary>
    Action<string?>? onVideoAdShowFailedEvent { get; set; }
    AdPlacement? GetPlacement(string placementName);
    bool IsLoading { get; }
}

/// <summary>A banner ad unit.</summary>
public interface IBannerAds
{
    void LoadBanner(BannerPosition position);
    void HideBanner();
    void ShowBanner();
    bool IsLoading { get; }
}
