/*
 * Supplies tests with replays of real bot-played runs and with a client that sends its requests to
 * the server without the game in between. PlayedRuns starts the game on the first request for a
 * song and gives later callers the same task, so it must not be disposed while a returned path is
 * in use. RawClient signs with the identity opened from its data directory; a test submits, reads
 * the run's id from the answer with Json and polls VerdictAsync for the decision.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Velmora.Leaderboard;

namespace Pelorin.Leaderboard.Tests.Support;

/// <summary>Runs played by the game's bot (<c>--autoplay</c>), made once for a test class: their replay files.</summary>
public sealed class PlayedRuns : IDisposable
{
    private readonly TempDir _dir = new("pelorin-lb-runs-");
    /// <summary>
    /// Holds tasks, not paths, so a caller that comes while the game is still playing awaits that
    /// same run.
    /// </summary>
    private readonly Dictionary<int, Task<string>> _runs = new();

    /// <summary>The replay of the bot's run of <paramref name="songId"/>.</summary>
    public Task<string> ReplayOf(int songId)
    {
        // Held only until Play reaches its first await, not for the length of the game.
        lock (_runs)
        {
            if (!_runs.TryGetValue(songId, out var t)) _runs[songId] = t = Play(songId);
            return t;
        }
    }

    private async Task<string> Play(int songId)
    {
        var data = _dir.Sub("song" + songId);
        var (code, _, all) = await Game.RunAsync(new[] { "--headless", "--autoplay", "--scene", "GameScene", "--level", songId.ToString(), "--data-dir", data });
        Assert.True(code == 0, all);
        // For song 0 this is song0/replays/0.replay. Exit code 0 does not prove that the file was
        // written, hence the second assertion.
        var path = Path.Combine(data, "replays", songId + ".replay");
        Assert.True(File.Exists(path), all);
        return path;
    }

    public void Dispose() => _dir.Dispose();
}

/// <summary>A client that speaks the interface directly (to send what the game never would).</summary>
public sealed class RawClient : IDisposable
{
    public RawClient(string server, string dataDir)
    {
        Server = server;
        Identity = LeaderboardIdentity.Open(dataDir);
    }

    public string Server { get; }
    public LeaderboardIdentity Identity { get; }
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task<HttpResponseMessage> RegisterAsync(string name) =>
        await Http.PostAsJsonAsync(Server + LeaderboardProtocol.PlayersPath, Identity.Registration(name));

    public async Task<HttpResponseMessage> SubmitAsync(RunRequest run) => await Http.PostAsJsonAsync(Server + LeaderboardProtocol.RunsPath, run);

    public static async Task<JsonNode> Json(HttpResponseMessage r) => JsonNode.Parse(await r.Content.ReadAsStringAsync())!;

    /// <summary>Asks for the run until the server has decided on it.</summary>
    public async Task<JsonNode> VerdictAsync(long id, TimeSpan? limit = null)
    {
        // The limit is checked after an answer, so at least one request is made. A rejected run is
        // returned like a verified one; only "pending" keeps the loop going.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var run = JsonNode.Parse(await Http.GetStringAsync($"{Server}/v1/runs/{id}"))!;
            if ((string?)run["status"] != "pending") return run;
            if (watch.Elapsed > (limit ?? TimeSpan.FromMinutes(2))) throw new TimeoutException($"run {id} is still pending");
            await Task.Delay(100);
        }
    }

    public void Dispose()
    {
        Identity.Dispose();
        Http.Dispose();
    }
}
