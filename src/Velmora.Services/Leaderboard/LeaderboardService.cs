using Pelorin.Engine;
using Velmora.Core;

namespace Velmora.Leaderboard;

/// <summary>The online boards as the game sees them. Every call returns at once; the work is done off the main
/// thread and its results are read as they come (a task's <c>IsCompleted</c>, a submission's state).</summary>
public interface ILeaderboard
{
    /// <summary>The player opted in and a server is set: runs are submitted and boards can be asked for.</summary>
    bool IsOn { get; }

    /// <summary>The player opted in (stored, or <c>--leaderboard</c> for this start).</summary>
    bool OptedIn { get; }

    /// <summary>The server's address, or null when none is set.</summary>
    string? ServerUrl { get; }

    LeaderboardState State { get; }

    /// <summary>What went wrong last with the server (a line for the player), if anything.</summary>
    string? Problem { get; }

    /// <summary>The name this install registers (or registered) under.</summary>
    string PlayerName { get; }

    /// <summary>This install's player id (the key's fingerprint).</summary>
    string? PlayerId { get; }

    /// <summary>Queues a finished run's replay (written to disk before this returns) and sends it when the
    /// server answers; null when the leaderboard is off.</summary>
    Submission? Submit(int songId, string replay);

    Task<Answer<BoardAnswer>>? Board(int songId, int top);

    /// <summary>The player's rank on the song's board, as last heard from the server.</summary>
    int? RankOf(int songId);

    /// <summary>Downloads a verified run's replay to a file of its own in the data directory; the task gives its
    /// path, or throws with the reason.</summary>
    Task<string>? DownloadReplay(long runId);

    /// <summary>Opts in or out (stored) and sets the name to register under.</summary>
    void Configure(bool optIn, string? name);
}

/// <summary>The configuration asset "leaderboard". <c>ServerUrl</c> is a setting (<c>leaderboard.serverUrl</c>);
/// when empty, the content configuration's leaderboard host serves.</summary>
[Serializable]
public sealed class LeaderboardConfiguration
{
    public const string TAG = nameof(LeaderboardConfiguration);

    public string ServerUrl = "";
    public float TimeoutSeconds = 10;
    public float MaxRetrySeconds = 30;
}

/// <summary>What the game's start tells the leaderboard beside its configuration: a server given for this start
/// (<c>--leaderboard URL</c>, which also opts in for this start) and the content configuration's host.</summary>
public sealed class LeaderboardLaunch
{
    public const string TAG = nameof(LeaderboardLaunch);

    public string? Override { get; init; }
    public string? ContentConfigHost { get; init; }
}

/// <summary>The leaderboard's session, kept by the runtime (made when first asked for with a server and an
/// opt-in, disposed with the runtime).</summary>
public sealed class LeaderboardHolder : IDisposable
{
    public const string TAG = nameof(LeaderboardHolder);

    public LeaderboardSession? Session { get; set; }

    public void Dispose()
    {
        Session?.Dispose();
        Session = null;
    }
}

/// <summary>The registry's leaderboard service: opt-in and name in the settings (<c>LEADERBOARD_OPT_IN</c>,
/// <c>LEADERBOARD_NAME</c>), the server from <c>--leaderboard</c>, else the setting <c>leaderboard.serverUrl</c>,
/// else the content configuration.</summary>
[InjectService(Package = "VelmoraLeaderboard")]
[StartupService]
[ServiceConfiguration("leaderboard", typeof(LeaderboardConfiguration))]
public sealed class LeaderboardService : Component, ILeaderboard, IStartup, IStatefulService
{
    public const string TAG = nameof(LeaderboardService);
    public const string OptInKey = "LEADERBOARD_OPT_IN";
    public const string NameKey = "LEADERBOARD_NAME";

    private LeaderboardConfiguration _config = new();
    private ServiceStatus _status = ServiceStatus.None;

    public ServiceStatus GetStatus() => _status;

    private EngineRuntime Rt => SceneObject.Runtime;
    private LeaderboardLaunch Launch => Rt.Services.TryGet<LeaderboardLaunch>() ?? new LeaderboardLaunch();
    private LeaderboardSession? Session => Rt.Services.TryGet<LeaderboardHolder>()?.Session;

    public void Startup()
    {
        _config = ConfigurationService.Shared.GetConfiguration<LeaderboardService, LeaderboardConfiguration>() ?? new LeaderboardConfiguration();
        _status = ServiceStatus.Available;
        Connect();
        Bootstrap.Instance?.OnServiceUpdate(this);
    }

    public string? ServerUrl
    {
        get
        {
            foreach (var url in new[] { Launch.Override, _config.ServerUrl, Launch.ContentConfigHost })
                if (!string.IsNullOrWhiteSpace(url))
                {
                    if (LeaderboardClient.IsServerUrl(url)) return url.TrimEnd('/');
                    Development.Through($"The leaderboard address '{WebRequest.Redact(url)}' is not an http(s) address; it is ignored", LogType.Error);
                }
            return null;
        }
    }

    public bool OptedIn => Launch.Override != null || Rt.Settings.GetInt(OptInKey, 0) == 1;

    public bool IsOn => OptedIn && ServerUrl != null;

    public LeaderboardState State => Session?.State ?? LeaderboardState.Unknown;

    public string? Problem => Session?.LastProblem;

    public string PlayerName
    {
        get
        {
            var stored = Rt.Settings.GetString(NameKey, "");
            if (stored.Length > 0) return stored;
            return Session?.Player?.Name ?? Session?.Name ?? "";
        }
    }

    public string? PlayerId => Session?.Identity.PlayerId;

    /// <summary>A name for a player who has not chosen one: "Player" and four digits from the install's key.</summary>
    public static string DefaultName(string playerId) =>
        "Player " + (Convert.ToUInt32(playerId[..8], 16) % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Starts the session when opted in with a server (again when the server or the name changed).</summary>
    private LeaderboardSession? Connect()
    {
        var holder = Rt.Services.GetOrAdd(_ => new LeaderboardHolder());
        var server = ServerUrl;
        if (!OptedIn || server == null)
        {
            holder.Dispose();
            return null;
        }
        if (holder.Session is { } s && s.Server == server) return s;
        holder.Dispose();
        try
        {
            var session = new LeaderboardSession(Rt.App.DataPath, server, "", TimeSpan.FromSeconds(Math.Clamp(_config.TimeoutSeconds, 1, 120)))
            {
                MaxRetry = TimeSpan.FromSeconds(Math.Clamp(_config.MaxRetrySeconds, 1, 3600)),
            };
            var name = Rt.Settings.GetString(NameKey, "");
            if (LeaderboardProtocol.NameProblem(name, out var normalised) != null) normalised = DefaultName(session.Identity.PlayerId);
            session.Rename(normalised);
            session.Queue.Damaged += (path, why) => Development.Through($"A queued submission {path} does not read ({why}); it is set aside", LogType.Error);
            holder.Session = session;
            session.Start();
            return session;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Rt.App.WriteFailures.Report(LeaderboardIdentity.Folder(Rt.App.DataPath), e);
            return null;
        }
    }

    public Submission? Submit(int songId, string replay)
    {
        var session = Connect();
        if (session == null) return null;
        try
        {
            return session.Submit(songId, replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Rt.App.WriteFailures.Report(session.Queue.Dir, e);
            return null;
        }
    }

    public Task<Answer<BoardAnswer>>? Board(int songId, int top)
    {
        var session = Connect();
        return session?.Client().BoardAsync(songId, top, session.Identity.PlayerId);
    }

    public int? RankOf(int songId) => Session is { } s && s.Ranks.TryGetValue(songId, out var rank) ? rank : null;

    public Task<string>? DownloadReplay(long runId)
    {
        var session = Connect();
        if (session == null) return null;
        var path = Path.Combine(LeaderboardIdentity.Folder(Rt.App.DataPath), "watch", runId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".replay");
        return Task.Run(async () =>
        {
            var problem = await session.Client().DownloadReplayAsync(runId, path, LeaderboardSession.MaxReplayDownloadBytes);
            return problem == null ? path : throw new IOException(problem);
        });
    }

    public void Configure(bool optIn, string? name)
    {
        Rt.Settings.SetInt(OptInKey, optIn ? 1 : 0);
        if (name != null && LeaderboardProtocol.NameProblem(name, out var normalised) == null)
        {
            Rt.Settings.SetString(NameKey, normalised);
            Session?.Rename(normalised);
        }
        Rt.Settings.Save();
        Connect();
    }
}
