using Pelorin.AdsAnalytics;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Gameplay;

// The end of a run: the song goes muffled on a loss, best progress, score and combo are stored, the run stops.
public sealed partial class GameManager
{
    /// <summary>Cutoff that muffles the song after a loss.</summary>
    public const float DieCutoff = 350f;

    /// <summary>The progress bar's value (the renderer's progress clamped to 0..1 when there is no bar).</summary>
    public float ProgressValue => LevelProgress != null ? LevelProgress.Value : Math.Clamp(_renderer?.GetProgress() ?? 0f, 0f, 1f);

    /// <summary>Ends the run, lost (<paramref name="failed"/>) or won, and stores the song's best values.</summary>
    public void GameEnd(bool failed)
    {
        // A win and a miss can both come in the last line's frame; the first one decides.
        if (gameEnd) return;
        gameEnd = true;
        RunFailed = failed;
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
        string progressKey = Prefs.LEVEL_PROGRESS_X.FormatWith(currentLevelId);
        float old = Math.Clamp(PlayerSettings.GetFloat(progressKey, 0f), 0f, 1f);
        Log.Debug("ZZZ", "Level complete: {0}, old progress: {1}".FormatWith(progress, old));
        if (old < progress) PlayerSettings.SetFloat(progressKey, progress);

        string scoreKey = Prefs.LEVEL_SCORE_X.FormatWith(currentLevelId);
        if (PlayerSettings.GetInt(scoreKey, 0) < score) PlayerSettings.SetInt(scoreKey, score);

        string comboKey = Prefs.LEVEL_COMBO_X.FormatWith(currentLevelId);
        if (PlayerSettings.GetInt(comboKey, 0) < maxCombo) PlayerSettings.SetInt(comboKey, maxCombo);

        PlayerSettings.Save();
        Log.Note(TAG, "Run of song {0} {1} after {2:0.0} s".FormatWith(currentLevelId, failed ? "lost" : "won", seconds));
        StopRun(failed ? "Missed!" : "Song complete!");
        RunEnded?.Invoke(failed);
    }

    /// <summary>Stops the level where it is and shows the result on the HUD.</summary>
    private void StopRun(string title)
    {
        gamePaused = true;
        isMoving = false;
        LevelProgressFx?.Stop();
        if (!RunFailed) Ninja.SwitchToState(PlayerManager.PlayerState.WIN);
        StartRoutine(RunOutMusic(RunFailed));
        float progress = RunFailed ? ProgressValue : 1f;
        int stars = Common.GetStarCount(progress);
        int percent = (int)MathF.Floor(progress * 100f);
        ShowResult("{0}\n{1}%   {2}\nScore {3}\nBest combo {4}".FormatWith(
            title, percent, new string('★', stars) + new string('☆', 3 - stars), score, maxCombo));
    }

    private void ShowResult(string text)
    {
        if (resultLabel != null)
        {
            resultLabel.Text = text;
            resultLabel.SceneObject.SetActive(true);
        }
        resultPanel?.SetActive(true);
    }

    /// <summary>After a win the song fades out over two seconds; after a loss it plays on muffled for a second.
    /// Then it stops and the filter opens again.</summary>
    private IEnumerator<object?> RunOutMusic(bool failed)
    {
        if (MainSound == null) yield break;
        if (failed)
        {
            yield return new WaitForSeconds(1f);
        }
        else
        {
            float t = 0f;
            while (t < 2f)
            {
                t += Time.DeltaTime;
                MainSound.Volume = masterVolume * (1f - MathF.Min(1f, t * 0.5f));
                yield return null;
            }
        }
        MainSound.Stop();
        MainSound.Volume = masterVolume;
        if (DieFilter != null) DieFilter.CutoffFrequency = 22000f;
    }

    /// <summary>Ends a scene in which no run can take place (no song, or a song without lines); nothing is stored.</summary>
    private void EndWithoutRun(string message)
    {
        gameEnd = true;
        gamePaused = true;
        tutorialPanel?.SceneObject.SetActive(false);
        ShowResult(message);
        RunEnded?.Invoke(false);
    }
}
