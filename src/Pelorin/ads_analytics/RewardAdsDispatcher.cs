using Pelorin.Engine;

namespace Pelorin.AdsAnalytics;

/// <summary>On the container of song cards: keeps one pending reward attempt at a time by telling every card
/// below that an attempt started ("RewardStarted" with the song's identifier, -1 for none).</summary>
public sealed class RewardAdsDispatcher : Component
{
    public const string TAG = nameof(RewardAdsDispatcher);
    public const string RewardStartedMessage = "RewardStarted";

    public void NotifyRewardStarted(int levelID) => SceneObject.BroadcastMessage(RewardStartedMessage, levelID);
}
