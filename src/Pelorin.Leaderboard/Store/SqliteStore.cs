using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pelorin.Leaderboard.Store;

/// <summary>The database in one SQLite file (write-ahead log; one writer at a time, so a claim needs no row lock).</summary>
public sealed class SqliteStore : RunStore
{
    private readonly string _connection;

    public SqliteStore(string path)
    {
        _connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        Path = path;
    }

    public string Path { get; }

    protected override string RunIdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string SkipLocked => "";

    public override async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var c = new SqliteConnection(_connection);
        await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        // SQLite keeps both settings per connection, not in the file, so they are issued at every
        // open; 30000 is in milliseconds.
        cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA foreign_keys = ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override bool IsUniqueViolation(Exception e, out string constraint)
    {
        // Set to the whole message even when the answer is false.
        constraint = e.Message;
        // SQLITE_CONSTRAINT_UNIQUE and SQLITE_CONSTRAINT_PRIMARYKEY.
        return e is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 2067 or 1555 };
    }

    protected override async Task CreateSchemaAsync(DbConnection c, IEnumerable<string> statements, CancellationToken ct)
    {
        // SQLite cannot switch to WAL inside a transaction, so this precedes
        // BeginTransactionAsync. The statements after it commit together or not at all.
        await using (var wal = Command(c, "PRAGMA journal_mode = WAL"))
            await wal.ExecuteNonQueryAsync(ct);
        await using var t = await c.BeginTransactionAsync(ct);
        foreach (var sql in statements)
        {
            await using var cmd = Command(c, t, sql);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await t.CommitAsync(ct);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after disposal; this call covers the whole
        // process.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
