/*
 * Runs real server processes, and in some tests the game, against databases in a local PostgreSQL
 * cluster. The fixture creates the cluster on first use and shares it across the class, while a
 * test takes a new database from it, so row counts start from nothing. Tests act through HTTP or
 * the game's executable, then check the outcome in the tables with Scalar and in the servers' log
 * lines. One test stops the shared cluster and must start it again before it ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Npgsql;
using Pelorin.Leaderboard.Tests.Support;
using Pelorin.Testing;

namespace Pelorin.Leaderboard.Tests;

/// <summary>One throwaway cluster for the class (made only where PostgreSQL is installed) and a played run.</summary>
public sealed class PostgresFixture : IDisposable
{
    /// <summary>
    /// Lazy, so building the fixture does not start a cluster; the first test that reads Cluster
    /// does.
    /// </summary>
    private readonly Lazy<PostgresCluster> _cluster = new(() => new PostgresCluster());

    public PostgresCluster Cluster => _cluster.Value;
    public PlayedRuns Runs { get; } = new();
    public TempDir Dir { get; } = new();

    public void Dispose()
    {
        // Reading Value unconditionally would create a cluster just to dispose of it when no test
        // had used one.
        if (_cluster.IsValueCreated) _cluster.Value.Dispose();
        Runs.Dispose();
        Dir.Dispose();
    }
}

/// <summary>Servers sharing one PostgreSQL database: the verification work split between them with every run
/// verified exactly once, a server killed mid-verification, and the database going away under a game.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class PostgresTests(PostgresFixture f) : IClassFixture<PostgresFixture>
{
    /// <summary>
    /// Reads one number straight from the database, past the servers. Pooling is off so that no
    /// idle connection outlives the call, which matters when the cluster is stopped and started.
    /// Convert accepts both the bigint of COUNT(*) and a narrower integer column; a query without
    /// rows gives 0.
    /// </summary>
    private static long Scalar(string connection, string sql)
    {
        using var c = new NpgsqlConnection(connection + ";Pooling=false");
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    [PostgresFact]
    public async Task Two_servers_on_one_database_verify_every_run_exactly_once_while_boards_are_read()
    {
        var db = f.Cluster.NewDatabase();
        var replay = await File.ReadAllTextAsync(await f.Runs.ReplayOf(0));
        // Several verifiers in each process: runtimes in one process share nothing.
        var limits = new[] { "--db", db, "--verifiers", "3", "--runs-per-key-per-minute", "1000", "--requests-per-address-per-minute", "1000000" };
        await using var a = await ServerProcess.StartAsync(f.Dir.Sub("two-a"), limits);
        await using var b = await ServerProcess.StartAsync(f.Dir.Sub("two-b"), limits);
        var servers = new[] { a, b };

        // Four clients with six runs make 24 runs, and the ten readers split five to a server.
        const int clients = 4, perClient = 6, readers = 10;
        var ids = new ConcurrentBag<long>();
        var reads = new ConcurrentBag<HttpStatusCode>();
        using var stop = new CancellationTokenSource();
        // Readers only collect status codes; they are asserted after the tasks have ended. A
        // reader sees the stop between requests, so one already under way still completes.
        var readerTasks = Enumerable.Range(0, readers).Select(i => Task.Run(async () =>
        {
            using var http = new HttpClient();
            while (!stop.IsCancellationRequested)
            {
                using var r = await http.GetAsync(servers[i % 2].Url + "/v1/boards/0?top=10");
                reads.Add(r.StatusCode);
                await Task.Delay(20);
            }
        })).ToList();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            using var client = new RawClient(servers[i % 2].Url, f.Dir.Sub("two-client" + i));
            Assert.Equal(HttpStatusCode.Created, (await client.RegisterAsync($"Racer {i} {Guid.NewGuid().ToString("N")[..4]}")).StatusCode);
            for (int n = 0; n < perClient; n++)
            {
                // Each submission goes to either server.
                using var to = new RawClient(servers[(i + n) % 2].Url, f.Dir.Sub("two-client" + i));
                // The identity was registered through one server, yet the other accepts its
                // submissions too, because the registration is in the shared database.
                var r = await to.SubmitAsync(client.Identity.Submission(replay));
                Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
                ids.Add((long)(await RawClient.Json(r))["id"]!);
            }
        })));
        // Verdicts are awaited before the readers are stopped, so board reads overlap the whole
        // verification. Server a is asked about runs that b accepted or verified as well.
        using (var client = new RawClient(a.Url, f.Dir.Sub("two-waiter")))
            foreach (var id in ids) Assert.Equal("verified", (string?)(await client.VerdictAsync(id))["status"]);
        stop.Cancel();
        await Task.WhenAll(readerTasks);

        Assert.Equal(clients * perClient, ids.Distinct().Count());
        // A run claimed a second time would have attempts above 1 and drop out of this count.
        Assert.Equal(clients * perClient, Scalar(db, "SELECT COUNT(*) FROM runs WHERE status = 'verified' AND attempts = 1"));
        // One best per client, though each sent six runs of the same score.
        Assert.Equal(clients, Scalar(db, "SELECT COUNT(*) FROM bests"));
        Assert.All(reads, s => Assert.Equal(HttpStatusCode.OK, s));
        // Each run was verified by one server, once; both servers took part.
        var done = servers.SelectMany(s => s.Child.Lines.Select(l => Regex.Match(l, @"Run (\d+) verified"))).Where(m => m.Success)
            .Select(m => long.Parse(m.Groups[1].Value)).ToList();
        // Compared as sorted lists, not sets: a run verified twice would appear twice in the logs
        // and make the lists differ.
        Assert.Equal(ids.OrderBy(x => x), done.OrderBy(x => x));
        Assert.All(servers, s => Assert.Contains(s.Child.Lines, l => l.Contains(" verified in ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The genuine run goes first, so the counts at the end show that the fakes added no verified
    /// run, best or replay to it.
    /// </summary>
    [PostgresFact]
    public async Task On_PostgreSQL_a_played_run_is_verified_and_ranked_and_each_fake_is_rejected_with_nothing_kept()
    {
        var db = f.Cluster.NewDatabase();
        await using var server = await ServerProcess.StartAsync(f.Dir.Sub("fakes-server"), "--db", db, "--margin-seconds", "20", "--max-replay-bytes", "262144");
        var replay = await f.Runs.ReplayOf(0);
        var client = f.Dir.Sub("fakes-client");
        var (code, output, all) = await Game.RunAsync(new[] { "--submit", replay, "--leaderboard", server.Url, "--data-dir", client });
        Assert.True(code == 0, all);
        Assert.StartsWith("verified: rank 1 on song 0 (score 260, progress 1, combo 26)", output.Trim());
        foreach (var row in SubmissionTests.Fakes)
        {
            var (fake, reason) = ((string)row[0], (string)row[1]);
            if (fake == "not a replay") continue;
            var file = await FakeReplays.Write(fake, replay, f.Dir.Path);
            (code, output, all) = await Game.RunAsync(new[] { "--submit", file, "--leaderboard", server.Url, "--data-dir", client });
            // Exit code 3 is a rejection, as opposed to 0 for a verified run; the output must also
            // carry the reason listed for that fake.
            Assert.True(code == 3, fake + ": " + all);
            Assert.Contains(reason, output);
        }
        Assert.Equal(1, Scalar(db, "SELECT COUNT(*) FROM runs WHERE status = 'verified'"));
        Assert.Equal(1, Scalar(db, "SELECT COUNT(*) FROM bests"));
        Assert.Equal(1, Scalar(db, "SELECT COUNT(*) FROM replays"));
        // A rejected run keeps its row but no score.
        Assert.Equal(0, Scalar(db, "SELECT COUNT(*) FROM runs WHERE status = 'rejected' AND score IS NOT NULL"));
    }

    [PostgresFact]
    public async Task A_server_killed_while_verifying_leaves_the_job_to_another_that_finishes_it_once()
    {
        var db = f.Cluster.NewDatabase();
        var replay = await File.ReadAllTextAsync(await f.Runs.ReplayOf(0));
        // A short lease, so the dead server's claim runs out within the test.
        var settings = new[] { "--db", db, "--lease-seconds", "12", "--time-limit-seconds", "10" };
        // Not an await using, because this server has to go down in the middle of the test.
        var a = await ServerProcess.StartAsync(f.Dir.Sub("kill-a"), settings);
        long id;
        using (var client = new RawClient(a.Url, f.Dir.Sub("kill-client")))
        {
            await client.RegisterAsync("Killed Run");
            id = (long)(await RawClient.Json(await client.SubmitAsync(client.Identity.Submission(replay))))["id"]!;
        }
        // The log line shows that the claim was made; stopping the server earlier could leave a
        // run that nobody had claimed.
        await a.Child.WaitForLineAsync($"Verifying run {id} ", TimeSpan.FromSeconds(60));
        await a.DisposeAsync();
        // The claim must still be in the row, otherwise the second server could take the run at
        // once and the lease would go untested.
        Assert.Equal(1, Scalar(db, $"SELECT COUNT(*) FROM runs WHERE id = {id} AND status = 'pending' AND claim_token IS NOT NULL"));

        var watch = Stopwatch.StartNew();
        await using var b = await ServerProcess.StartAsync(f.Dir.Sub("kill-b"), settings);
        // The verdict comes only after the dead server's lease has run out and b has claimed the
        // run as attempt 2.
        using (var client = new RawClient(b.Url, f.Dir.Sub("kill-client")))
            Assert.Equal("verified", (string?)(await client.VerdictAsync(id))["status"]);
        Assert.Contains(b.Child.Lines, l => l.Contains($"Verifying run {id} (song 0, attempt 2)", StringComparison.Ordinal));
        Assert.Equal(2, Scalar(db, $"SELECT attempts FROM runs WHERE id = {id}"));
        Assert.Equal(1, Scalar(db, "SELECT COUNT(*) FROM bests"));
        Assert.Single(b.Child.Lines, l => l.Contains($"Run {id} verified", StringComparison.Ordinal));
    }

    [PostgresFact]
    public async Task With_the_database_away_the_game_plays_on_and_its_run_waits_in_the_queue_until_the_database_is_back()
    {
        var db = f.Cluster.NewDatabase();
        // Started while the database is still up; the outage begins only once the server is
        // running.
        await using var server = await ServerProcess.StartAsync(f.Dir.Sub("away-server"), "--db", db);
        var data = f.Dir.Sub("away-client");
        f.Cluster.Stop();
        try
        {
            var dump = f.Dir.File("away.jsonl");
            var (code, _, all) = await Game.RunAsync(new[] { "--headless", "--autoplay", "--scene", "GameScene", "--level", "0", "--leaderboard", server.Url,
                "--data-dir", data, "--frames", "20000", "--dump", dump });
            Assert.True(code == 0, all);
            var last = System.Text.Json.Nodes.JsonNode.Parse(File.ReadLines(dump).Last())!;
            Assert.Equal(260, (int)last["run"]!["score"]!);
            var status = last["elements"]!.AsArray().First(e => (string?)e!["name"] == "LeaderboardStatus")!["text"];
            Assert.Equal("offline: the run is kept and sent when the server answers", (string?)status);
            Assert.Single(Directory.GetFiles(Path.Combine(data, "leaderboard", "queue"), "*.json"));
            // The server process outlives the outage and logs it, so the game meets a server that
            // answers without a database.
            Assert.Contains(server.Child.Lines, l => l.Contains("The database cannot be reached", StringComparison.Ordinal));
        }
        finally
        {
            // In a finally because the cluster is shared: left stopped after a failed assertion,
            // it would break the other tests of the class.
            f.Cluster.Start();
        }
        var (code2, _, all2) = await Game.RunAsync(new[] { "--headless", "--scene", "MainScene", "--leaderboard", server.Url, "--data-dir", data, "--frames", "30000" });
        Assert.True(code2 == 0, all2);
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "leaderboard", "queue"), "*.json"));
        // An empty queue means the server took the run, not that it has verified it, so the table
        // is polled for up to 60 seconds. On a timeout the assertion below fails with the count
        // found.
        var watch = Stopwatch.StartNew();
        while (Scalar(db, "SELECT COUNT(*) FROM runs WHERE status = 'verified'") < 1 && watch.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(100);
        Assert.Equal(1, Scalar(db, "SELECT COUNT(*) FROM runs WHERE status = 'verified'"));
    }
}
