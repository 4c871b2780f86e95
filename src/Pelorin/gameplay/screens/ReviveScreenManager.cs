using Pelorin.AdsAnalytics;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Menu;

namespace Pelorin.Gameplay;

/// <summary>The revive screen: a three-second countdown (on real seconds) during which the player may continue
/// the lost run by watching a rewarded ad, then the give-up button. Talks to the run through <see cref="IRevive"/>.</summary>
public sealed class ReviveScreenManager : Component
{
    public const string TAG = nameof(ReviveScreenManager);
    public const string Placement = "revive";
    public const string StartTrigger = "Start";

    /// <summary>What the revive screen expects of the run.</summary>
    public interface IRevive
    {
        /// <summary>The player gave up: end the run and go on to the end panel.</summary>
        void Break();

        /// <summary>Continue the run from where it was lost.</summary>
        void Revive();

        /// <summary>Stop the song while a rewarded ad plays.</summary>
        void MuteSound();

        /// <summary>Lift the muffling that the loss switched on.</summary>
        void NormalizeSound();
    }

    public SceneObject? Progress;
    public UIText? ProgressText;
    public CountdownRing? ProgressAnimator;
    public SceneObject? RewardErrorScreen;
    public SceneObject? ContinueLabel, AdsButton;
    public UIButton? ReviveBtn;
    public UIButton? NoThxBtn;

    private IRevive? _revive;
    private RewardHelper? _rhelper;
    private bool _wired;

    /// <summary>The run this screen talks to (set before the game's first frame).</summary>
    public void SetRevive(IRevive? revive) => _revive = revive;

    public RewardHelper? PendingReward => _rhelper;

    protected override void Start()
    {
        if (_wired) return;
        _wired = true;
        NoThxBtn?.OnClick.AddListener(OnGiveUp);
        ReviveBtn?.OnClick.AddListener(OnContinue);
        SessionSettings.OnPremiumStateChanged += SessionSettings_OnPremiumStateChanged;
    }

    protected override void OnDestroy()
    {
        if (_wired) SessionSettings.OnPremiumStateChanged -= SessionSettings_OnPremiumStateChanged;
    }

    private void SessionSettings_OnPremiumStateChanged(object? sender, EventArgs e)
    {
    }

    protected override void OnEnable()
    {
        StopRoutine(nameof(Countdown));
        StartRoutine(Countdown(SessionSettings.IsAdsEnabled() ? 3 : 0), nameof(Countdown));
        if (ReviveBtn != null) ReviveBtn.Interactable = true;
    }

    protected override void OnDisable()
    {
        _rhelper?.Dispose();
        _rhelper = null;
    }

    /// <summary>Counts down on real seconds: a slowed or stopped game clock does not stretch it.</summary>
    private IEnumerator<object?> Countdown(int counter)
    {
        if (counter > 0)
        {
            Progress?.SetActive(true);
            ProgressAnimator?.SetTrigger(StartTrigger);
            NoThxBtn?.SceneObject.SetActive(false);
        }
        while (counter > 0)
        {
            if (ProgressText != null) ProgressText.Text = counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            counter--;
            yield return new WaitForSecondsRealtime(1f);
        }
        if (ProgressText != null) ProgressText.Text = "0";
        Progress?.SetActive(false);
        NoThxBtn?.SceneObject.SetActive(true);
        _revive?.NormalizeSound();
    }

    /// <summary>Whether the countdown is over (the give-up button shows).</summary>
    public bool CountdownDone => NoThxBtn != null && NoThxBtn.SceneObject.ActiveSelf && (Progress == null || !Progress.ActiveSelf);

    private void OnGiveUp() => _revive?.Break();

    private void OnContinue()
    {
        if (!SessionSettings.IsAdsEnabled())
        {
            _revive?.NormalizeSound();
            _revive?.Revive();
            return;
        }
        if (ReviveBtn != null) ReviveBtn.Interactable = false;
        _rhelper?.Dispose();
        var helper = new RewardHelper(this, Placement, ReviveBtn?.SceneObject.GetComponentInChildren<AdsButtonManager>(true));
        helper.Init();
        _rhelper = helper;
        helper.OnRewardShown += (_, _) => _revive?.MuteSound();
        helper.OnRewardEarn += (_, _) => _revive?.Revive();
        helper.OnRewardFailed += (_, _) =>
        {
            RewardErrorScreen?.SetActive(true);
            if (ReviveBtn != null) ReviveBtn.Interactable = true;
        };
        helper.OnRewardHide += (_, _) =>
        {
            if (ReviveBtn != null) ReviveBtn.Interactable = true;
        };
        helper.ShowReward();
    }

    public void HideRewardError() => RewardErrorScreen?.SetActive(false);

    public void CheckAds()
    {
    }
}

/// <summary>The countdown's animation: on the "Start" trigger a ring empties once per real second, in step with
/// the number shown.</summary>
public sealed class CountdownRing : Component
{
    public const string TAG = nameof(CountdownRing);

    public UIImage? Ring;
    private float _startedAt = -1f;

    public void SetTrigger(string name)
    {
        if (name == ReviveScreenManager.StartTrigger) _startedAt = Time.UnscaledElapsed;
    }

    protected override void Update()
    {
        if (Ring == null || _startedAt < 0f) return;
        float t = Time.UnscaledElapsed - _startedAt;
        Ring.FillAmount = 1f - (t - MathF.Floor(t));
    }
}
