using System.Collections.Concurrent;

namespace Velmora.Leaderboard;

public enum SubmissionStatus
{
    /// <summary>In the queue on disk, waiting for the server.</summary>
    Queued,
    /// <summary>The server took it and is verifying it.</summary>
    Pending,
    Verified,
    Rejected,
}

/// <summary>One run handed to the leaderboard, followed until the server has decided on it.</summary>
public sealed class Submission
{
    public const string TAG = nameof(Submission);

    private volatile State _state;

    public Submission(int songId) => _state = new State(SubmissionStatus.Queued, null, null, null, null, false);

    public sealed record State(SubmissionStatus Status, long? RunId, int? Rank, string? Reason, RunAnswer? Run, bool Offline);

    public int SongId { get; init; }
    public State Current => _state;
    internal long Sequence { get; set; }

    internal void Set(State state) => _state = state;
}

public enum LeaderboardState
{
    /// <summary>Not asked yet.</summary>
    Unknown,
    Online,
    /// <summary>The server does not answer; submissions wait in the queue.</summary>
    Offline,
    /// <summary>The chosen name belongs to another player: submissions wait until another is chosen.</summary>
    NameTaken,
}

/// <summary>The leaderboard work of one install against one server, off the main thread: registering the
/// install's key, sending the queue in order (each entry until the server has answered it), following the runs
/// sent in this session until they are verified or rejected, and the player's ranks. Nothing here blocks the
/// caller; without a server, entries stay queued and the state says offline.</summary>
public sealed class LeaderboardSession : IDisposable
{
    public const string TAG = nameof(LeaderboardSession);

    public const long MaxReplayDownloadBytes = 16L * 1024 * 1024;

    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly ConcurrentDictionary<long, Submission> _bySequence = new();
    private readonly ConcurrentDictionary<string, LeaderboardClient> _clients = new();
    private volatile IReadOnlyDictionary<int, int> _ranks = new Dictionary<int, int>();
    private volatile string _name;
    private Task? _loop;
    private int _registeredAgain;

    public LeaderboardSession(string dataDir, string server, string name, TimeSpan timeout)
    {
        Server = server.TrimEnd('/');
        _name = name;
        Timeout = timeout;
        Identity = LeaderboardIdentity.Open(dataDir);
        Queue = new SubmissionQueue(dataDir);
    }

    public string Server { get; }
    public TimeSpan Timeout { get; }
    public LeaderboardIdentity Identity { get; }
    public SubmissionQueue Queue { get; }
    public LeaderboardState State { get; private set; }
    public string? LastProblem { get; private set; }
    public string Name => _name;

    /// <summary>Longest wait between tries while the server is away.</summary>
    public TimeSpan MaxRetry { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The player as this server knows them, once registered.</summary>
    public PlayerAnswer? Player => Identity.RegisteredOn(Server);

    public IReadOnlyDictionary<int, int> Ranks => _ranks;

    /// <summary>Raised on a worker thread whenever a submission, the state or the ranks change.</summary>
    public event Action? Changed;

    public LeaderboardClient Client(string? server = null) =>
        _clients.GetOrAdd((server ?? Server).TrimEnd('/'), s => new LeaderboardClient(s, Timeout));

    public void Start() => _loop ??= Task.Run(() => Loop(_stop.Token));

    /// <summary>A new name to register under (after the chosen one was taken, or before the first registration).</summary>
    public void Rename(string name)
    {
        _name = name;
        if (State == LeaderboardState.NameTaken) State = LeaderboardState.Unknown;
        _wake.Release();
    }

    /// <summary>Queues a run's replay for this server; it is on disk when this returns.</summary>
    public Submission Submit(int songId, string replay)
    {
        var submission = new Submission(songId) { SongId = songId };
        var run = new QueuedRun { Server = Server, SongId = songId, QueuedAt = DateTime.UtcNow, Run = Identity.Submission(replay) };
        submission.Sequence = Queue.Add(run);
        _bySequence[submission.Sequence] = submission;
        submission.Set(submission.Current with { Offline = State == LeaderboardState.Offline });
        _wake.Release();
        Changed?.Invoke();
        return submission;
    }

    /// <summary>Asks again now (a wait for the server is cut short).</summary>
    public void Nudge() => _wake.Release();

    private async Task Loop(CancellationToken ct)
    {
        var retry = TimeSpan.FromSeconds(1);
        var ranksAsked = DateTime.MinValue;
        while (!ct.IsCancellationRequested)
        {
            bool progressed;
            try
            {
                progressed = await Step(ct);
                // The ranks at the start and now and then (other players' runs move them), while the server answers.
                if (DateTime.UtcNow - ranksAsked > (State == LeaderboardState.Offline ? retry : RanksEvery) && await RefreshRanksAsync(ct))
                    ranksAsked = DateTime.UtcNow;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            if (progressed)
            {
                retry = TimeSpan.FromSeconds(1);
                continue;
            }
            var wait = State is LeaderboardState.Offline ? retry : TimeSpan.FromSeconds(30);
            if (State is LeaderboardState.Offline) retry = TimeSpan.FromTicks(Math.Min(MaxRetry.Ticks, retry.Ticks * 2));
            if (_bySequence.Values.Any(s => s.Current.Status == SubmissionStatus.Pending)) wait = TimeSpan.FromMilliseconds(500);
            try
            {
                await _wake.WaitAsync(wait, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One round: the first queued entry, else the runs being verified. True when something moved on.</summary>
    private async Task<bool> Step(CancellationToken ct)
    {
        if (State == LeaderboardState.NameTaken) return await Follow(ct);
        var entry = Queue.Peek();
        if (entry == null) return await Follow(ct);
        var client = Client(entry.Server);
        if (Identity.RegisteredOn(client.Server) == null)
        {
            var reg = await client.RegisterAsync(Identity.Registration(_name), ct);
            if (reg.Ok) Identity.Remember(client.Server, reg.Value!);
            else if (reg.Unreachable) return SetState(LeaderboardState.Offline, reg.Message);
            else if (reg.Error == "name-taken") return SetState(LeaderboardState.NameTaken, reg.Message);
            else
            {
                // A refused registration (a name the server will not take): the queue waits for another name.
                return SetState(LeaderboardState.NameTaken, reg.Message);
            }
        }
        var sent = await client.SubmitAsync(entry.Run, ct);
        if (sent.Unreachable)
        {
            SetState(LeaderboardState.Offline, sent.Message);
            foreach (var s in _bySequence.Values)
                if (s.Current.Status == SubmissionStatus.Queued) s.Set(s.Current with { Offline = true });
            Changed?.Invoke();
            return false;
        }
        SetState(LeaderboardState.Online, null);
        if (sent.Error == "unknown-player" && ++_registeredAgain <= 3)
        {
            // The server no longer knows this install (its database was started anew): register again, then send.
            Identity.Forget(client.Server);
            return true;
        }
        _registeredAgain = 0;
        Queue.Remove(entry.Sequence);
        if (_bySequence.TryGetValue(entry.Sequence, out var mine))
        {
            mine.Set(sent.Ok
                ? new Submission.State(Parse(sent.Value!.Status), sent.Value.Id, sent.Value.Rank, sent.Value.Reason, sent.Value, false)
                : new Submission.State(SubmissionStatus.Rejected, null, null, sent.Message ?? sent.Error, null, false));
        }
        Changed?.Invoke();
        return true;
    }

    /// <summary>Asks after this session's runs that the server is still verifying.</summary>
    private async Task<bool> Follow(CancellationToken ct)
    {
        bool moved = false;
        foreach (var s in _bySequence.Values)
        {
            var state = s.Current;
            if (state.Status != SubmissionStatus.Pending || state.RunId is not { } id) continue;
            var answer = await Client().RunAsync(id, ct);
            if (answer.Unreachable)
            {
                SetState(LeaderboardState.Offline, answer.Message);
                return false;
            }
            if (!answer.Ok || answer.Value!.Status == RunAnswer.Pending) continue;
            s.Set(new Submission.State(Parse(answer.Value.Status), id, answer.Value.Rank, answer.Value.Reason, answer.Value, false));
            moved = true;
            if (answer.Value.Status == RunAnswer.Verified) await RefreshRanksAsync(ct);
        }
        if (moved) Changed?.Invoke();
        return moved;
    }

    /// <summary>How often the player's ranks are asked for again.</summary>
    public TimeSpan RanksEvery { get; set; } = TimeSpan.FromMinutes(2);

    public async Task<bool> RefreshRanksAsync(CancellationToken ct = default)
    {
        var answer = await Client().RanksAsync(Identity.PlayerId, ct);
        if (answer.Unreachable) SetState(LeaderboardState.Offline, answer.Message);
        if (!answer.Ok) return false;
        if (State != LeaderboardState.NameTaken) SetState(LeaderboardState.Online, null);
        var ranks = new Dictionary<int, int>();
        foreach (var (song, rank) in answer.Value!.Ranks)
            if (int.TryParse(song, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id))
                ranks[id] = rank;
        _ranks = ranks;
        Changed?.Invoke();
        return true;
    }

    private static SubmissionStatus Parse(string status) => status switch
    {
        RunAnswer.Verified => SubmissionStatus.Verified,
        RunAnswer.Rejected => SubmissionStatus.Rejected,
        _ => SubmissionStatus.Pending,
    };

    private bool SetState(LeaderboardState state, string? problem)
    {
        bool changed = State != state || LastProblem != problem;
        State = state;
        LastProblem = problem;
        if (changed) Changed?.Invoke();
        return false;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _loop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        foreach (var c in _clients.Values) c.Dispose();
        Identity.Dispose();
    }
}
