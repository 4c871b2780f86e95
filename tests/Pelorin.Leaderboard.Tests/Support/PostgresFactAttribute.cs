namespace Pelorin.Leaderboard.Tests.Support;

/// <summary>A test that needs PostgreSQL's server programs; skipped, with the reason, where they are not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.MissingReason is { } why) Skip = why;
    }
}
