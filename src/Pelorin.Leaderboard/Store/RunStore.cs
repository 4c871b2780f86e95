/*
 * Keeps players, submitted runs, replays and each player's best run per song in a SQL database,
 * and uses the pending runs as the job queue. A run enters through AddRunAsync, is leased to a
 * verifier by ClaimAsync under a fresh token, and leaves the queue through FinishVerifiedAsync or
 * FinishRejectedAsync, or returns to it through ReleaseAsync or an expired lease. The bests table
 * is written only when a run is verified, and the boards and ranks are computed from it on each
 * request. InitialiseAsync must have succeeded before the other calls. Methods share no connection
 * or other state: each opens its own connection, and the database settles races through
 * transactions, unique indexes and claim tokens.
 */
using System.Data;
using System.Data.Common;
using Velmora.Leaderboard;

namespace Pelorin.Leaderboard.Store;

/// <summary>
/// A registered player as stored. The name_key and rejected_runs columns are not carried here.
/// </summary>
public sealed record PlayerRow(string Id, string PublicKey, string Name);

/// <summary>A verification job: a pending run claimed by one verifier under <see cref="Token"/>.</summary>
public sealed record Job(long RunId, string Player, int SongId, string ChartHash, int ClaimedScore, float ClaimedProgress,
    int ClaimedCombo, int Attempts, string Token, string Replay);

/// <summary>
/// Added and Existing come with the player's row; NameTaken comes with null.
/// </summary>
public enum AddPlayerOutcome { Added, Existing, NameTaken }

/// <summary>
/// All three come with a run id. For NonceReused it is the id of the earlier run that holds the
/// nonce, not of the refused one.
/// </summary>
public enum AddRunOutcome { Added, Existing, NonceReused }

/// <summary>
/// Row counts for the whole database. Bests counts pairs of player and song, so one player with
/// verified runs on three songs adds 3.
/// </summary>
public sealed record Counts(long Players, long Pending, long Verified, long Rejected, long Bests);

/// <summary>The database: players, runs (with their replays while they are pending or verified), the best
/// run of each player on each song, and the verification jobs, which are the pending runs. Every statement
/// takes its values as parameters. SQLite and PostgreSQL share the statements but for the few lines where
/// they differ.</summary>
public abstract class RunStore : IAsyncDisposable
{
    /// <summary>The board's order: score, then progress, then best combo, then the earlier run.</summary>
    protected const string Better =
        "(b.score > @score OR (b.score = @score AND (b.progress > @progress OR (b.progress = @progress AND " +
        "(b.combo > @combo OR (b.combo = @combo AND b.run_id < @run))))))";

    /// <summary>
    /// Opens a connection that the caller owns and must dispose. The methods below do so with await
    /// using, also when they fail halfway.
    /// </summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct = default);

    /// <summary>The key column of the runs table (an integer that the database counts up).</summary>
    protected abstract string RunIdColumn { get; }

    /// <summary>The clause that makes concurrent claimers skip each other's rows (PostgreSQL), or nothing (SQLite
    /// takes one writer at a time).</summary>
    protected abstract string SkipLocked { get; }

    /// <summary>Whether <paramref name="e"/> is a unique constraint's refusal, and of which index.</summary>
    protected abstract bool IsUniqueViolation(Exception e, out string constraint);

    /// <summary>Runs the schema's statements once, safe against another server starting at the same moment.</summary>
    protected abstract Task CreateSchemaAsync(DbConnection c, IEnumerable<string> statements, CancellationToken ct);

    /// <summary>
    /// Can be repeated after a failure, which the start-up loop relies on, because each statement
    /// has IF NOT EXISTS. For the same reason a table that exists is left as it is: a column added
    /// to the text here does not reach a database created earlier.
    /// </summary>
    public async Task InitialiseAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The order counts where one statement needs another: players comes before runs, which
        // references it, and each index follows its table. Several constraints carry logic used
        // below: unique name_key refuses a taken name, unique (player_id, nonce) detects a
        // repeated submission, and the primary key of bests is the conflict target of the upsert.
        // The columns of bests_board follow the board's sort order, so the two should change
        // together.
        await CreateSchemaAsync(c, new[]
        {
            "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, public_key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, " +
            "name_key TEXT NOT NULL, rejected_runs INTEGER NOT NULL DEFAULT 0, created_at BIGINT NOT NULL)",
            "CREATE UNIQUE INDEX IF NOT EXISTS players_name_key ON players (name_key)",
            $"CREATE TABLE IF NOT EXISTS runs (id {RunIdColumn}, player_id TEXT NOT NULL REFERENCES players(id), nonce TEXT NOT NULL, " +
            "replay_sha256 TEXT NOT NULL, song_id INTEGER NOT NULL, chart_hash TEXT NOT NULL, claimed_score INTEGER NOT NULL, " +
            "claimed_progress REAL NOT NULL, claimed_combo INTEGER NOT NULL, status TEXT NOT NULL, reason TEXT, score INTEGER, " +
            "progress REAL, combo INTEGER, attempts INTEGER NOT NULL DEFAULT 0, claim_token TEXT, lease_until BIGINT, " +
            "submitted_at BIGINT NOT NULL, finished_at BIGINT)",
            "CREATE UNIQUE INDEX IF NOT EXISTS runs_player_nonce ON runs (player_id, nonce)",
            "CREATE INDEX IF NOT EXISTS runs_pending ON runs (status, id)",
            "CREATE TABLE IF NOT EXISTS replays (run_id BIGINT PRIMARY KEY, body TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS bests (song_id INTEGER NOT NULL, player_id TEXT NOT NULL, run_id BIGINT NOT NULL, " +
            "score INTEGER NOT NULL, progress REAL NOT NULL, combo INTEGER NOT NULL, PRIMARY KEY (song_id, player_id))",
            "CREATE INDEX IF NOT EXISTS bests_board ON bests (song_id, score DESC, progress DESC, combo DESC, run_id)",
            "CREATE INDEX IF NOT EXISTS bests_player ON bests (player_id)",
        }, ct);
    }

    /// <summary>
    /// Builds a command with named parameters. The caller disposes it.
    /// </summary>
    protected static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expects DBNull.Value for an SQL NULL; a plain null is not a value to a
            // provider.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// The same within a transaction. ADO.NET does not enlist a command by itself, so a statement
    /// that must commit or roll back with others has to come through this overload.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? t, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(c, sql, args);
        cmd.Transaction = t;
        return cmd;
    }

    /// <summary>
    /// UTC in milliseconds since 1970, the unit of each time column. Leases are written and tested
    /// with this clock, so servers that share a database need clocks that agree to well within a
    /// lease.
    /// </summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- players -------------------------------------------------------------------------------------

    public async Task<PlayerRow?> PlayerAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT id, public_key, name FROM players WHERE id = @id", ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Null when the id is not registered.
        return await r.ReadAsync(ct) ? new PlayerRow(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
    }

    /// <summary>Adds a player; a key that is registered already answers with its player; a name another key
    /// holds is refused.</summary>
    public async Task<(AddPlayerOutcome, PlayerRow?)> AddPlayerAsync(string id, string publicKey, string name, string nameKey, CancellationToken ct = default)
    {
        // Answers a repeated registration without an insert. The stored row is returned, so a
        // different name sent with a known id changes nothing.
        if (await PlayerAsync(id, ct) is { } known) return (AddPlayerOutcome.Existing, known);
        await using var c = await OpenAsync(ct);
        try
        {
            // The check above and this insert are not atomic. The unique constraints decide
            // between two requests that both got past the check, and the loser lands in the catch
            // below.
            await using var cmd = Command(c, "INSERT INTO players (id, public_key, name, name_key, created_at) VALUES (@id, @key, @name, @nameKey, @now)",
                ("@id", id), ("@key", publicKey), ("@name", name), ("@nameKey", nameKey), ("@now", Now()));
            await cmd.ExecuteNonQueryAsync(ct);
            return (AddPlayerOutcome.Added, new PlayerRow(id, publicKey, name));
        }
        catch (Exception e) when (IsUniqueViolation(e, out var constraint))
        {
            // The same key registering twice at once: the other request won.
            if (await PlayerAsync(id, ct) is { } raced) return (AddPlayerOutcome.Existing, raced);
            _ = constraint;
            return (AddPlayerOutcome.NameTaken, null);
        }
    }

    // ---- runs ----------------------------------------------------------------------------------------

    /// <summary>Stores a submitted run as pending with its replay. The same player and nonce again: the run that
    /// has them when the replay is the same (a retried submission), else refused.</summary>
    public async Task<(AddRunOutcome, long)> AddRunAsync(string player, string nonce, string sha256, int songId, string chartHash,
        int score, float progress, int combo, string replay, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        try
        {
            // The run and its replay are committed together, so a verifier cannot claim a run
            // whose replay is not there yet.
            await using var t = await c.BeginTransactionAsync(ct);
            long id;
            // RETURNING gives the id the database has just assigned, which the replay's row needs
            // as its key.
            await using (var cmd = Command(c, t,
                "INSERT INTO runs (player_id, nonce, replay_sha256, song_id, chart_hash, claimed_score, claimed_progress, claimed_combo, status, submitted_at) " +
                "VALUES (@player, @nonce, @sha, @song, @hash, @score, @progress, @combo, 'pending', @now) RETURNING id",
                ("@player", player), ("@nonce", nonce), ("@sha", sha256), ("@song", songId), ("@hash", chartHash), ("@score", score),
                ("@progress", progress), ("@combo", combo), ("@now", Now())))
                id = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
            await using (var cmd = Command(c, t, "INSERT INTO replays (run_id, body) VALUES (@id, @body)", ("@id", id), ("@body", replay)))
                await cmd.ExecuteNonQueryAsync(ct);
            await t.CommitAsync(ct);
            return (AddRunOutcome.Added, id);
        }
        catch (Exception e) when (IsUniqueViolation(e, out _))
        {
            // Uses a new connection. By now the transaction has been disposed without a commit, so
            // nothing of this submission was stored.
            await using var c2 = await OpenAsync(ct);
            await using var cmd = Command(c2, "SELECT id, replay_sha256 FROM runs WHERE player_id = @player AND nonce = @nonce",
                ("@player", player), ("@nonce", nonce));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // No run with this player and nonce means another constraint refused the insert; the
            // first exception goes on to the caller.
            if (!await r.ReadAsync(ct)) throw;
            // The replay's hash tells a retry from a conflict. If run 7 holds nonce "a" with hash
            // X, sending "a" with X again answers Existing and 7, while "a" with hash Y answers
            // NonceReused and 7. The other claimed values are not compared.
            return (r.GetString(1) == sha256 ? AddRunOutcome.Existing : AddRunOutcome.NonceReused, r.GetInt64(0));
        }
    }

    /// <summary>Takes the oldest pending run whose lease is free (never claimed, or its verifier died) for
    /// <paramref name="lease"/>; null when there is none.</summary>
    public async Task<Job?> ClaimAsync(TimeSpan lease, CancellationToken ct = default)
    {
        // The token names this one claim, not the server. If the lease runs out and the run is
        // claimed again, even by the same process, the old token no longer matches and the late
        // verifier cannot finish the run.
        var token = Guid.NewGuid().ToString("N");
        long now = Now();
        await using var c = await OpenAsync(ct);
        await using var t = await c.BeginTransactionAsync(ct);
        Job? job = null;
        // Picks and marks the run in one statement. With a 60 s lease taken at 1,000,000 ms,
        // lease_until is 1,060,000 and the run can be claimed again from 1,060,001, as the
        // comparison is strict. Attempts goes up at the claim, not at the end, so a verifier that
        // dies still uses one up; the Job carries the raised number, 1 on the first claim.
        await using (var cmd = Command(c, t,
            "UPDATE runs SET claim_token = @token, lease_until = @until, attempts = attempts + 1 WHERE id = " +
            "(SELECT id FROM runs WHERE status = 'pending' AND (lease_until IS NULL OR lease_until < @now) ORDER BY id LIMIT 1" + SkipLocked + ") " +
            "AND status = 'pending' " +
            "RETURNING id, player_id, song_id, chart_hash, claimed_score, claimed_progress, claimed_combo, attempts",
            ("@token", token), ("@until", now + (long)lease.TotalMilliseconds), ("@now", now)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
                job = new Job(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4), Convert.ToSingle(r.GetValue(5)),
                    r.GetInt32(6), r.GetInt32(7), token, "");
        }
        // The replay is read within the claim's transaction, after the reader above has been
        // disposed, as a connection may not allow a second command while a reader is open. If
        // reading fails, the claim is rolled back and costs no attempt.
        if (job != null)
        {
            await using var cmd = Command(c, t, "SELECT body FROM replays WHERE run_id = @id", ("@id", job.RunId));
            job = job with { Replay = (await cmd.ExecuteScalarAsync(ct)) as string ?? "" };
        }
        await t.CommitAsync(ct);
        return job;
    }

    /// <summary>Records a verified run and makes it the player's best on the song when it beats the one kept.
    /// Only the claim that still holds the job finishes it, once.</summary>
    public async Task<bool> FinishVerifiedAsync(Job job, int score, float progress, int combo, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var t = await c.BeginTransactionAsync(ct);
        int changed;
        // The token and the status are tested in the same statement that changes the run, so of
        // several calls for one job at most one sees a changed row. The lease's time is not
        // tested: a verifier that overran its lease still succeeds as long as nobody else has
        // claimed the run.
        await using (var cmd = Command(c, t,
            "UPDATE runs SET status = 'verified', score = @score, progress = @progress, combo = @combo, finished_at = @now, " +
            "claim_token = NULL, lease_until = NULL WHERE id = @id AND claim_token = @token AND status = 'pending'",
            ("@score", score), ("@progress", progress), ("@combo", combo), ("@now", Now()), ("@id", job.RunId), ("@token", job.Token)))
            changed = await cmd.ExecuteNonQueryAsync(ct);
        // Zero rows means the claim was lost, and a result from a lost claim must not reach bests.
        // The method then commits nothing of substance and returns false.
        if (changed == 1)
        {
            // Inserts the player's first best on the song, or replaces the kept one only if the
            // new run is better by score, then progress, then combo. A kept 900 points at 0.8
            // gives way to 900 at 0.9, but not to 880 at 1.0. On a full tie the row stays, and
            // with it the run verified first. The status change and this write commit together.
            await using var cmd = Command(c, t,
                "INSERT INTO bests (song_id, player_id, run_id, score, progress, combo) VALUES (@song, @player, @run, @score, @progress, @combo) " +
                "ON CONFLICT (song_id, player_id) DO UPDATE SET run_id = excluded.run_id, score = excluded.score, progress = excluded.progress, combo = excluded.combo " +
                "WHERE excluded.score > bests.score OR (excluded.score = bests.score AND (excluded.progress > bests.progress OR " +
                "(excluded.progress = bests.progress AND excluded.combo > bests.combo)))",
                ("@song", job.SongId), ("@player", job.Player), ("@run", job.RunId), ("@score", score), ("@progress", progress), ("@combo", combo));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await t.CommitAsync(ct);
        return changed == 1;
    }

    /// <summary>Records a rejected run: its reason stays to be asked for, its replay and results go, and the
    /// player's count of rejected runs goes up.</summary>
    public async Task<bool> FinishRejectedAsync(Job job, string reason, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var t = await c.BeginTransactionAsync(ct);
        int changed;
        await using (var cmd = Command(c, t,
            "UPDATE runs SET status = 'rejected', reason = @reason, finished_at = @now, claim_token = NULL, lease_until = NULL " +
            "WHERE id = @id AND claim_token = @token AND status = 'pending'",
            ("@reason", reason), ("@now", Now()), ("@id", job.RunId), ("@token", job.Token)))
            changed = await cmd.ExecuteNonQueryAsync(ct);
        // The deletion and the count belong to the one call that moved the run out of pending.
        // Without this test, a late or repeated call would raise the player's count again.
        if (changed == 1)
        {
            await using (var cmd = Command(c, t, "DELETE FROM replays WHERE run_id = @id", ("@id", job.RunId)))
                await cmd.ExecuteNonQueryAsync(ct);
            await using (var cmd = Command(c, t, "UPDATE players SET rejected_runs = rejected_runs + 1 WHERE id = @player", ("@player", job.Player)))
                await cmd.ExecuteNonQueryAsync(ct);
        }
        await t.CommitAsync(ct);
        return changed == 1;
    }

    /// <summary>Gives a claimed job back at once (this server is stopping), so another can take it.</summary>
    public async Task ReleaseAsync(Job job)
    {
        // Takes no cancellation token, so a caller that is shutting down cannot cancel the release
        // by passing its own cancelled one.
        await using var c = await OpenAsync();
        // Lowers attempts by one to undo the claim's increase, so that a restart does not count
        // towards the limit of attempts. A claim that has been lost matches no row, and the newer
        // one is left alone.
        await using var cmd = Command(c, "UPDATE runs SET claim_token = NULL, lease_until = NULL, attempts = attempts - 1 " +
                                         "WHERE id = @id AND claim_token = @token AND status = 'pending'", ("@id", job.RunId), ("@token", job.Token));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Reads one run in any status, or null for an unknown id. Score, progress and combo stay null
    /// until the run is verified, and the reason until it is rejected.
    /// </summary>
    public async Task<RunAnswer?> RunAsync(long id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        RunAnswer run;
        await using (var cmd = Command(c,
            "SELECT r.id, r.status, r.song_id, r.player_id, p.name, r.score, r.progress, r.combo, r.reason FROM runs r " +
            "JOIN players p ON p.id = r.player_id WHERE r.id = @id", ("@id", id)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            run = new RunAnswer
            {
                Id = r.GetInt64(0), Status = r.GetString(1), SongId = r.GetInt32(2), Player = r.GetString(3), Name = r.GetString(4),
                Score = r.IsDBNull(5) ? null : r.GetInt32(5), Progress = r.IsDBNull(6) ? null : Convert.ToSingle(r.GetValue(6)),
                Combo = r.IsDBNull(7) ? null : r.GetInt32(7), Reason = r.IsDBNull(8) ? null : r.GetString(8),
            };
        }
        // Ranks the run by its own results, even if the player has since done better, and leaves
        // out that player's own best. If three other players' bests beat it, the rank is 4.
        if (run.Status == RunAnswer.Verified)
        {
            // The rank this run holds against the other players' bests.
            await using var cmd = Command(c, $"SELECT COUNT(*) FROM bests b WHERE b.song_id = @song AND b.player_id <> @player AND {Better}",
                ("@song", run.SongId), ("@player", run.Player), ("@score", run.Score), ("@progress", run.Progress), ("@combo", run.Combo), ("@run", run.Id));
            run.Rank = 1 + Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
        }
        return run;
    }

    /// <summary>The replay of a verified run; null for any other.</summary>
    public async Task<string?> VerifiedReplayAsync(long id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The status test matters because pending runs have a replay in the table too, and it must
        // not be handed out.
        await using var cmd = Command(c, "SELECT x.body FROM replays x JOIN runs r ON r.id = x.run_id WHERE x.run_id = @id AND r.status = 'verified'", ("@id", id));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Builds a song's board: the first entries, the number of players on it and, if a player is
    /// given, that player's own entry. Self stays null when the player has no verified run on the
    /// song.
    /// </summary>
    public async Task<BoardAnswer> BoardAsync(int songId, int top, string? player, CancellationToken ct = default)
    {
        var board = new BoardAnswer { SongId = songId };
        await using var c = await OpenAsync(ct);
        await using (var cmd = Command(c,
            "SELECT b.player_id, p.name, b.score, b.progress, b.combo, b.run_id FROM bests b JOIN players p ON p.id = b.player_id " +
            "WHERE b.song_id = @song ORDER BY b.score DESC, b.progress DESC, b.combo DESC, b.run_id LIMIT @top", ("@song", songId), ("@top", top)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            // Ranks are simply positions in the sorted result. The ORDER BY has to express the
            // same order as Better, or these ranks would disagree with those counted elsewhere.
            while (await r.ReadAsync(ct))
                board.Entries.Add(new BoardEntry
                {
                    Rank = board.Entries.Count + 1, Player = r.GetString(0), Name = r.GetString(1), Score = r.GetInt32(2),
                    Progress = Convert.ToSingle(r.GetValue(3)), Combo = r.GetInt32(4), RunId = r.GetInt64(5),
                });
        }
        await using (var cmd = Command(c, "SELECT COUNT(*) FROM bests WHERE song_id = @song", ("@song", songId)))
            board.Players = Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
        if (player != null)
        {
            board.Self = board.Entries.FirstOrDefault(e => e.Player == player);
            // Only a player below the entries already read needs a second query.
            if (board.Self == null)
            {
                // Better is written for parameters; here its four placeholders are replaced by
                // columns of the player's own row s, so the database counts the bests that beat
                // it. Those comparisons are strict, so the row never counts itself: with 36 better
                // bests the rank is 37. A placeholder added to Better needs a replacement here and
                // in RanksAsync.
                await using var cmd = Command(c,
                    $"SELECT s.player_id, p.name, s.score, s.progress, s.combo, s.run_id, " +
                    $"(SELECT COUNT(*) FROM bests b WHERE b.song_id = s.song_id AND {Better.Replace("@score", "s.score").Replace("@progress", "s.progress").Replace("@combo", "s.combo").Replace("@run", "s.run_id")}) " +
                    "FROM bests s JOIN players p ON p.id = s.player_id WHERE s.song_id = @song AND s.player_id = @player",
                    ("@song", songId), ("@player", player));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct))
                    board.Self = new BoardEntry
                    {
                        Player = r.GetString(0), Name = r.GetString(1), Score = r.GetInt32(2), Progress = Convert.ToSingle(r.GetValue(3)),
                        Combo = r.GetInt32(4), RunId = r.GetInt64(5), Rank = 1 + Convert.ToInt32(r.GetValue(6)),
                    };
            }
        }
        return board;
    }

    /// <summary>The player's rank on every song where they have a verified run.</summary>
    public async Task<Dictionary<int, int>> RanksAsync(string player, CancellationToken ct = default)
    {
        // Keyed by song id. Songs without a verified run of this player are absent, not 0.
        var ranks = new Dictionary<int, int>();
        await using var c = await OpenAsync(ct);
        // One query covers all the player's songs, with the same substitution into Better as in
        // BoardAsync. The primary key of bests allows one row per song and player, so no key is
        // set twice.
        await using var cmd = Command(c,
            $"SELECT s.song_id, (SELECT COUNT(*) FROM bests b WHERE b.song_id = s.song_id AND " +
            $"{Better.Replace("@score", "s.score").Replace("@progress", "s.progress").Replace("@combo", "s.combo").Replace("@run", "s.run_id")}) " +
            "FROM bests s WHERE s.player_id = @player", ("@player", player));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) ranks[r.GetInt32(0)] = 1 + Convert.ToInt32(r.GetValue(1));
        return ranks;
    }

    public async Task<Counts> CountsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // Runs one count on the shared connection. The calls below are awaited in turn, in the
        // order of the record's fields, and each sees the database at its own moment, so the
        // totals may differ slightly while runs are being finished.
        async Task<long> Count(string sql)
        {
            await using var cmd = Command(c, sql);
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        }
        return new Counts(await Count("SELECT COUNT(*) FROM players"), await Count("SELECT COUNT(*) FROM runs WHERE status = 'pending'"),
            await Count("SELECT COUNT(*) FROM runs WHERE status = 'verified'"), await Count("SELECT COUNT(*) FROM runs WHERE status = 'rejected'"),
            await Count("SELECT COUNT(*) FROM bests"));
    }

    /// <summary>
    /// Releases what OpenAsync draws on, so it belongs after the last use of the store.
    /// </summary>
    public abstract ValueTask DisposeAsync();
}
