using Pelorin.Engine;
using Velmora.Core;
using Velmora.Leaderboard;

namespace Pelorin.Gameplay;

/// <summary>Marks a runtime that plays a replay back (<c>--replay</c>, or WATCH on a board entry): its runs are
/// not the player's own and are never submitted.</summary>
public sealed class ReplayPlayback(string path)
{
    public const string TAG = nameof(ReplayPlayback);

    public string Path { get; } = path;

    /// <summary>Whether the run's results count as the player's bests (a replay of their own, <c>--replay</c>);
    /// another player's run watched from a board does not.</summary>
    public bool KeepsResults { get; init; } = true;

    public static bool Foreign(EngineRuntime rt) => rt.Services.TryGet<ReplayPlayback>() is { KeepsResults: false };
}

/// <summary>The run of this game scene as the leaderboard has it: the submission of the run that just ended,
/// if one was made (the completion panel shows its state).</summary>
public sealed class RunSubmissions
{
    public const string TAG = nameof(RunSubmissions);

    public Submission? Last { get; set; }
    public int SongId { get; set; } = -1;

    /// <summary>Why the run that just ended was not submitted, if it was not.</summary>
    public string? NotSubmitted { get; set; }
}

/// <summary>Hands every finished run's replay to the leaderboard when the player opted in (queued on disk at
/// once, sent when the server answers). A run played back from a replay is not submitted.</summary>
public sealed class RunSubmitter : Component
{
    public const string TAG = nameof(RunSubmitter);

    private RunReplays.Recorder? _recorder;

    protected override void Awake()
    {
        // A new run: the panel shows nothing of the last scene's submission.
        SceneObject.Runtime.Services.Set(new RunSubmissions());
    }

    protected override void Start()
    {
        _recorder = GetComponent<RunReplays.Recorder>();
        if (_recorder != null) _recorder.Recorded += OnRecorded;
    }

    protected override void OnDestroy()
    {
        if (_recorder != null) _recorder.Recorded -= OnRecorded;
    }

    /// <summary>Keys of the tuning panel that do not change how a run plays out (sound volumes, the camera).</summary>
    private static readonly HashSet<string> PlayNeutral = new(StringComparer.Ordinal)
    {
        Utils.Prefs.LEVEL_SOUND_MAIN_F, Utils.Prefs.LEVEL_SOUND_BEAT_F, Utils.Prefs.CAMERA_HIGHT_F, Utils.Prefs.CAMERA_DISTANCE_F,
        Utils.Prefs.CAMERA_ROTATION_F, Utils.Prefs.CAMERA_VIEW_ANGLE_I,
    };

    /// <summary>The first tuning value that is stored off its default and changes play, if any.</summary>
    public static string? TunedKey(SettingsStore settings)
    {
        foreach (var row in Menu.PhxController.Rows)
        {
            if (row.Key == null || PlayNeutral.Contains(row.Key) || !settings.HasKey(row.Key)) continue;
            float value = row.Kind == Menu.ValueType.Int ? settings.GetInt(row.Key, (int)row.Default) : settings.GetFloat(row.Key, row.Default);
            if (MathF.Abs(value - row.Default) > 1e-4f) return row.Key;
        }
        return null;
    }

    /// <summary>Whether the song has an online board: it is a song of the content catalogue (the player's own
    /// imported songs are not on the server and have none).</summary>
    public static bool HasBoard(int songId) => Catalogue.JsonHandler.Instance.GetData()?.levels.Exists(l => l != null && l.id == songId) == true;

    /// <summary>The registry's leaderboard, when there is one.</summary>
    public static ILeaderboard? Leaderboard => Bootstrap.GetService<ILeaderboard>();

    private void OnRecorded(int songId, string replay)
    {
        var rt = SceneObject.Runtime;
        if (rt.Services.TryGet<ReplayPlayback>() != null) return;
        // A practice is never a run for the boards (its end never records one either).
        if (rt.Services.TryGet<PracticeSession>() is { Active: true }) return;
        var board = Leaderboard;
        if (board is not { IsOn: true } || !HasBoard(songId)) return;
        var submissions = rt.Services.GetOrAdd(_ => new RunSubmissions());
        submissions.SongId = songId;
        // The server re-runs with the game's own tuning: a run played with other values would not re-run the same.
        if (TunedKey(rt.Settings) is { } tuned)
        {
            submissions.NotSubmitted = Texts.Format("boards.not_submitted", tuned);
            return;
        }
        submissions.Last = board.Submit(songId, replay);
        Core.Log.Note(TAG, $"Run of song {songId} handed to the leaderboard at {board.ServerUrl}");
    }
}
