using Pelorin.Engine;

namespace Pelorin.AdsAnalytics;

/// <summary>The in-app button's screen hook: every card drops its pending reward attempt.</summary>
public sealed class InAppViewManager : Component
{
    public const string TAG = nameof(InAppViewManager);

    /// <summary>The button, set in the scene; its press calls <see cref="ShowInAppScene"/>.</summary>
    public SceneObject? InAppButton;

    public void ShowInAppScene() => SceneObject.SendMessageUpwards("NotifyRewardStarted", -1);
}
