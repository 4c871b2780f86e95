/*
 * Has the game's bot play the song once, then feeds the saved replay file to the re-simulation
 * again and again, timing each pass by wall clock, and prints the median, fastest and slowest. The
 * caller supplies the options and the temporary directory and uses the result as its exit code. A
 * pass that does not end throws, so 0 is the only value returned.
 */
using System.Diagnostics;
using System.Globalization;
using Pelorin.Leaderboard.Tests.Support;

/// <summary>The re-simulation alone: a replay re-run in process, in a fresh runtime and data directory each time.</summary>
internal static class Rerun
{
    public static async Task<int> Measure(Options opt, TempDir dir)
    {
        var played = dir.Sub("played");
        using (var game = new Child("dotnet", new[] { Repo.GameDll, "--headless", "--autoplay", "--scene", "GameScene", "--level",
                   opt.Song.ToString(CultureInfo.InvariantCulture), "--data-dir", played }))
            if (await game.WaitAsync(TimeSpan.FromMinutes(5)) != 0) throw new InvalidOperationException(game.Text);
        var replay = Path.Combine(played, "replays", opt.Song + ".replay");
        var times = new List<double>();
        double play = 0;
        // One extra pass makes up for the uncounted first. The caller comes here only with Rerun
        // above 0, so at least one time is kept and the indexing below is valid.
        for (int i = 0; i < opt.Rerun + 1; i++)
        {
            var work = dir.Sub("work" + i);
            var watch = Stopwatch.StartNew();
            var outcome = Pelorin.ReplayRerun.Run(replay, work, Repo.Assets, TimeSpan.FromMinutes(1), 300);
            var ms = watch.Elapsed.TotalMilliseconds;
            if (!outcome.Ended) throw new InvalidOperationException(outcome.Problem);
            // The first run in the process compiles the game's code: it is shown, not counted.
            Console.WriteLine(FormattableString.Invariant($"re-run {i}: {ms:0} ms for {outcome.RunSeconds:0.0} s of play, score {outcome.Score}{(i == 0 ? " (first in the process)" : "")}"));
            if (i == 0) continue;
            times.Add(ms);
            play = outcome.RunSeconds;
        }
        times.Sort();
        // For an even count this is the upper of the two middle times: of 4, the third fastest.
        double median = times[times.Count / 2];
        Console.WriteLine(FormattableString.Invariant(
            $"median {median:0} ms (fastest {times[0]:0}, slowest {times[^1]:0}) for {play:0.0} s of play: {play / (median / 1000):0}x real time, {play / (times[0] / 1000):0}x at the fastest"));
        return 0;
    }
}
