using System.Collections;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Utils;

namespace Pelorin.Menu;

/// <summary>Plays one song's audio at a time in the menu, on "StartPreview" from a card or the list, and tells
/// every card below it which song plays ("PreviewStarted") and when it stopped ("PreviewStopped"). The audio is
/// decoded off the main thread from the file on the device; a song whose audio is not there is not previewed
/// (its card offers no preview until the download has landed).</summary>
public sealed class PreviewManager : Component
{
    public const string TAG = "PreviewManager";
    public const string PreviewStartedMessage = "PreviewStarted";
    public const string PreviewStoppedMessage = "PreviewStopped";
    private const string LoadName = "LoadPreview";
    private const string EndWatchName = "CheckForSoundEnd";

    public AudioSource? MainSound;
    public int CurrentLevelId = -1;

    private bool _announcedPlaying;
    private AudioClipLoad? _load;

    /// <summary>Whether a preview plays now.</summary>
    public bool IsPlaying => MainSound != null && MainSound.IsPlaying;

    public void StartPreview(int LevelId)
    {
        Log.Debug(TAG, "Try starting preview for level {0}".FormatWith(LevelId));
        StopPreview();
        var level = Import.LocalSongs.IsLocalId(LevelId) ? JsonHandler.Instance.GetLevel(LevelId) : JsonHandler.Instance.GetData()?.levels.Find(l => l.id == LevelId);
        if (level == null) return;
        CurrentLevelId = level.id;
        var path = JsonHandler.LocalSoundPath(level.source);
        if (path == null)
        {
            Log.Debug(TAG, "No audio on the device for level {0}; no preview".FormatWith(level.id));
            return;
        }
        StartRoutine(Load(level.id, path), LoadName);
    }

    /// <summary>Stops the preview that plays (announcing it) and any load under way.</summary>
    public void StopPreview()
    {
        StopRoutine(LoadName);
        StopRoutine(EndWatchName);
        _load?.Cancel();
        _load = null;
        if (MainSound == null) return;
        bool was = MainSound.IsPlaying || _announcedPlaying;
        MainSound.Stop();
        if (!was) return;
        _announcedPlaying = false;
        Log.Debug(TAG, "Preview stopped for level {0}".FormatWith(CurrentLevelId));
        NotifyPreviewStopped();
    }

    private IEnumerator Load(int id, string path)
    {
        var op = _load = AudioClip.LoadAsync(path);
        // A fixed-step (headless) run stays deterministic: the decode ends within the frame.
        AudioClip? clip;
        if (SceneObject.Runtime.Clock.FixedStep) clip = op.Wait();
        else
        {
            yield return op;
            clip = op.Clip;
        }
        if (_load == op) _load = null;
        if (clip == null || MainSound == null || CurrentLevelId != id)
        {
            if (clip == null) Log.Error(TAG, "Preview of level {0} not played: its audio does not decode".FormatWith(id));
            yield break;
        }
        MainSound.Clip = clip;
        // A preview is music, wherever the list is (the menu, the completion panel): the music volume holds.
        MainSound.Group = AudioGroup.Music;
        MainSound.Loop = false;
        MainSound.Time = 0f;
        MainSound.Play();
        _announcedPlaying = true;
        Log.Debug(TAG, "Preview started for level {0}".FormatWith(CurrentLevelId));
        NotifyPreviewStarted();
        StartRoutine(CheckForSoundEnd(), EndWatchName);
    }

    public IEnumerator CheckForSoundEnd()
    {
        yield return WaitForEndOfFrame.Instance;
        while (MainSound != null && MainSound.IsPlaying) yield return WaitForEndOfFrame.Instance;
        _announcedPlaying = false;
        NotifyPreviewStopped();
    }

    public void NotifyPreviewStarted() => BroadcastMessage(PreviewStartedMessage, CurrentLevelId);

    public void NotifyPreviewStopped() => BroadcastMessage(PreviewStoppedMessage, CurrentLevelId);

    protected override void OnDestroy()
    {
        MainSound?.Stop();
    }
}
