using Pelorin.AdsAnalytics;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Menu;
using Pelorin.Tasks;
using Utils;

namespace Pelorin.Gameplay;

// Around the run: the set-up hooks (ads, volume, task manager, revive screen, level reports), pause and resume,
// replay, menu and settings (through an interstitial where the spacing allows), and the rating prompt.
public sealed partial class GameManager
{
    public const string ReplayPlacement = "replay";
    public const string MenuPlacement = "selector";
    public const string MainSceneName = "MainScene";
    public const string SettingsSceneName = "Settings";
    public const string OptionsSceneName = "Options";

    /// <summary>Real seconds an interstitial reported as shown may take to open, and then to close, before the
    /// scene change goes ahead without it.</summary>
    public float interOpenTimeout = 10f, interCloseTimeout = 120f;

    private AdsManager? _ads;
    private VolumeWatcher? _volumeWatcher;
    private float _currentVolume;
    private bool _interOpened;
    private bool _leaving;

    /// <summary>The master volume as the run last saw it.</summary>
    public float CurrentVolume => _currentVolume;

    /// <summary>The scene change waits for an interstitial to close.</summary>
    public bool WaitingForInterstitial => replayAfterInter || mainSceneAfterInter;

    // ---- set-up hooks ----------------------------------------------------------------------------------

    private void HookCreated()
    {
        SubscribeAds();
        _volumeWatcher = new VolumeWatcher(SceneObject.Runtime.Volume);
        _currentVolume = _volumeWatcher.Volume;
        _volumeWatcher.OnVolumeChanged += VolumeWatcher_OnVolumeChanged;
    }

    /// <summary>Listens to the ads manager once it exists: on the game's first scene it starts in the same first
    /// frame as this controller, after this object was created.</summary>
    private void SubscribeAds()
    {
        if (_ads != null || AdsManager.Instance is not { IsDestroyed: false } ads || ads.SceneObject.Runtime != SceneObject.Runtime) return;
        _ads = ads;
        _ads.OnAdsShown += Instance_OnAdsShown;
        _ads.OnAdsRewardEarned += Instance_OnAdsRewardEarned;
        _ads.OnAdsHidden += Instance_OnAdsHidden;
        _ads.OnAdsShowFailed += Instance_OnAdsShowFailed;
    }

    private void HookBeforeLevel()
    {
        SubscribeAds();
        if (TaskManager.Instanace is { IsDestroyed: false } tm) tm.Pause();
        reviveScreen?.SceneObject.GetComponent<ReviveScreenManager>()?.SetRevive(this);
    }

    private void HookAfterLevel()
    {
        // A practice reports events of its own.
        if (CurrentLevel == null || InPractice) return;
        // Reported once the song is known, with its real id.
        AnalyticsManager.LevelOpened(currentLevelId);
        AnalyticsManager.LevelStarted(currentLevelId, _currentVolume);
    }

    /// <summary>The persistent ads manager must not keep this scene (and its decoded song) alive.</summary>
    private void HookDestroyed()
    {
        if (_ads != null)
        {
            _ads.OnAdsShown -= Instance_OnAdsShown;
            _ads.OnAdsRewardEarned -= Instance_OnAdsRewardEarned;
            _ads.OnAdsHidden -= Instance_OnAdsHidden;
            _ads.OnAdsShowFailed -= Instance_OnAdsShowFailed;
            _ads = null;
        }
        _volumeWatcher?.Dispose();
        _volumeWatcher = null;
    }

    private void VolumeWatcher_OnVolumeChanged()
    {
        if (_volumeWatcher == null) return;
        float volume = _volumeWatcher.Volume;
        Log.Debug(TAG, "Current volume level: {0}".FormatWith(volume));
        if (MathF.Abs(volume - _currentVolume) <= 1e-5f) return;
        AnalyticsManager.SendEventNew(TrackingEvents.Events.app_sound_level_changed, new AnalyticsManager.ParamsBuilder()
            .WithParam(TrackingEvents.Params.track_id, currentLevelId)
            .WithParam(TrackingEvents.Params.direction, volume > _currentVolume ? 1 : 0)
            .Build());
        _currentVolume = volume;
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    private void Report(string name) => AnalyticsManager.SendEventNew(name, new AnalyticsManager.ParamsBuilder()
        .WithParam(TrackingEvents.Params.track_id, currentLevelId).Build());

    public void SetPauseDelegate()
    {
        Report(TrackingEvents.Events.game_pause_touched);
        SetPause();
    }

    public void RemovePauseDelegate()
    {
        Report(TrackingEvents.Events.pause_continue_touched);
        RemovePause();
    }

    public void PauseReplayDelegate()
    {
        Report(TrackingEvents.Events.pause_replay_touched);
        ReplayButton();
    }

    public void PauseMainDelegate()
    {
        Report(TrackingEvents.Events.pause_main_touched);
        MainScreenButton();
    }

    public void CompletionReplayDelegate()
    {
        Report(TrackingEvents.Events.completion_replay_touched);
        ReplayButton();
    }

    public void CompletionMainDelegate()
    {
        Report(TrackingEvents.Events.completion_main_touched);
        MainScreenButton();
    }

    /// <summary>The pause key: pauses a running run (as the pause button does) or continues from the pause screen.</summary>
    private void PauseKey()
    {
        if (OptionsOpen)
        {
            // The pause key closes the options back to the pause screen, unless it was just bound to an action.
            if (!_options!.TookKeyThisFrame) _options.Back();
            return;
        }
        if (IsActive(pauseScreen)) RemovePauseDelegate();
        else if (CanPause) SetPauseDelegate();
    }

    // ---- pause -------------------------------------------------------------------------------------------

    /// <summary>Nothing pauses once the run has ended (the win fade, the revive screen, the end panel) or while
    /// the run is already paused or leaving.</summary>
    public bool CanPause => !gameEnd && !EndPanelShown && !IsActive(reviveScreen) && !IsActive(pauseScreen) && !_leaving && !WaitingForInterstitial;

    public void SetPause()
    {
        if (!CanPause) return;
        gamePaused = true;
        Ninja.SwitchToState(PlayerManager.PlayerState.IDLE);
        Time.Scale = 0f;
        PauseSong();
        var cam = MainCamera.Transform;
        initialCameraPosition = cam.Position;
        initialCameraRotation = cam.Rotation;
        // Paused before the run started, the start prompt would stand under the pause screen's buttons: it
        // shows again when the pause ends.
        tutorialPanel?.SceneObject.SetActive(false);
        pauseScreen?.SceneObject.SetActive(true);
    }

    public void RemovePause()
    {
        if (!IsActive(pauseScreen)) return;
        Time.Scale = tScale;
        tutorialEnd = false;
        tutorialMode = true;
        tutorialPanel?.SceneObject.SetActive(true);
        pauseScreen?.SceneObject.SetActive(false);
    }

    /// <summary>The song halts where it is heard; the next touch's level advance plays it on from there.</summary>
    private void PauseSong() => MainSound?.Pause();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SetPause();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) SetPause();
    }

    // ---- leaving the run ---------------------------------------------------------------------------------

    public void ReplayButton() => Leave(ReplayPlacement, again: true);

    public void MainScreenButton() => Leave(MenuPlacement, again: false);

    private void Leave(string placement, bool again)
    {
        if (_leaving || WaitingForInterstitial) return;
        WinScreenListContainer?.GetComponent<RewardAdsDispatcher>()?.NotifyRewardStarted(-1);
        if (SessionSettings.IsAdsEnabled() && AdsManager.ShowInterstitialAds(placement))
        {
            if (again) replayAfterInter = true;
            else mainSceneAfterInter = true;
            Time.Scale = 1f;
            if (MainSound != null) MainSound.Volume = 0f;
            _interOpened = false;
            StartRoutine(WatchInterstitial(), nameof(WatchInterstitial));
            return;
        }
        StartLeaving(again);
    }

    private void StartLeaving(bool again)
    {
        _leaving = true;
        if (again) StartRoutine(replay(), nameof(replay));
        else StartRoutine(LoadMainScene(), nameof(LoadMainScene));
    }

    /// <summary>Settings: the tuning panel.</summary>
    public void MenuButton()
    {
        if (_leaving) return;
        _leaving = true;
        Time.Scale = 1f;
        SceneObject.Runtime.Scenes.Load(SettingsSceneName);
    }

    private Menu.OptionsScreen? _options;

    /// <summary>Whether the options lie open over the paused run.</summary>
    public bool OptionsOpen => _options != null && !_options.IsDestroyed;

    /// <summary>The player's options, when the game has them: over a paused run they open above the pause
    /// screen and the run waits where it was; from anywhere else they are their own scene.</summary>
    public void OptionsButton()
    {
        if (_leaving || !SceneObject.Runtime.Scenes.Contains(OptionsSceneName)) return;
        if (IsActive(pauseScreen))
        {
            if (!OptionsOpen) _options = Scenes.OptionsScene.Overlay(SceneObject.Runtime, () =>
            {
                _options = null;
                // A new audio offset counts from the resume on: the song starts again where the level stands.
                if (Song != null) Song.AudioOffset = Menu.PlayerOptions.AudioOffset;
            });
            return;
        }
        _leaving = true;
        Time.Scale = 1f;
        SceneObject.Runtime.Scenes.Load(OptionsSceneName);
    }

    public bool HasOptions => SceneObject.Runtime.Scenes.Contains(OptionsSceneName);

    public IEnumerator<object?> replay()
    {
        LoadingScreen?.SetActive(true);
        AnalyticsManager.LevelReplayed(currentLevelId);
        // The next scene must not start under this one's pause.
        Time.Scale = tScale;
        var op = SceneObject.Runtime.Scenes.LoadAsync(Scenes.GameScene.Name);
        while (!op.IsDone) yield return null;
        Time.Scale = tScale;
    }

    public IEnumerator<object?> LoadMainScene()
    {
        ResumeTasks();
        LoadingScreen?.SetActive(true);
        Time.Scale = 1f;
        var op = SceneObject.Runtime.Scenes.LoadAsync(MainSceneName);
        while (!op.IsDone) yield return null;
        Time.Scale = 1f;
    }

    // ---- interstitials -------------------------------------------------------------------------------------

    private void Instance_OnAdsShown(object? sender, EventArgs e) => _interOpened = true;

    private void Instance_OnAdsRewardEarned(object? sender, EventArgs e)
    {
    }

    /// <summary>The ad layer may call from elsewhere: the scene change happens on the main thread.</summary>
    private void Instance_OnAdsHidden(object? sender, EventArgs e) => SceneObject.Runtime.MainThread.Post(ContinueAfterInterstitial);

    /// <summary>An interstitial that was to show but failed: the scene change goes ahead all the same.</summary>
    private void Instance_OnAdsShowFailed(object? sender, EventArgs e) => SceneObject.Runtime.MainThread.Post(ContinueAfterInterstitial);

    private void ContinueAfterInterstitial()
    {
        if (IsDestroyed || !WaitingForInterstitial) return;
        StopRoutine(nameof(WatchInterstitial));
        if (MainSound != null) MainSound.Volume = masterVolume;
        if (replayAfterInter)
        {
            replayAfterInter = false;
            StartLeaving(again: true);
        }
        if (mainSceneAfterInter)
        {
            mainSceneAfterInter = false;
            StartLeaving(again: false);
        }
    }

    /// <summary>No panel waits for an ad for ever: an interstitial that does not open, or does not close, in time
    /// is given up on.</summary>
    private IEnumerator<object?> WatchInterstitial()
    {
        float waited = 0f;
        while (WaitingForInterstitial && !_interOpened && waited < interOpenTimeout)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        waited = 0f;
        while (WaitingForInterstitial && _interOpened && waited < interCloseTimeout)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
        }
        if (!WaitingForInterstitial) yield break;
        Log.Error(TAG, "The interstitial did not {0} in time; going on without it".FormatWith(_interOpened ? "close" : "open"));
        ContinueAfterInterstitial();
    }

    // ---- rating prompt -----------------------------------------------------------------------------------

    /// <summary>Counts run ends: the prompt comes at the fifth counted one, at most once per use of the app and
    /// three times in all.</summary>
    public void ShowRate()
    {
        string tag = TAG + "RAte";
        Log.Debug(tag, "Try to shown rate dlg");
        if (PlayerSettings.GetInt(Prefs.RATE_SHOWN_COUNT_I, 0) > 2)
        {
            Log.Debug(tag, "Too many rates, skip it");
            return;
        }
        long session = Application.UseCount;
        int rated = PlayerSettings.GetInt(Prefs.RATE_LAST_SESSION_I, -1);
        Log.Debug(tag, "Current session: {0}, rated session: {1}".FormatWith(session, rated));
        if (session == rated) return;
        int counter = PlayerSettings.GetInt(Prefs.RATE_COUNTER_I, 0);
        Log.Debug(tag, "Current rate counter: {0}".FormatWith(counter));
        if (counter < 4)
        {
            counter++;
        }
        else
        {
            Log.Debug(tag, "Rate dlg was shown");
            AppraterScript.ShowRaterPopup();
            PlayerSettings.SetInt(Prefs.RATE_SHOWN_COUNT_I, PlayerSettings.GetInt(Prefs.RATE_SHOWN_COUNT_I, 0) + 1);
            PlayerSettings.SetInt(Prefs.RATE_LAST_SESSION_I, unchecked((int)session));
            counter = 0;
        }
        PlayerSettings.SetInt(Prefs.RATE_COUNTER_I, counter);
        PlayerSettings.Save();
    }
}
