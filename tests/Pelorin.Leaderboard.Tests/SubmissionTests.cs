using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Pelorin.Leaderboard.Tests.Support;
using Pelorin.Testing;
using Velmora.Leaderboard;

namespace Pelorin.Leaderboard.Tests;

/// <summary>One server (SQLite) and one bot-played run of song 0 for the class.</summary>
public sealed class SqliteServerFixture : IAsyncLifetime
{
    public TempDir Dir { get; } = new();
    public PlayedRuns Runs { get; } = new();
    public ServerProcess Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        // A short margin, so that a run that never ends is found out in seconds.
        Server = await ServerProcess.StartAsync(Dir.Sub("server"), "--margin-seconds", "20", "--max-replay-bytes", "262144");

    public async Task DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        Runs.Dispose();
        Dir.Dispose();
    }

    public long Count(string sql)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(Server.DataDir, "leaderboard.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}

/// <summary>Runs submitted through the game's own <c>--submit</c> and straight through the interface, against a
/// real server process on 127.0.0.1: a played run is verified and ranked; each way of faking one is rejected
/// with its reason and leaves nothing on the board.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class SubmissionTests(SqliteServerFixture f) : IClassFixture<SqliteServerFixture>
{
    private async Task<(int Code, string Out, string All)> Submit(string file, string dataDir) =>
        await Game.RunAsync(new[] { "--submit", file, "--leaderboard", f.Server.Url, "--data-dir", dataDir });

    [Fact]
    public async Task A_played_run_is_verified_and_ranked_and_its_replay_can_be_watched()
    {
        var replay = await f.Runs.ReplayOf(0);
        var client = f.Dir.Sub("client-played");
        var (code, output, all) = await Submit(replay, client);
        Assert.True(code == 0, all);
        Assert.Matches(@"^verified: rank \d+ on song 0 \(score 260, progress 1, combo 26\), run \d+$", output.Trim());

        var board = await f.Server.GetJsonAsync("/v1/boards/0?top=10");
        var entry = board["entries"]!.AsArray().Single(e => (int)e!["score"]! == 260 && ((string)e!["name"]!).StartsWith("Player ", StringComparison.Ordinal));
        Assert.Equal(26, (int)entry!["combo"]!);
        long runId = (long)entry["runId"]!;

        // The verified run's replay downloads as the file that was sent, and the game plays it back to the same result.
        var watched = f.Dir.File("watched.replay");
        await File.WriteAllTextAsync(watched, await f.Server.Http.GetStringAsync($"{f.Server.Url}/v1/runs/{runId}/replay"));
        Assert.Equal(await File.ReadAllTextAsync(replay), await File.ReadAllTextAsync(watched));
        var dump = f.Dir.File("watched.jsonl");
        var (wcode, _, wall) = await Game.RunAsync(new[] { "--headless", "--replay", watched, "--data-dir", f.Dir.Sub("watcher"), "--dump", dump });
        Assert.True(wcode == 0, wall);
        var end = System.Text.Json.Nodes.JsonNode.Parse(File.ReadLines(dump).Last())!["run"]!;
        Assert.Equal(260, (int)end["score"]!);
    }

    public static TheoryData<string, string> Fakes => new()
    {
        { "edited score", "does not give the claimed result: score 270 claimed, 260 replayed" },
        { "edited input line", "does not give the claimed result" },
        { "another chart's hash", "is not song 0's chart on this server" },
        { "oversized file", "larger than 262144 bytes" },
        { "a run that never ends", "does not end within the song's length" },
        { "a song the server does not have", "song 4242 is not in this server's catalogue" },
        { "not a replay", "not a replay" },
    };

    [Theory]
    [MemberData(nameof(Fakes))]
    public async Task A_faked_submission_is_rejected_with_its_reason_and_nothing_of_it_is_kept(string fake, string reason)
    {
        var file = await FakeReplays.Write(fake, await f.Runs.ReplayOf(0), f.Dir.Path);
        long verifiedBefore = f.Count("SELECT COUNT(*) FROM runs WHERE status = 'verified'");

        var client = f.Dir.Sub("client-" + fake.Replace(' ', '-'));
        var (code, output, all) = await Submit(file, client);
        if (fake == "not a replay")
        {
            // The game refuses to send what is no replay at all.
            Assert.True(code == 2, all);
            Assert.Contains(reason, all);
            return;
        }
        Assert.True(code == 3, all);
        Assert.StartsWith("rejected: ", output.Trim());
        Assert.Contains(reason, output);
        // Nothing of it is kept: no verified run, no best, no replay beyond the verified runs' own.
        Assert.Equal(verifiedBefore, f.Count("SELECT COUNT(*) FROM runs WHERE status = 'verified'"));
        Assert.Equal(0, f.Count("SELECT COUNT(*) FROM runs WHERE status = 'rejected' AND (score IS NOT NULL OR id IN (SELECT run_id FROM replays))"));
        Assert.Equal(0, f.Count("SELECT COUNT(*) FROM bests b JOIN runs r ON r.id = b.run_id WHERE r.status <> 'verified'"));
    }

    [Fact]
    public async Task A_foreign_signature_and_a_reused_nonce_are_refused_and_a_retried_submission_is_taken_once()
    {
        var replay = await File.ReadAllTextAsync(await f.Runs.ReplayOf(0));
        using var owner = new RawClient(f.Server.Url, f.Dir.Sub("raw-owner"));
        using var thief = new RawClient(f.Server.Url, f.Dir.Sub("raw-thief"));
        Assert.Equal(HttpStatusCode.Created, (await owner.RegisterAsync("Owner " + Guid.NewGuid().ToString("N")[..6])).StatusCode);

        // Signed with another key in the owner's name.
        var forged = thief.Identity.Submission(replay);
        forged.Player = owner.Identity.PlayerId;
        var refused = await owner.SubmitAsync(forged);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal("bad-signature", (string?)(await RawClient.Json(refused))["error"]);
        // A registration signed by another key than the one it names.
        var squat = thief.Identity.Registration("Squatter");
        squat.PublicKey = owner.Identity.PublicKey;
        Assert.Equal(HttpStatusCode.Unauthorized, (await owner.Http.PostAsJsonAsync(f.Server.Url + LeaderboardProtocol.PlayersPath, squat)).StatusCode);
        // A key on another curve than P-256, properly signed: refused.
        using (var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384))
        {
            var key = Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo());
            var other = new PlayerRequest { PublicKey = key, Name = "Curved", Signature = Convert.ToBase64String(
                p384.SignData(LeaderboardProtocol.PlayerMessage(key, "Curved"), System.Security.Cryptography.HashAlgorithmName.SHA256)) };
            Assert.Equal(HttpStatusCode.Unauthorized, (await owner.Http.PostAsJsonAsync(f.Server.Url + LeaderboardProtocol.PlayersPath, other)).StatusCode);
        }

        var run = owner.Identity.Submission(replay);
        var first = await owner.SubmitAsync(run);
        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        long id = (long)(await RawClient.Json(first))["id"]!;
        // The very same submission again (an answer that never reached the client): the same run, not a second one.
        var again = await owner.SubmitAsync(run);
        Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
        Assert.Equal(id, (long)(await RawClient.Json(again))["id"]!);
        // The nonce with another replay, properly signed: refused.
        var edited = replay.Replace("result 260 ", "result 999 ");
        var reuse = new RunRequest
        {
            Player = run.Player, Nonce = run.Nonce, Replay = edited,
            Signature = owner.Identity.Sign(LeaderboardProtocol.RunMessage(run.Player!, run.Nonce!, LeaderboardProtocol.Sha256Hex(edited))),
        };
        var reused = await owner.SubmitAsync(reuse);
        Assert.Equal(HttpStatusCode.Conflict, reused.StatusCode);
        Assert.Equal("nonce-reused", (string?)(await RawClient.Json(reused))["error"]);

        Assert.Equal("verified", (string?)(await owner.VerdictAsync(id))["status"]);
        Assert.Equal(1, f.Count($"SELECT COUNT(*) FROM runs WHERE player_id = '{owner.Identity.PlayerId}'"));
    }

    [Fact]
    public async Task Names_are_checked_unique_and_come_back_as_data()
    {
        using var a = new RawClient(f.Server.Url, f.Dir.Sub("name-a"));
        using var b = new RawClient(f.Server.Url, f.Dir.Sub("name-b"));
        using var c = new RawClient(f.Server.Url, f.Dir.Sub("name-c"));
        var bad = await a.RegisterAsync("Robert'); DROP TABLE players;--");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal("bad-name", (string?)(await RawClient.Json(bad))["error"]);

        Assert.Equal(HttpStatusCode.Created, (await a.RegisterAsync("Ёжик Туманов")).StatusCode);
        // The same key again keeps its player; another key with the name in other case is refused.
        var same = await a.RegisterAsync("Ёжик Туманов");
        Assert.Equal(HttpStatusCode.OK, same.StatusCode);
        Assert.Equal(a.Identity.PlayerId, (string?)(await RawClient.Json(same))["id"]);
        var taken = await b.RegisterAsync("ёЖИК туманов");
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);

        // A run under a name that is text, not markup: the board's JSON carries it encoded and it reads back the same.
        Assert.Equal(HttpStatusCode.Created, (await c.RegisterAsync("a.b-c_d")).StatusCode);
        var run = await c.SubmitAsync(c.Identity.Submission(await File.ReadAllTextAsync(await f.Runs.ReplayOf(0))));
        await c.VerdictAsync((long)(await RawClient.Json(run))["id"]!);
        var raw = await f.Server.Http.GetStringAsync($"{f.Server.Url}/v1/boards/0?top=100&player={c.Identity.PlayerId}");
        var board = System.Text.Json.Nodes.JsonNode.Parse(raw)!;
        Assert.Equal("a.b-c_d", (string?)board["self"]!["name"]);
        Assert.Equal(HttpStatusCode.BadRequest, (await f.Server.Http.GetAsync($"{f.Server.Url}/v1/boards/0?player=x'%20OR%201=1")).StatusCode);
    }
}
