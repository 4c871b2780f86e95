using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pelorin.Leaderboard.Tests.Support;
using Pelorin.Testing;
using Velmora.Leaderboard;

namespace Pelorin.Leaderboard.Tests;

/// <summary>The client's queue under kills: a writer killed mid-write leaves only whole entries and every entry it
/// reported; a game killed while it sends them leaves nothing lost and nothing taken twice.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class QueueFaultTests : IClassFixture<PlayedRuns>, IDisposable
{
    private readonly PlayedRuns _runs;
    private readonly TempDir _dir = new();

    public QueueFaultTests(PlayedRuns runs) => _runs = runs;

    public void Dispose() => _dir.Dispose();

    private static long Count(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    [Fact]
    public async Task A_client_killed_while_writing_or_sending_its_queue_loses_nothing_and_sends_nothing_twice()
    {
        var replay = await _runs.ReplayOf(0);
        // Verification is off: this is about what arrives, not what it scores.
        await using var server = await ServerProcess.StartAsync(_dir.Sub("server"), "--verifiers", "0",
            "--runs-per-key-per-minute", "100000", "--requests-per-address-per-minute", "1000000");
        var data = _dir.Sub("client");

        // The writer (this assembly as a program) queues runs as fast as it can and is killed mid-way.
        var writer = new Child("dotnet", new[] { typeof(QueueWriter).Assembly.Location, "queue-writer", data, server.Url, replay });
        var watch = Stopwatch.StartNew();
        while (writer.Out.Count < 150 && !writer.Exited && watch.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(5);
        writer.Kill();
        var reported = writer.Out.Where(l => l.StartsWith("queued ", StringComparison.Ordinal)).Select(l => long.Parse(l[7..])).ToHashSet();
        Assert.True(reported.Count >= 150, writer.Text);

        // What is on disk is whole entries, every one that was reported among them; a cut-off write is no entry.
        var queue = new SubmissionQueue(data);
        Assert.Empty(Directory.GetFiles(queue.Dir, "*.tmp"));
        var entries = Directory.GetFiles(queue.Dir, "*.json").ToDictionary(f => long.Parse(Path.GetFileNameWithoutExtension(f)),
            f => JsonSerializer.Deserialize<QueuedRun>(File.ReadAllBytes(f))!);
        var missing = reported.Where(r => !entries.ContainsKey(r)).Order().ToList();
        Assert.True(missing.Count == 0, $"reported but not on disk: {string.Join(", ", missing)}; on disk: {entries.Count}; writer: {writer.Text[..Math.Min(400, writer.Text.Length)]}");
        Assert.All(entries.Values, e => Assert.Equal(File.ReadAllText(replay), e.Run.Replay));

        // The game sends the queue; killed part way, started again, it sends the rest.
        var db = Path.Combine(server.DataDir, "leaderboard.db");
        var args = new[] { "--headless", "--scene", "MainScene", "--leaderboard", server.Url, "--data-dir", data, "--frames", "100000000" };
        using (var game = Game.Start(args))
        {
            watch.Restart();
            while (Count(db, "SELECT COUNT(*) FROM runs") < 20 && watch.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(2);
            game.Kill();
        }
        long sentBeforeKill = Count(db, "SELECT COUNT(*) FROM runs");
        Assert.InRange(sentBeforeKill, 20, entries.Count - 1);
        using (var game = Game.Start(args))
        {
            watch.Restart();
            while (Directory.GetFiles(queue.Dir, "*.json").Length > 0 && watch.Elapsed < TimeSpan.FromSeconds(120)) await Task.Delay(20);
            game.Kill();
        }
        Assert.Empty(Directory.GetFiles(queue.Dir, "*.json"));
        // Each entry arrived once: as many runs as entries, each with its own entry's nonce.
        Assert.Equal(entries.Count, Count(db, "SELECT COUNT(*) FROM runs"));
        foreach (var e in entries.Values)
            Assert.Equal(1, Count(db, $"SELECT COUNT(*) FROM runs WHERE nonce = '{e.Run.Nonce}'"));
    }
}
