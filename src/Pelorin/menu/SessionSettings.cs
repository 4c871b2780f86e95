namespace Pelorin.Menu;

/// <summary>Process-wide flags of the session: advertisements switched off, the in-app offer screen wanted.
/// Not stored; a new process starts with advertisements on and the offer screen wanted.</summary>
public static class SessionSettings
{
    public const string TAG = nameof(SessionSettings);

    public static bool adsDisable;
    public static bool showInAppScreen = true;

    /// <summary>Raised when <see cref="adsDisable"/> changes.</summary>
    public static event EventHandler? OnPremiumStateChanged;

    public static bool IsAdsEnabled() => !adsDisable;

    public static void SetAdsDisabled(bool disabled)
    {
        if (disabled == adsDisable) return;
        adsDisable = disabled;
        OnPremiumStateChanged?.Invoke(null, EventArgs.Empty);
    }

    public static bool NeedShowInAppSceen() => showInAppScreen;

    public static void SetShowInAppScreen(bool show) => showInAppScreen = show;

    /// <summary>Back to the start values, without listeners (a new run of the game in the same process).</summary>
    internal static void Reset()
    {
        adsDisable = false;
        showInAppScreen = true;
        OnPremiumStateChanged = null;
    }
}
