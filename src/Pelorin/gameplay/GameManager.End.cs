using System.Numerics;
using Level;
using Pelorin.AdsAnalytics;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Tasks;
using Utils;

namespace Pelorin.Gameplay;

// The end of a run: results and best values, the end sequence (revive screen or the win fade), continue and
// give-up, and the completion panel.
public sealed partial class GameManager : ReviveScreenManager.IRevive
{
    /// <summary>Cutoff that muffles the song after a loss.</summary>
    public const float DieCutoff = 350f;
    /// <summary>Cutoff of an open filter.</summary>
    public const float OpenCutoff = 22000f;
    /// <summary>Seconds of the win fade: silent after 2, the panel at 3.</summary>
    public const float WinFadeSeconds = 2f, WinPanelSeconds = 3f;

    /// <summary>The progress bar's value (the renderer's progress clamped to 0..1 when there is no bar).</summary>
    public float ProgressValue => LevelProgress != null ? LevelProgress.Value : Math.Clamp(_renderer?.GetProgress() ?? 0f, 0f, 1f);

    /// <summary>The end panel shows (the run is over for good).</summary>
    public bool EndPanelShown => buttonsPanel != null && buttonsPanel.ActiveInHierarchy;

    /// <summary>Ends the run, lost (<paramref name="failed"/>) or won, stores the song's best values and starts
    /// the end sequence.</summary>
    public void GameEnd(bool failed)
    {
        // A win and a miss can both come in the last line's frame; the first one decides.
        if (gameEnd) return;
        // A practice's losses and ends are its own: nothing is stored, counted or reported as a run's.
        if (PracticeTakesEnd(failed)) return;
        gameEnd = true;
        RunFailed = failed;
        // The level stops where it is at once.
        gamePaused = true;
        isMoving = false;
        float seconds = Time.SinceSceneLoad;
        if (failed)
        {
            AnalyticsManager.LevelFailed(currentLevelId, seconds, ProgressValue);
            FailSound?.Play();
            Ninja.SwitchToState(PlayerManager.PlayerState.FAIL);
            if (DieFilter != null) DieFilter.CutoffFrequency = DieCutoff;
        }
        else
        {
            AnalyticsManager.LevelCompleted(currentLevelId, seconds);
            // A won run played the whole song. The bar stops at the last line's centre, a hair short of the
            // end (a song of one line has no distance at all), so the win fills it.
            if (LevelProgress != null) LevelProgress.Value = 1f;
        }

        float progress = failed ? ProgressValue : 1f;
        // Another player's run watched from a board is not the player's own best.
        if (ReplayPlayback.Foreign(SceneObject.Runtime))
        {
            RunEnded?.Invoke(failed);
            StartRoutine(NotifyGameEnd(failed), nameof(NotifyGameEnd));
            return;
        }
        string progressKey = Prefs.LEVEL_PROGRESS_X.FormatWith(currentLevelId);
        // A stored progress that is no number (a hand-edited "NaN") would never be beaten: it counts as none.
        float stored = PlayerSettings.GetFloat(progressKey, 0f);
        float old = float.IsNaN(stored) ? 0f : Math.Clamp(stored, 0f, 1f);
        Log.Debug("ZZZ", "Level complete: {0}, old progress: {1}".FormatWith(progress, old));
        if (old < progress) PlayerSettings.SetFloat(progressKey, progress);

        string scoreKey = Prefs.LEVEL_SCORE_X.FormatWith(currentLevelId);
        if (PlayerSettings.GetInt(scoreKey, 0) < score) PlayerSettings.SetInt(scoreKey, score);

        string comboKey = Prefs.LEVEL_COMBO_X.FormatWith(currentLevelId);
        if (PlayerSettings.GetInt(comboKey, 0) < maxCombo) PlayerSettings.SetInt(comboKey, maxCombo);

        PlayerSettings.Save();
        Log.Note(TAG, "Run of song {0} {1} after {2:0.0} s".FormatWith(currentLevelId, failed ? "lost" : "won", seconds));
        RunEnded?.Invoke(failed);
        StartRoutine(NotifyGameEnd(failed), nameof(NotifyGameEnd));
    }

    /// <summary>The end sequence: after a loss the revive screen while continues remain, else the result; after a
    /// win the song fades out over two seconds and the panel shows at three.</summary>
    public IEnumerator<object?> NotifyGameEnd(bool failed)
    {
        LevelProgressFx?.Stop();
        var overlay = gameOverScreen?.GetComponent<UIImage>();
        if (overlay != null) overlay.Color = overlay.Color.WithAlpha(0f);
        gameOverScreen?.SetActive(true);

        if (failed)
        {
            gamePaused = true;
            if (gameOverScreen == null || !gameOverScreen.ActiveInHierarchy)
            {
                DieScreen?.SetActive(true);
                yield return new WaitForSeconds(1f);
            }
            if (reviveCount >= 1)
            {
                reviveScreen?.SceneObject.SetActive(true);
                reviveCount--;
                yield break;
            }
            ResumeTasks();
            if (gameOverScreen != null && !gameOverScreen.ActiveInHierarchy)
            {
                gameOverScreen.SetActive(true);
                PlayOverlayAnimation();
                yield return new WaitForSeconds(1f);
            }
            MainSound?.Stop();
            if (DieFilter != null) DieFilter.CutoffFrequency = OpenCutoff;
        }
        else
        {
            Ninja.SwitchToState(PlayerManager.PlayerState.WIN);
            gamePaused = true;
            gameEnd = true;
            ResumeTasks();
            float t = 0f;
            bool played = false;
            while (true)
            {
                if (t >= WinPanelSeconds)
                {
                    if (MainSound != null)
                    {
                        MainSound.Stop();
                        MainSound.Volume = masterVolume;
                    }
                    break;
                }
                t += Time.DeltaTime;
                if (MainSound != null) MainSound.Volume = masterVolume * (1f - MathF.Min(1f, t / WinFadeSeconds));
                if (t > WinFadeSeconds && !played)
                {
                    played = true;
                    PlayOverlayAnimation();
                }
                yield return WaitForEndOfFrame.Instance;
            }
        }
        ShowEndPanel();
    }

    /// <summary>The end overlay darkens the scene behind the panel.</summary>
    private void PlayOverlayAnimation()
    {
        var overlay = gameOverScreen?.GetComponent<UIImage>();
        overlay?.FadeTo(EndOverlayAlpha, 0.5f).SetUnscaled();
    }

    /// <summary>Alpha the end overlay fades in to.</summary>
    public const float EndOverlayAlpha = 0.45f;

    private static void ResumeTasks()
    {
        if (TaskManager.Instanace is { IsDestroyed: false } tm) tm.Resume();
    }

    /// <summary>The result: the song list of suggestions, the panel with name, scores, combos and stars, then the
    /// rating prompt's count.</summary>
    private void ShowEndPanel()
    {
        SuggestSongs();
        Hud?.SceneObject.SetActive(false);
        buttonsPanel?.SetActive(true);
        var win = buttonsPanel?.GetComponent<WinScreenManager>();
        if (win != null)
        {
            win.SetLevelId(currentLevelId);
            win.SetScore(score);
            win.SetCombo(maxCombo);
            win.SetLevelProgress(ProgressValue);
        }
        ShowRate();
    }

    // ---- continue and give up --------------------------------------------------------------------------

    /// <summary>Continues the lost run: the lost line comes back half a second of travel ahead with its tiles
    /// unlanded, the lines before it go, and the run waits for a touch in tutorial mode.</summary>
    public void Revive()
    {
        gameOverScreen?.SetActive(false);
        DieScreen?.SetActive(false);
        reviveScreen?.SceneObject.SetActive(false);
        LevelProgressFx?.Play();

        cameraCurrentLerpTime = 0f;
        var cam = MainCamera.Transform;
        cam.Position = cameraTutorialMode;
        cam.Rotation = Pitch(6.1f);
        // The move back into the game pose starts from here, not from wherever the camera last started.
        initialCameraPosition = cam.Position;
        initialCameraRotation = cam.Rotation;
        tutorialPanel?.SceneObject.SetActive(true);

        revived = true;
        tutorialMode = true;
        gameEnd = false;
        RunFailed = false;
        tutorialEnd = false;
        intro = false;

        Ninja.SwitchToState(PlayerManager.PlayerState.RESTORE);

        if (_renderer == null) return;
        var p = _renderer.GetCurrentLine();
        if (p != null)
        {
            p.RemoveProperty(Properties.PROPERTY_COLLISION_DETECTED_B);
            for (int i = 0; i < p.GetTargetsCount(); i++)
            {
                var t = p.GetTarget(i);
                if (t.GetProperty(Properties.PROPERTY_GAME_OBJECT_GO) is SceneObject placed)
                    placed.GetComponent<PlatformController>()?.ResetLook();
                t.RemoveProperty(Properties.PROPERTY_COLLISION_DETECTED_B);
            }
        }
        reviveDist = gameSpeed * 0.5f;
        _renderer.Translate(reviveDist);
        _renderer.TrimTo(p);
        // Moving the level back raises the renderer's line events, which end a continue's first jump; it starts here.
        revived = true;

        float z = Ninja.Transform.Position.Z;
        var root = poolObject.Transform;
        for (int i = root.ChildCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || child.Transform.Position.Z >= z - playerPhxScale * 0.5f) continue;
            var tc = child.GetComponent<TargetController>();
            if (tc != null) tc.Despawn();
            else child.SetActive(false);
        }
        root.Position += root.Forward * reviveDist;

        if (PlayerPlatform != null)
        {
            PlayerPlatform.SceneObject.SetActive(true);
            var pp = PlayerPlatform.Position;
            PlayerPlatform.Position = new Vector3(pp.X, pp.Y, z);
        }

        if (MainSound != null)
        {
            MainSound.Stop();
            MainSound.Time = MathF.Abs(root.Position.Z) / gameSpeed;
        }
        NormalizeSound();
    }

    /// <summary>The player gave up on the revive screen: the result shows at once.</summary>
    public void Break()
    {
        gameOverScreen?.SetActive(true);
        reviveScreen?.SceneObject.SetActive(false);
        reviveCount = 0;
        StartRoutine(NotifyGameEnd(true), nameof(NotifyGameEnd));
    }

    public void MuteSound() => MainSound?.Stop();

    public void NormalizeSound()
    {
        if (DieFilter != null) DieFilter.CutoffFrequency = OpenCutoff;
    }

    /// <summary>Ends a scene in which no run can take place (no song, or a song without lines): the end panel
    /// says why and offers the way on; nothing is stored or counted.</summary>
    private void EndWithoutRun(string message)
    {
        gameEnd = true;
        gamePaused = true;
        tutorialPanel?.SceneObject.SetActive(false);
        if (endMessage != null)
        {
            endMessage.Text = message;
            endMessage.SceneObject.SetActive(true);
        }
        SuggestSongs();
        Hud?.SceneObject.SetActive(false);
        buttonsPanel?.SetActive(true);
        RunEnded?.Invoke(false);
    }
}
