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

    /// <summary>The registry's leaderboard, when there is one.</summary>
    public static ILeaderboard? Leaderboard => Bootstrap.GetService<ILeaderboard>();

    private void OnRecorded(int songId, string replay)
    {
        var rt = SceneObject.Runtime;
        if (rt.Services.TryGet<ReplayPlayback>() != null) return;
        var board = Leaderboard;
        if (board is not { IsOn: true }) return;
        var submissions = rt.Services.GetOrAdd(_ => new RunSubmissions());
        submissions.SongId = songId;
        submissions.Last = board.Submit(songId, replay);
        Core.Log.Note(TAG, $"Run of song {songId} handed to the leaderboard at {board.ServerUrl}");
    }
}
