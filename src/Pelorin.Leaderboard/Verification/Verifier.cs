using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pelorin.Gameplay;
using Pelorin.Leaderboard.Store;

namespace Pelorin.Leaderboard.Verification;

/// <summary>Re-runs one claimed job: the song and chart against the catalogue served now, then the replay in a
/// runtime of its own in a work directory holding that catalogue and the song's audio; the result either
/// matches the claim exactly or the run is rejected.</summary>
public sealed class Verifier(ServerSettings settings, ServedCatalogue catalogue, SongAudio audio, ILogger<Verifier> log)
{
    /// <summary>Where a content fetch from inside a re-run would go: nowhere (a refused port), so it fails at once.</summary>
    private const string NoHost = "http://127.0.0.1:9";

    public sealed record Result(bool Verified, int Score, float Progress, int Combo, string? Reason, TimeSpan Took, double RunSeconds);

    public async Task<Result> VerifyAsync(Job job, CancellationToken ct)
    {
        var watch = Stopwatch.StartNew();
        Result Reject(string reason) => new(false, 0, 0, 0, reason, watch.Elapsed, 0);

        var snap = catalogue.Current;
        if (!snap.Songs.TryGetValue(job.SongId, out var song)) return Reject($"song {job.SongId} is no longer in the catalogue");
        if (snap.ChartHashes[job.SongId] != job.ChartHash) return Reject($"the chart of song {job.SongId} has changed since the run was played");
        // Throws when the audio cannot be had now: the job stays claimed and is taken again once its lease ends.
        var songAudio = await audio.EnsureAsync(song.source, ct);

        var work = Path.Combine(settings.DataDir, "work", job.RunId.ToString(CultureInfo.InvariantCulture) + "-" + job.Token[..8]);
        Directory.CreateDirectory(work);
        try
        {
            File.WriteAllBytes(Path.Combine(work, "presets_v2.json"), snap.Bytes);
            File.WriteAllText(Path.Combine(work, "settings.json"),
                $$"""{ "string": { "CONTENT_CONFIG_HOST": "{{NoHost}}", "CONTENT_TRACK_HOST": "{{NoHost}}" }, "int": { "GDPR_APPLIED": 1 } }""");
            if (audio.Packaged(song.source) == null)
            {
                var cache = Path.Combine(work, "GameData", "SoundCache");
                Directory.CreateDirectory(cache);
                File.CreateSymbolicLink(Path.Combine(cache, song.source + ".ogg"), songAudio);
            }
            var replay = Path.Combine(work, "run.replay");
            File.WriteAllText(replay, job.Replay, new UTF8Encoding(false));

            // The game's runtime is driven on a thread of its own (a runtime belongs to the thread that runs it).
            var outcome = await Task.Factory.StartNew(
                () => ReplayRerun.Run(replay, work, settings.AssetsPath, settings.TimeLimit, settings.MarginSeconds),
                ct, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            if (!outcome.Ended) return Reject(outcome.Problem ?? "the run did not end");
            var took = watch.Elapsed;
            if (outcome.SongId != job.SongId) return Reject($"the replay played song {outcome.SongId}, not song {job.SongId}");
            if (outcome.Score != job.ClaimedScore || outcome.Progress != job.ClaimedProgress || outcome.Combo != job.ClaimedCombo)
            {
                var what = new List<string>();
                if (outcome.Score != job.ClaimedScore) what.Add($"score {job.ClaimedScore} claimed, {outcome.Score} replayed");
                if (outcome.Progress != job.ClaimedProgress)
                    what.Add($"progress {job.ClaimedProgress.ToString("R", CultureInfo.InvariantCulture)} claimed, {outcome.Progress.ToString("R", CultureInfo.InvariantCulture)} replayed");
                if (outcome.Combo != job.ClaimedCombo) what.Add($"combo {job.ClaimedCombo} claimed, {outcome.Combo} replayed");
                return new Result(false, 0, 0, 0, "the replay does not give the claimed result: " + string.Join("; ", what), took, outcome.RunSeconds);
            }
            return new Result(true, outcome.Score, outcome.Progress, outcome.Combo, null, took, outcome.RunSeconds);
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException e)
            {
                log.LogWarning("The work directory {Dir} could not be removed: {Reason}", work, e.Message);
            }
        }
    }
}

/// <summary>The verifiers of this process: each takes the oldest free job from the database, re-runs it and
/// records the outcome; idle, they look again every second or when a submission comes in.</summary>
public sealed class VerificationWorkers(ServerSettings settings, RunStore store, Verifier verifier, ILogger<VerificationWorkers> log) : BackgroundService
{
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private long _verified, _rejected;
    private long _ticks;

    public long Verified => Interlocked.Read(ref _verified);
    public long Rejected => Interlocked.Read(ref _rejected);
    /// <summary>Real time spent re-running jobs, all verifiers together.</summary>
    public TimeSpan Busy => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    /// <summary>A submission came in: a sleeping verifier looks now.</summary>
    public void Wake() => _wake.Release();

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, settings.Verifiers).Select(i => Loop(i, stoppingToken)));

    private async Task Loop(int index, CancellationToken ct)
    {
        await Task.Yield();
        while (!ct.IsCancellationRequested)
        {
            Job? job;
            try
            {
                job = await store.ClaimAsync(settings.Lease, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError("Verifier {Index}: the database cannot be reached ({Reason}); trying again in 5 s", index, e.Message);
                await Delay(TimeSpan.FromSeconds(5), ct);
                continue;
            }
            if (job == null)
            {
                await _wake.WaitAsync(TimeSpan.FromSeconds(1), ct).ContinueWith(_ => { }, CancellationToken.None);
                continue;
            }
            await Run(job, ct);
        }
    }

    private async Task Run(Job job, CancellationToken ct)
    {
        if (job.Attempts > settings.MaxAttempts)
        {
            await Finish(job, new Verifier.Result(false, 0, 0, 0, $"the run could not be verified in {settings.MaxAttempts} attempts", TimeSpan.Zero, 0));
            return;
        }
        log.LogInformation("Verifying run {Run} (song {Song}, attempt {Attempt})", job.RunId, job.SongId, job.Attempts);
        Verifier.Result result;
        try
        {
            result = await verifier.VerifyAsync(job, ct);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            await store.ReleaseAsync(job);
            return;
        }
        catch (Exception e)
        {
            // The server's own trouble (the audio cannot be fetched, the disk is full): the job is left to its lease
            // and taken again.
            log.LogError("Run {Run} could not be verified now: {Reason}", job.RunId, e.Message);
            await Delay(TimeSpan.FromSeconds(2), ct);
            return;
        }
        Interlocked.Add(ref _ticks, result.Took.Ticks);
        await Finish(job, result);
    }

    private async Task Finish(Job job, Verifier.Result result)
    {
        // The outcome is recorded even while the server is stopping; a database that is away leaves the job to
        // its lease.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                bool mine = result.Verified
                    ? await store.FinishVerifiedAsync(job, result.Score, result.Progress, result.Combo)
                    : await store.FinishRejectedAsync(job, Plain(result.Reason ?? "rejected"));
                if (!mine)
                {
                    log.LogWarning("Run {Run} was finished by another verifier (this claim had run out)", job.RunId);
                    return;
                }
                if (result.Verified) Interlocked.Increment(ref _verified);
                else Interlocked.Increment(ref _rejected);
                log.LogInformation("Run {Run} {Outcome} in {Ms:0} ms ({RunSeconds:0.0} s of play){Reason}", job.RunId,
                    result.Verified ? "verified" : "rejected", result.Took.TotalMilliseconds, result.RunSeconds,
                    result.Reason != null ? ": " + Plain(result.Reason) : "");
                return;
            }
            catch (Exception e) when (attempt < 5)
            {
                log.LogError("Run {Run}: the outcome could not be recorded ({Reason}); trying again", job.RunId, e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1 << attempt));
            }
            catch (Exception e)
            {
                log.LogError("Run {Run}: the outcome could not be recorded ({Reason}); the job goes back when its lease ends", job.RunId, e.Message);
                return;
            }
        }
    }

    /// <summary>A reason as it is kept, logged and shown: one line of printable text, at most 300 characters (the
    /// game's own reasons can quote words of the replay).</summary>
    internal static string Plain(string reason)
    {
        var chars = reason.Select(c => char.IsControl(c) ? ' ' : c).ToArray();
        var text = new string(chars);
        return text.Length > 300 ? text[..300] + "…" : text;
    }

    private static async Task Delay(TimeSpan t, CancellationToken ct)
    {
        try
        {
            await Task.Delay(t, ct);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
