namespace Pelorin.Leaderboard.Tests.Support;

/// <summary>The ways of faking a run that the tests send: each made from a bot-played run's replay.</summary>
public static class FakeReplays
{
    /// <summary>Writes the fake <paramref name="fake"/> of <paramref name="replay"/> into <paramref name="dir"/>; returns its path.</summary>
    public static async Task<string> Write(string fake, string replay, string dir)
    {
        var lines = (await File.ReadAllTextAsync(replay)).Split('\n').ToList();
        string Last(string verb) => lines.Last(l => l.Contains($" {verb} ", StringComparison.Ordinal));
        switch (fake)
        {
            case "edited score":
                lines[lines.IndexOf(Last("result"))] = Last("result").Replace("result 260 ", "result 270 ");
                break;
            case "edited input line":
                int move = lines.FindIndex(l => l.Contains(" move ", StringComparison.Ordinal));
                lines[move] = lines[move].Split(" move ")[0] + " move .05";
                break;
            case "another chart's hash":
                lines[lines.IndexOf(Last("song"))] = Last("song")[..^1] + (Last("song")[^1] == '0' ? "1" : "0");
                break;
            case "oversized file":
                lines.InsertRange(1, Enumerable.Repeat("# " + new string('x', 1000), 300));
                break;
            case "a run that never ends":
                // Paused after the start and left there: frames go on far past the song, the result is claimed.
                // It keeps the run's steering line, so it reads as a replay of today's steering.
                lines = new List<string> { "pelorin-input 1", "0 screen 540 960", "0 seed 1000", Last("steering"), "0 down .5 .75",
                    "1 frames 16.66666753590107*120", "2.5 key Escape", "2.5 keyup Escape", "3 frames 16.66666753590107*9000",
                    Last("song"), Last("result") };
                break;
            case "a song the server does not have":
                lines[lines.IndexOf(Last("song"))] = Last("song").Replace(" song 0 ", " song 4242 ");
                break;
            case "not a replay":
                lines = new List<string> { "<html><body>not a replay</body></html>" };
                break;
        }
        var file = Path.Combine(dir, fake.Replace(' ', '-') + "-" + Guid.NewGuid().ToString("N")[..6] + ".replay");
        await File.WriteAllTextAsync(file, string.Join('\n', lines));
        return file;
    }
}
