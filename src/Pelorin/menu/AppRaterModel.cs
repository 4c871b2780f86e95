/*
 * Plain mutable settings with defaults and no logic: each property reads and writes the public
 * field of the same name, so a change through either is seen through both. Nothing is validated or
 * raised on a change.
 */
namespace Pelorin.Menu;

/// <summary>The native rating dialog's configuration: its texts, the store id and the thresholds handed to
/// the native side.</summary>
public sealed class AppRaterModel
{
    public const string TAG = nameof(AppRaterModel);

    /// <summary>
    /// Yes is 0, so a zeroed value means Yes, the reverse of a bool cast to a number.
    /// </summary>
    public enum Show
    {
        Yes = 0,
        No = 1,
    }

    public enum Options
    {
        TwoButtons = 0,
        ThreeButtons = 1,
    }

    /// <summary>
    /// The stored number is one less than the name: Three is 2. Code that needs the count from a
    /// cast has to add 1.
    /// </summary>
    public enum Number
    {
        One = 0,
        Two = 1,
        Three = 2,
        Four = 3,
        Five = 4,
        Six = 5,
        Seven = 6,
        Eight = 7,
        Nine = 8,
        Ten = 9,
    }

    /// <summary>
    /// Kept as text because a numeric type would drop leading zeros.
    /// </summary>
    public string appid = "00000000";
    public string reviewTitle = "Rate ProductName";
    public string reviewMessage = "Will you mind giving a minute to rate this app?";
    public string rateNowTitle = "Rate Now";
    public string rateLaterTitle = "Rate Later";
    public string neverRemindTitle = "Never Remind Me";
    public Show shouldAlwaysShow = Show.Yes;
    /// <summary>
    /// Independent of numberOfButtons: setting one does not update the other. The defaults agree,
    /// false with TwoButtons.
    /// </summary>
    public bool isThirdButton;
    public Show shouldAutoShow = Show.Yes;
    /// <summary>
    /// One is stored as 0, so this default equals the enum's zero value.
    /// </summary>
    public Number numberOfDays = Number.One;
    public Number numberOfGamePlays = Number.One;
    public Options numberOfButtons = Options.TwoButtons;

    public string Appid { get => appid; set => appid = value; }
    public string ReviewTitle { get => reviewTitle; set => reviewTitle = value; }
    public string ReviewMessage { get => reviewMessage; set => reviewMessage = value; }
    public string RateNowTitle { get => rateNowTitle; set => rateNowTitle = value; }
    public string RateLaterTitle { get => rateLaterTitle; set => rateLaterTitle = value; }
    public string NeverRemindTitle { get => neverRemindTitle; set => neverRemindTitle = value; }
    public Show ShouldAlwaysShow { get => shouldAlwaysShow; set => shouldAlwaysShow = value; }
    public bool IsThirdButton { get => isThirdButton; set => isThirdButton = value; }
    public Show ShouldAutoShow { get => shouldAutoShow; set => shouldAutoShow = value; }
    public Number NumberOfDays { get => numberOfDays; set => numberOfDays = value; }
    public Number NumberOfGamePlays { get => numberOfGamePlays; set => numberOfGamePlays = value; }
    public Options NumberOfButtons { get => numberOfButtons; set => numberOfButtons = value; }
}
