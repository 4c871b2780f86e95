/*
 * Checks what can fail locally first (the data directory, its lock, the server address, the replay
 * file), and only then does Run go to the network. The headless runtime stays alive for the whole
 * command, because Run takes the data path and the player's name setting from it. Run registers
 * the install if needed, submits the replay text and polls until the run is no longer pending.
 * Verdicts leave through Say on standard output, mistakes through Mistake on standard error, and
 * both return the exit code.
 */
using System.Globalization;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Velmora.Core;
using Velmora.Leaderboard;

namespace Pelorin;

/// <summary><c>--submit FILE</c>: sends a replay file to the leaderboard with this install's key, waits for the
/// server's verdict and prints it. Exit codes: 0 verified, 3 rejected, 4 the server cannot be reached (or gave
/// no verdict in time), 2 for a mistake (no server set, a file that is not a replay), 1 when another game holds
/// the data directory.</summary>
public static class LeaderboardCommand
{
    public const string TAG = nameof(LeaderboardCommand);

    /// <summary>
    /// Program.Main returns these as the process's exit codes, so scripts may depend on their
    /// values; 1 and 2 are written out in Submit and Mistake.
    /// </summary>
    public const int Verified = 0, Rejected = 3, Unreachable = 4;

    /// <summary>How long the verdict is waited for.</summary>
    public static TimeSpan VerdictWait { get; } = TimeSpan.FromSeconds(180);

    public static int Submit(GameOptions options)
    {
        if (AppState.DataPathProblem(options.DataDir) is { } problem)
            return Mistake($"the data directory cannot be used: {problem}. Give another with --data-dir.");
        // Taken before the runtime is made. Using declarations are disposed in reverse order, so
        // the runtime is gone before another game can take the lock.
        using var dataLock = DataDirectoryLock.TryAcquire(AppState.ResolveDataPath(options.DataDir), out var lockError);
        if (dataLock == null)
        {
            Console.Error.WriteLine("Pelorin: " + lockError);
            return 1;
        }
        using var runtime = new EngineRuntime(new EngineOptions { DataPath = options.DataDir, Headless = true, FixedStep = true });
        var server = options.Leaderboard;
        if (server == null)
        {
            // The command line wins, then the setting if it holds a usable server address, then
            // the host named by the content.
            var configured = ConfigurationService.ReadSetting("leaderboard.serverUrl");
            server = LeaderboardClient.IsServerUrl(configured) ? configured : Catalogue.ContentHosts.LeaderboardHost;
        }
        if (server == null) return Mistake("no leaderboard server is set; give one with --leaderboard URL");

        string text;
        try
        {
            // The length is checked before reading so that an oversized file is never loaded. A
            // missing file skips the check and fails in ReadAllText, whose exception becomes a
            // mistake below.
            var info = new FileInfo(options.Submit!);
            if (info.Exists && info.Length > LeaderboardSession.MaxReplayDownloadBytes)
                return Mistake($"{options.Submit}: over {LeaderboardSession.MaxReplayDownloadBytes} bytes, not a replay this game writes");
            text = File.ReadAllText(options.Submit!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Mistake($"{options.Submit}: cannot be read: {e.Message}");
        }
        // Parsing here only proves the file is a replay and yields the song id for the messages;
        // what is sent is the text as read.
        var replay = RunReplays.Parse(text, options.Submit!, out var parseError);
        if (replay == null) return Mistake(parseError);

        try
        {
            // GetResult rethrows the exception itself, not wrapped in an AggregateException, so
            // the filter below can match its type.
            return Run(runtime, server, text, replay.SongId).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // The install's key cannot be read or made (a data directory that refuses writes).
            return Mistake($"this install's key in {LeaderboardIdentity.Folder(runtime.App.DataPath)} cannot be used: {e.Message}");
        }
    }

    private static async Task<int> Run(EngineRuntime runtime, string server, string text, int songId)
    {
        using var identity = LeaderboardIdentity.Open(runtime.App.DataPath);
        using var client = new LeaderboardClient(server, TimeSpan.FromSeconds(15));
        var submission = identity.Submission(text);
        PlayerAnswer? registered;
        Answer<RunAnswer> sent;
        // Two rounds at most: if attempt 0 ends in "unknown-player", the registration is forgotten
        // and attempt 1 registers and submits again; whatever attempt 1 gets is final.
        for (int attempt = 0; ; attempt++)
        {
            registered = identity.RegisteredOn(client.Server);
            if (registered == null)
            {
                var name = runtime.Settings.GetString(LeaderboardService.NameKey, "");
                if (LeaderboardProtocol.NameProblem(name, out var normalised) != null) normalised = LeaderboardService.DefaultName(identity.PlayerId);
                var reg = await client.RegisterAsync(identity.Registration(normalised));
                if (reg.Unreachable) return Say(Unreachable, "unreachable: " + reg.Message);
                if (!reg.Ok) return Say(Rejected, "rejected: " + reg.Message);
                identity.Remember(client.Server, reg.Value!);
                registered = reg.Value;
            }
            sent = await client.SubmitAsync(submission);
            // A server that no longer knows this install (its database started anew): registered again, once.
            if (sent.Error != "unknown-player" || attempt > 0) break;
            identity.Forget(client.Server);
        }
        if (sent.Unreachable) return Say(Unreachable, "unreachable: " + sent.Message);
        if (!sent.Ok) return Say(Rejected, "rejected: " + sent.Message);
        long id = sent.Value!.Id;
        Console.Error.WriteLine($"Pelorin: run {id} of song {songId} submitted to {client.Server} as \"{registered!.Name}\"; waiting for its verification");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var run = sent.Value;
        // A poll that fails leaves run as it was, so a short network loss only costs time; the
        // wait limit alone gives up. The loop is skipped when the submission's own answer already
        // holds a verdict.
        while (run.Status == RunAnswer.Pending)
        {
            if (watch.Elapsed > VerdictWait) return Say(Unreachable, $"unreachable: run {id} was not verified within {VerdictWait.TotalSeconds:0} s");
            await Task.Delay(250);
            var answer = await client.RunAsync(id);
            if (answer.Ok) run = answer.Value!;
        }
        if (run.Status == RunAnswer.Verified)
            return Say(Verified, string.Format(CultureInfo.InvariantCulture, "verified: rank {0} on song {1} (score {2}, progress {3}, combo {4}), run {5}",
                run.Rank, run.SongId, run.Score, run.Progress?.ToString("R", CultureInfo.InvariantCulture), run.Combo, run.Id));
        // Any status other than pending or verified ends here.
        return Say(Rejected, $"rejected: {run.Reason}");
    }

    private static int Say(int code, string line)
    {
        Console.WriteLine(line);
        return code;
    }

    private static int Mistake(string? message)
    {
        Console.Error.WriteLine("Pelorin: " + message);
        return 2;
    }
}
