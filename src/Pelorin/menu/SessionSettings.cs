using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>Process-wide flags: advertisements disabled, in-app screen wanted. Not persisted.</summary>
public sealed class SessionSettings : Component
{
    public const string TAG = nameof(SessionSettings);

    private static bool adsDisable;
    private static bool showInAppScreen = true;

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
