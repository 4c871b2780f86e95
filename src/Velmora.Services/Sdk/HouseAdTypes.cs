using System.Globalization;
using Pelorin.Engine;

namespace Velmora.Sdk;

/// <summary>An error of the ad network: a code and a description.</summary>
public sealed class HouseAdError
{
    public const string TAG = "HouseAdError";

    /// <summary>Show failed: no ad to show.</summary>
    public const int NoAdsToShow = 509;
    /// <summary>Load failed: no fill.</summary>
    public const int NoFill = 606;
    /// <summary>Load or show before initialisation.</summary>
    public const int NotInitialized = 508;

    public HouseAdError(int code, string description)
    {
        Code = code;
        Description = description;
    }

    public int Code { get; }
    public string Description { get; }

    public override string ToString() => Code.ToString(CultureInfo.InvariantCulture) + " " + Description;
}

public sealed class HouseAdPlacement
{
    public const string TAG = "HouseAdPlacement";

    public HouseAdPlacement(string placementName, string rewardName, int rewardAmount)
    {
        PlacementName = placementName;
        RewardName = rewardName;
        RewardAmount = rewardAmount;
    }

    public string PlacementName { get; }
    public string RewardName { get; }
    public int RewardAmount { get; }
}

public enum HouseBannerSize
{
    Smart,
}

public enum HouseBannerPosition
{
    TOP = 1,
    BOTTOM = 2,
}

/// <summary>What a house ad promotes (another song of the catalogue).</summary>
public sealed record HouseAdCreative(string Title, string Subtitle);

/// <summary>How the house network behaves. Read from the settings store at start-up (keys below), and
/// changeable in code. Times are real seconds.</summary>
public sealed class HouseAdSettings
{
    public const string TAG = "HouseAdSettings";

    public const string LatencyKey = "housead_latency";
    public const string FillRateKey = "housead_fill";
    public const string ShowErrorKey = "housead_show_error";
    public const string VideoSecondsKey = "housead_video_seconds";

    public float LatencySeconds = 1f;
    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public float FillRate = 1f;
    /// <summary>When not 0, every show fails with this code.</summary>
    public int ShowFailureCode;
    public float VideoSeconds = 15f;
    /// <summary>When false, the reward callback follows the close callback.</summary>
    public bool RewardBeforeClose = true;
    public float RewardedRetrySeconds = 10f;
    public int Seed = 1;
    /// <summary>An interstitial's show is taken and then nothing happens: it never opens, fails or closes (a
    /// network that hangs).</summary>
    public bool InterstitialNeverOpens;

    public static HouseAdSettings FromStore(SettingsStore s) => new()
    {
        LatencySeconds = Math.Max(0f, s.GetFloat(LatencyKey, 1f)),
        FillRate = Math.Clamp(s.GetFloat(FillRateKey, 1f), 0f, 1f),
        ShowFailureCode = s.GetInt(ShowErrorKey, 0),
        VideoSeconds = Math.Max(0f, s.GetFloat(VideoSecondsKey, 15f)),
    };
}

internal enum HouseAdKind
{
    Interstitial,
    Rewarded,
}
