using System.Collections;
using System.Numerics;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Tasks;
using Utils;
using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Menu;

/// <summary>The screen shown while the game scene opens: a turning spinner, and while the chosen song's audio
/// is not on the device yet, the download's progress. The download runs through the task manager; the screen
/// waits for the file (never blocking a frame) up to <see cref="MaxWaitSeconds"/>.</summary>
public sealed class LoadingScreenManager : Component
{
    public const string TAG = "LoadingScreenManager";

    public Transform? Progress;
    public float rotationSpeed = 200f;
    public UIText? Status;
    public UIText? SongName;
    public UIImage? ProgressBar;

    /// <summary>Longest wait for a missing song's audio.</summary>
    public float MaxWaitSeconds = 30f;

    /// <summary>When the audio cannot be had in time: open the game anyway (it plays what it can) instead of
    /// reporting a failure.</summary>
    public bool OpenWithoutAudio;

    /// <summary>Called with a message when the song's audio could not be had and the game is not opened.</summary>
    public Action<string>? Failed;

    private bool _downloadFailed;
    private string _soundPath = "";

    public bool IsOpening { get; private set; }

    protected override void Update()
    {
        if (Progress == null) return;
        float step = -rotationSpeed * SceneObject.Runtime.Clock.UnscaledDeltaTime;
        Progress.LocalRotation = Quaternion.Normalize(Progress.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step * MathF.PI / 180f));
    }

    /// <summary>Shows the screen and opens the game scene once the song's audio is on the device.</summary>
    public void OpenGame(LevelData? level)
    {
        SceneObject.SetActive(true);
        if (IsOpening) return;
        IsOpening = true;
        StartRoutine(Open(level), "Open");
    }

    private IEnumerator Open(LevelData? level)
    {
        if (SongName != null) SongName.Text = level?.name ?? "";
        SetStatus(Texts.Get("loading.status"), -1f);
        if (level != null && !JsonHandler.FileExist(level.source))
        {
            yield return WaitForAudio(level);
            if (!JsonHandler.FileExist(level.source) && !OpenWithoutAudio)
            {
                IsOpening = false;
                var message = Texts.Format("loading.failed", level.name);
                Log.Error(TAG, "Song {0} has no audio on the device after the wait; back to the list".FormatWith(level.id));
                Failed?.Invoke(message);
                yield break;
            }
        }
        SetStatus(Texts.Get("loading.status"), -1f);
        // The screen draws once more before the new scene replaces it.
        yield return null;
        var op = ScreenFader.LoadScene(SceneObject.Runtime, Scenes.GameScene.Name);
        while (!op.IsDone) yield return WaitForEndOfFrame.Instance;
    }

    private IEnumerator WaitForAudio(LevelData level)
    {
        _downloadFailed = false;
        _soundPath = level.GetSoundCachePath() ?? "";
        var manager = TaskManager.Instanace;
        if (manager == null || manager.IsDestroyed) yield break;
        manager.Resume();
        manager.OnTaskCompleted += OnTaskCompleted;
        try
        {
            manager.AddTask(new ValidatePackTask(level).WithPriority(Priority.ExtraHight));
            // A transfer takes wall-clock time, also in a headless run whose frames go faster than real time.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!JsonHandler.FileExist(level.source) && !_downloadFailed && waited.Elapsed.TotalSeconds < MaxWaitSeconds)
            {
                float p = 0f;
                foreach (var t in manager.GetRunningTasks())
                    if (t is DownloadFileTask d && t is not ExtractAndroidResourcesTask && d.Path == _soundPath) p = d.Progress;
                SetStatus(Texts.Get("loading.downloading"), p);
                yield return null;
            }
        }
        finally
        {
            manager.OnTaskCompleted -= OnTaskCompleted;
        }
    }

    private void OnTaskCompleted(object? sender, TaskCompleteEventArgs e)
    {
        // The download itself, not the copy out of an Android package that comes before it.
        if (e.Task is DownloadFileTask d && e.Task is not ExtractAndroidResourcesTask && d.Path == _soundPath
            && d.GetResult() == Result.Failed) _downloadFailed = true;
    }

    private void SetStatus(string text, float progress)
    {
        if (Status != null) Status.Text = progress >= 0f ? "{0}  {1} %".FormatWith(text, (int)(progress * 100f)) : text;
        if (ProgressBar != null)
        {
            // The bar sits in its track; both show only while a download runs.
            var track = ProgressBar.Transform.Parent?.SceneObject ?? ProgressBar.SceneObject;
            track.SetActive(progress >= 0f);
            ProgressBar.FillAmount = Math.Clamp(progress, 0f, 1f);
        }
    }

    protected override void OnDisable()
    {
        IsOpening = false;
    }
}
