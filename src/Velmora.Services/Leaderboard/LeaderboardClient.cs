using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Velmora.Leaderboard;

/// <summary>How a request to the server came out: answered (the status and body), or not reached at all.</summary>
public readonly record struct Answer<T>(T? Value, int Status, string? Error, string? Message) where T : class
{
    /// <summary>No answer (the server is down, the network away, a time-out), or the server's own trouble (5xx,
    /// a rate limit): worth trying again later.</summary>
    public bool Unreachable => Status == 0 || Status >= 500 || Status == 429;

    public bool Ok => Value != null && Status is >= 200 and < 300;
}

/// <summary>The leaderboard's interface over HTTP, for the game and for <c>--submit</c>. Never throws for a
/// failed request: the answer says what happened.</summary>
public sealed class LeaderboardClient : IDisposable
{
    public const string TAG = nameof(LeaderboardClient);

    private readonly HttpClient _http;

    public LeaderboardClient(string server, TimeSpan timeout)
    {
        Server = server.TrimEnd('/');
        _http = new HttpClient { Timeout = timeout };
    }

    public string Server { get; }

    /// <summary>Whether <paramref name="url"/> is an http(s) host a leaderboard can be at (no user name or password in it).</summary>
    public static bool IsServerUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https") && u.UserInfo.Length == 0
        && string.IsNullOrEmpty(u.Query) && string.IsNullOrEmpty(u.Fragment);

    public Task<Answer<PlayerAnswer>> RegisterAsync(PlayerRequest request, CancellationToken ct = default) =>
        SendAsync<PlayerAnswer>(HttpMethod.Post, LeaderboardProtocol.PlayersPath, request, ct);

    public Task<Answer<RunAnswer>> SubmitAsync(RunRequest request, CancellationToken ct = default) =>
        SendAsync<RunAnswer>(HttpMethod.Post, LeaderboardProtocol.RunsPath, request, ct);

    public Task<Answer<RunAnswer>> RunAsync(long id, CancellationToken ct = default) =>
        SendAsync<RunAnswer>(HttpMethod.Get, $"{LeaderboardProtocol.RunsPath}/{id}", null, ct);

    public Task<Answer<BoardAnswer>> BoardAsync(int songId, int top, string? player, CancellationToken ct = default) =>
        SendAsync<BoardAnswer>(HttpMethod.Get, $"{LeaderboardProtocol.BoardsPath}/{songId}?top={top}" + (player != null ? "&player=" + player : ""), null, ct);

    public Task<Answer<RanksAnswer>> RanksAsync(string player, CancellationToken ct = default) =>
        SendAsync<RanksAnswer>(HttpMethod.Get, $"{LeaderboardProtocol.PlayersPath}/{player}/ranks", null, ct);

    /// <summary>Downloads a verified run's replay into <paramref name="path"/> (through a temp file); null when
    /// done, else why not.</summary>
    public async Task<string?> DownloadReplayAsync(long runId, string path, long maxBytes, CancellationToken ct = default)
    {
        try
        {
            using var response = await _http.GetAsync(Server + $"{LeaderboardProtocol.RunsPath}/{runId}/replay", HttpCompletionOption.ResponseHeadersRead, ct);
            if (!response.IsSuccessStatusCode) return $"the server answered {(int)response.StatusCode}";
            if (response.Content.Headers.ContentLength > maxBytes) return $"the replay is over {maxBytes} bytes";
            var temp = path + ".part";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            await using (var body = await response.Content.ReadAsStreamAsync(ct))
            await using (var file = File.Create(temp))
            {
                var buffer = new byte[65536];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, ct)) > 0)
                {
                    total += n;
                    if (total > maxBytes)
                    {
                        file.Close();
                        File.Delete(temp);
                        return $"the replay is over {maxBytes} bytes";
                    }
                    await file.WriteAsync(buffer.AsMemory(0, n), ct);
                }
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            return "the server cannot be reached: " + e.Message;
        }
    }

    private async Task<Answer<T>> SendAsync<T>(HttpMethod method, string path, object? body, CancellationToken ct) where T : class
    {
        try
        {
            using var request = new HttpRequestMessage(method, Server + path);
            if (body != null) request.Content = JsonContent.Create(body, body.GetType());
            using var response = await _http.SendAsync(request, ct);
            int status = (int)response.StatusCode;
            var text = await response.Content.ReadAsStringAsync(ct);
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    return new Answer<T>(JsonSerializer.Deserialize<T>(text), status, null, null);
                }
                catch (JsonException e)
                {
                    // A server that answers with something else than the interface is treated as not there.
                    return new Answer<T>(null, 0, "bad-answer", "the server's answer does not read: " + e.Message);
                }
            }
            ErrorAnswer? error = null;
            try
            {
                error = JsonSerializer.Deserialize<ErrorAnswer>(text);
            }
            catch (JsonException)
            {
            }
            return new Answer<T>(null, status, error?.Error ?? status.ToString(System.Globalization.CultureInfo.InvariantCulture),
                error?.Message is { Length: > 0 } m ? Trim(m) : $"the server answered {status} {response.ReasonPhrase}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            if (ct.IsCancellationRequested) throw;
            return new Answer<T>(null, 0, "unreachable", "the server cannot be reached: " + e.Message);
        }
    }

    /// <summary>A server's text is shown to the player: at most a line.</summary>
    private static string Trim(string text)
    {
        text = text.ReplaceLineEndings(" ");
        return text.Length > 200 ? text[..200] + "…" : text;
    }

    public void Dispose() => _http.Dispose();
}
