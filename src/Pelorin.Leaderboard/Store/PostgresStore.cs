using System.Data.Common;
using Npgsql;

namespace Pelorin.Leaderboard.Store;

/// <summary>The database on a PostgreSQL server, shared by any number of server processes: a claim locks the
/// job's row and skips rows other verifiers hold, so no two take the same run.</summary>
public sealed class PostgresStore : RunStore
{
    /// <summary>The advisory lock that servers starting together take to create the schema one at a time.</summary>
    private const long SchemaLock = 0x50454c4f52494e;

    private readonly NpgsqlDataSource _source;

    public PostgresStore(string connectionString) => _source = NpgsqlDataSource.Create(connectionString);

    protected override string RunIdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct = default) => await _source.OpenConnectionAsync(ct);

    protected override bool IsUniqueViolation(Exception e, out string constraint)
    {
        constraint = (e as PostgresException)?.ConstraintName ?? "";
        return e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
    }

    protected override async Task CreateSchemaAsync(DbConnection c, IEnumerable<string> statements, CancellationToken ct)
    {
        await using var t = await c.BeginTransactionAsync(ct);
        await using (var lockCmd = Command(c, t, "SELECT pg_advisory_xact_lock(@key)", ("@key", SchemaLock)))
            await lockCmd.ExecuteNonQueryAsync(ct);
        foreach (var sql in statements)
        {
            await using var cmd = Command(c, t, sql);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await t.CommitAsync(ct);
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
