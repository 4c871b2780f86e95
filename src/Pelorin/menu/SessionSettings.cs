using Pelorin.Engine;

namespace Pelorin.Menu;

/// <summary>Flags of the session: advertisements switched off, the in-app offer screen wanted. Not stored; each
/// run of the game (a runtime) starts with advertisements on and the offer screen wanted. The members read and
/// write the flags of the runtime the caller runs in.</summary>
public static class SessionSettings
{
    public const string TAG = nameof(SessionSettings);

    /// <summary>The flags of one runtime.</summary>
    public sealed class Flags
    {
        public bool adsDisable;
        public bool showInAppScreen = true;
        public EventHandler? OnPremiumStateChanged;
    }

    private static Flags F => EngineRuntime.Current.Services.GetOrAdd(_ => new Flags());

    public static bool adsDisable
    {
        get => F.adsDisable;
        set => F.adsDisable = value;
    }

    public static bool showInAppScreen
    {
        get => F.showInAppScreen;
        set => F.showInAppScreen = value;
    }

    /// <summary>Raised when <see cref="adsDisable"/> changes.</summary>
    public static event EventHandler? OnPremiumStateChanged
    {
        add => F.OnPremiumStateChanged += value;
        remove => F.OnPremiumStateChanged -= value;
    }

    public static bool IsAdsEnabled() => !adsDisable;

    public static void SetAdsDisabled(bool disabled)
    {
        var f = F;
        if (disabled == f.adsDisable) return;
        f.adsDisable = disabled;
        f.OnPremiumStateChanged?.Invoke(null, EventArgs.Empty);
    }

    public static bool NeedShowInAppSceen() => showInAppScreen;

    public static void SetShowInAppScreen(bool show) => showInAppScreen = show;
}
