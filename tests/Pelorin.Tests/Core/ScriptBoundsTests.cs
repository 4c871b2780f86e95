namespace Pelorin.Tests;

/// <summary>An input script may ask only for what a session can hold: a token of megabytes, an event a lifetime
/// away or a repeat of billions is refused at once, with a short line, before the game starts.</summary>
public sealed class ScriptBoundsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelorin-script-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("1e308 quit", "time 1e308 is beyond the 86400 s (a day) a script may reach")]
    [InlineData("+999999999 quit", "is beyond the 86400 s (a day) a script may reach")]
    [InlineData("0 frames 16.7*2000000000", "more than the 10000000 values a script may hold")]
    [InlineData("0 samples level 0*6000000 0*6000000", "more than the 10000000 values a script may hold")]
    [InlineData("token", "characters long, more than the 4096 a script line may have")]
    public async Task A_script_that_asks_too_much_is_refused_with_a_short_line(string line, string said)
    {
        var script = Path.Combine(_dir, "script.txt");
        // "token": one word of five million characters where an event belongs.
        File.WriteAllText(script, line == "token" ? "0.5 " + new string('x', 5_000_000) + "\n" : line + "\n");

        var (code, _, errors) = await GameRun.RunAsync(new[] { "--headless", "--input", script, "--data-dir", Path.Combine(_dir, "data") }, limitSeconds: 60);

        Assert.Equal(2, code);
        Assert.Contains(said, errors);
        Assert.True(errors.Length < 2000, $"{errors.Length} characters of errors");
    }
}
