/*
 * Checks the limits of the leaderboard server at two levels. The name and replay checks are called
 * directly in the test process, with table rows that sit just inside and just outside a bound. The
 * rate limits need a real server process, started with small budgets and then driven over HTTP
 * until it refuses. A played run's replay comes from the class fixture, while the temporary folder
 * belongs to a single test.
 */
using System.Net;
using Pelorin.Leaderboard.Tests.Support;
using Pelorin.Gameplay;
using Velmora.Leaderboard;

namespace Pelorin.Leaderboard.Tests;

/// <summary>What the server bounds before it keeps anything: names, replay sizes, request rates.</summary>
public sealed class LimitTests : IClassFixture<PlayedRuns>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test but shares the fixture, so the replay is
    /// reused while the folder starts empty and is disposed after the test.
    /// </summary>
    private readonly PlayedRuns _runs;
    private readonly TempDir _dir = new();

    public LimitTests(PlayedRuns runs) => _runs = runs;

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("Ann", null)]
    [InlineData("Ёжик в тумане", null)]
    [InlineData("x_y-z.9", null)]
    [InlineData("Ab", "at least 3")]
    [InlineData("A\u0301b", "at least 3")]
    [InlineData("abcdefghijklmnopqrstu", "at most 20")]
    [InlineData(" Ann", "starts and ends")]
    [InlineData("Ann.", "starts and ends")]
    [InlineData("An  n", "two spaces")]
    [InlineData("<b>Ann</b>", "only letters")]
    [InlineData("Ann'; --", "only letters")]
    [InlineData("A\u200Bnn", "only letters")]
    [InlineData("Ann\U0001F600", "only letters")]
    public void Names_are_checked_for_length_and_characters(string name, string? problem)
    {
        var said = LeaderboardProtocol.NameProblem(name, out var normalised);
        if (problem == null)
        {
            Assert.Null(said);
            Assert.Equal(name.Normalize(System.Text.NormalizationForm.FormC), normalised);
        }
        else Assert.Contains(problem, said);
    }

    /// <summary>
    /// The key is built from the normalised name that NameProblem hands out, so the check has to
    /// run first. The third spelling is upper case with a separate combining mark, covering both
    /// differences at once.
    /// </summary>
    [Fact]
    public void Names_that_differ_in_case_or_in_composed_forms_are_the_same_name()
    {
        LeaderboardProtocol.NameProblem("Ёжик", out var a);
        LeaderboardProtocol.NameProblem("ёжи\u043A", out var b);
        LeaderboardProtocol.NameProblem("Е\u0308ЖИК", out var c);
        Assert.Equal(LeaderboardProtocol.NameKey(a), LeaderboardProtocol.NameKey(b));
        Assert.Equal(LeaderboardProtocol.NameKey(a), LeaderboardProtocol.NameKey(c));
    }

    /// <summary>
    /// Counts add up over lines: 900000 and 900001 frames pass the limit of 1800000 together,
    /// though neither does alone. Text after # is not counted. The header the test puts in front is
    /// a line too, so 399,999 lines make exactly 400,000. The prefix "0 down .5 .5 # " has 15
    /// characters, hence the 15 and 14 in the last rows.
    /// </summary>
    public static TheoryData<string, string?> Bounds => new()
    {
        { "0 frames 16.7*60\n1 samples level 0*60", null },
        { "0 frames 16.7*1800000", null },
        { "0 frames 16.7*1800001", "frames go on" },
        { "0 frames 16.7*900000\n1 frames 16.7*900001", "frames go on" },
        { "# 0 frames 16.7*9999999\n0 down .5 .5 # frames 16.7*9999999", null },
        { "0 samples level 0*1800000", null },
        { "0 samples level 0*1800001", "samples go on" },
        { "0 screen 16384 960", null },
        { "0 screen 16385 960", "screen is over" },
        { "0 frames 16.7*abc", null },
        { string.Join('\n', Enumerable.Repeat("0 down .5 .5", 399_999)), null },
        { string.Join('\n', Enumerable.Repeat("0 down .5 .5", 400_000)), "more than 400000 lines" },
        { "0 down .5 .5 # " + new string('x', 64 * 1024 - 15), null },
        { "0 down .5 .5 # " + new string('x', 64 * 1024 - 14), "longer than 65536 characters" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Replay_text_is_bounded_before_it_is_read(string text, string? problem)
    {
        var said = ReplayBounds.Problem("pelorin-input 1\n" + text);
        if (problem == null) Assert.Null(said);
        else Assert.Contains(problem, said);
    }

    [Fact]
    public async Task Submissions_per_key_and_requests_per_address_are_limited()
    {
        var replay = await File.ReadAllTextAsync(await _runs.ReplayOf(0));
        await using var server = await ServerProcess.StartAsync(_dir.Sub("server"), "--runs-per-key-per-minute", "2", "--requests-per-address-per-minute", "12");
        using var client = new RawClient(server.Url, _dir.Sub("client"));
        await client.RegisterAsync("Limited");
        Assert.Equal(HttpStatusCode.Accepted, (await client.SubmitAsync(client.Identity.Submission(replay))).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await client.SubmitAsync(client.Identity.Submission(replay))).StatusCode);
        var third = await client.SubmitAsync(client.Identity.Submission(replay));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        // Both limits answer 429, so the message is what shows that the key's limit was hit and
        // not the address's.
        Assert.Contains("at most 2 submissions a minute", (string?)(await RawClient.Json(third))["message"]);

        // The address's budget runs out across every endpoint (the start-up's health checks counted too).
        HttpStatusCode status = HttpStatusCode.OK;
        // Twenty tries exceed the budget of 12, and the loop stops at the first refusal.
        for (int i = 0; i < 20 && status != HttpStatusCode.TooManyRequests; i++)
            status = (await client.Http.GetAsync(server.Url + "/v1/health")).StatusCode;
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
    }
}
