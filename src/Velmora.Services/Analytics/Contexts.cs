/*
 * Holds the values that the game sets before it logs an event. EngagementAnalytics and
 * IAPAnalytics read their context from the registry at the moment of sending and do not clear it,
 * so a field keeps its last value until the game overwrites it.
 */
using Velmora.Core;

namespace Velmora.Analytics;

/// <summary>What the game fills in before an advertising event.</summary>
[InjectService]
public sealed class AdsContext
{
    public const string TAG = "AdsContext";

    public const string ADS_TYPE_CONTINUE = "continue";
    public const string ADS_TYPE_DIAMOND = "getdiamond";
    public const string ADS_TYPE_X2DIAMOND = "x2diamond";
    public const string ADS_TYPE_UNLOCKSONG = "unlocksong";
    public const string SONG_ID = "song_id";
    public const string SONG_NAME = "song_name";
    public const string SCREEN = "screen";
    public const string LEVEL = "level";
    public const string TYPE = "type";

    public string? SongId;
    public string? SongName;
    public string? Screen;
    public int Level;
    public string? Type;
}

/// <summary>What the game fills in before an engagement event.</summary>
[InjectService]
public sealed class EngagementContext
{
    public const string TAG = "EngagementContext";

    /// <summary>
    /// Text left unset is null, while an unset number is 0 and is sent as a real 0.
    /// AttributionService drops the null entries but not the zeros.
    /// </summary>
    public string? SongId;
    public string? SongName;
    public string? SongType;
    public int Level;
    public string? ItemSource;
    public string? Unlock;
    /// <summary>
    /// Handed on as the array itself under "content_id"; turning it into text is left to the back
    /// end.
    /// </summary>
    public string[]? ContentIDs;
    public string? PlayType;
    public int Progress;
    public int Score;
    public int PlayTime;
    public int NoteMidi;
    public int PlayTimeMidi;
    public int Currency;
    public string? CurrencyType;
    public string? Challenge;
    public string? Obstacle;
    public string? AbleToContinue;
    public int NumAccumulate;
    public int ResponseTime;
}

/// <summary>What the game fills in before a purchase event.</summary>
[InjectService]
public sealed class IAPContext
{
    public const string TAG = "IAPContext";

    public string? Name;
    public string? Screen;
    public int Count;
    public int Time;
    public string? TransactionId;
    public string? ProductId;
    public string? Price;
    /// <summary>
    /// Text here, whereas EngagementContext.Currency is a number, though both are sent under the
    /// key "currency".
    /// </summary>
    public string? Currency;
    public string? Reason;
}
