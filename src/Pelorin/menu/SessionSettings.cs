using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>Flags of the process, not stored: whether advertisements are off and whether the in-app offer
/// screen is wanted.</summary>
public sealed class SessionSettings : Component
{
    public const string TAG = nameof(SessionSettings);

    public static bool adsDisable;
    public static bool showInAppScreen = true;

    /// <summary>Raised when <see cref="adsDisable"/> changes (no sender, empty arguments).</summary>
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
}
