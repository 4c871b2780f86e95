using System.Diagnostics;
using System.Globalization;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Counts the general flashes a player sees: plays a song with the bot in the real window (under Xvfb
/// here) through the game's own start, reads every presented frame and counts its flashes per second
/// (<see cref="FlashCounter"/>). <c>dotnet run -c Release --project bench/Pelorin.Bench -- flashes [--reduce-motion]
/// [--size WxH] SONG_ID ...</c> (one song: under a display, e.g. xvfb-run; several: each under a display of its own
/// that xvfb-run starts) prints one line a song: the worst second's flashes, when it starts, the frames read
/// and their rate. With no song, every packaged song, each in a process of its own, two at once.</summary>
internal static class Flashes
{
    public static int Run(string[] args)
    {
        bool reduce = false;
        string size = "540x960";
        var songs = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--reduce-motion") reduce = true;
            else if (args[i] == "--size" && i + 1 < args.Length) size = args[++i];
            else if (int.TryParse(args[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) songs.Add(id);
            else
            {
                Console.Error.WriteLine($"flashes: unknown argument '{args[i]}'");
                return 2;
            }
        }
        if (songs.Count == 1)
        {
            if (WindowGame.NoDisplay() is { } problem)
            {
                Console.Error.WriteLine("flashes: " + problem);
                return 2;
            }
            return Measure(songs[0], reduce, size);
        }
        if (songs.Count == 0) songs.AddRange(PackagedSongs());
        return Fan(songs, reduce, size);
    }

    private static IEnumerable<int> PackagedSongs() =>
        Catalogue.JsonHandler.ParseData(File.ReadAllBytes(Path.Combine(BenchAssets.Find(), "Preset", "Preset.json"))).levels.Select(l => l.id);

    /// <summary>Each song in a process of its own, on a display of its own (windows that share one take the focus
    /// from each other, and a game that loses the focus pauses), two at a time, lines in song order.</summary>
    private static int Fan(List<int> songs, bool reduce, string size)
    {
        var lines = new string[songs.Count];
        int failures = 0;
        Parallel.For(0, songs.Count, new ParallelOptions { MaxDegreeOfParallelism = 2 }, k =>
        {
            var self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-n", (600 + 7 * k).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24", self }) psi.ArgumentList.Add(a);
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Flashes).Assembly.Location);
            psi.ArgumentList.Add("flashes");
            if (reduce) psi.ArgumentList.Add("--reduce-motion");
            psi.ArgumentList.Add("--size");
            psi.ArgumentList.Add(size);
            psi.ArgumentList.Add(songs[k].ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("song ", StringComparison.Ordinal));
            lines[k] = line ?? $"song {songs[k]}: no result (exit {p.ExitCode}) {err.Result.Trim()}";
            if (line == null) Interlocked.Increment(ref failures);
        });
        foreach (var l in lines) Console.WriteLine(l);
        return failures == 0 ? 0 : 1;
    }

    /// <summary>One song in this process's window.</summary>
    private static int Measure(int song, bool reduce, string size)
    {
        var parts = size.Split('x');
        var dir = Path.Combine(Path.GetTempPath(), "pelorin-flashes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The packaged catalogue and songs: no content server is asked (none answers here).
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            "{ \"string\": { \"CONTENT_CONFIG_HOST\": \"http://127.0.0.1:9\", \"CONTENT_TRACK_HOST\": \"http://127.0.0.1:9\" }, \"int\": { \"GDPR_APPLIED\": 1 } }");
        try
        {
            var options = new GameOptions
            {
                Scene = Scenes.GameScene.Name,
                LevelId = song,
                Autoplay = AutoplayMode.Play,
                ReduceMotion = reduce,
                DataDir = dir,
                WindowSize = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture)),
                Language = Localization.English,
            };
            var counter = new FlashCounter();
            bool lost = false;
            var clock = Stopwatch.StartNew();
            int code = PelorinGame.Run(options, BenchAssets.Find(), (runtime, host) =>
            {
                host.Audio = false;
                host.CaptureFrames = (w, h, rgba) => counter.AddFrame(clock.Elapsed.TotalSeconds, w, h, rgba);
                // The window's bot stays on the completion screen; the measurement ends a second after the run.
                int ended = 0;
                var after = host.AfterFrame;
                host.AfterFrame = r =>
                {
                    after?.Invoke(r);
                    // A run that has not started after a minute (a song that cannot be had) ends the measurement.
                    if (clock.Elapsed.TotalSeconds > 60 && Gameplay.GameManager.Instance is not { tutorialEnd: true })
                    {
                        lost = true;
                        r.App.Quit();
                    }
                    // A run the bot lost waits on the revive screen: it ends the measurement too.
                    if (Gameplay.GameManager.Instance is { } gm && (gm.gameEnd || gm.reviveScreen is { } rs && rs.SceneObject.ActiveInHierarchy))
                    {
                        lost |= !gm.gameEnd;
                        if (++ended > 60) r.App.Quit();
                    }
                };
            });
            var (worst, at, window) = counter.WorstSecond();
            string[] where = { "top left", "top", "top right", "left", "middle", "right", "bottom left", "bottom", "bottom right" };
            Console.WriteLine(FormattableString.Invariant(
                $"song {song}: worst second {worst} flashes (from {at:0.0} s, {where[window]} quarter), {counter.TotalFlashes} in all, {counter.Frames} frames at {counter.FrameRate:0.0} fps{(reduce ? ", reduced motion" : "")}{(lost ? ", the bot lost the run" : "")}"));
            return code;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
