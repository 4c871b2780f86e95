/*
 * Runs the whole game from command-line arguments, feeds it input scripts or stored replays, and
 * checks the exit code, the JSON dumps, the settings, the analytics and the replay files it
 * leaves. Session owns a temporary data directory, and its Run plays the game inside the test
 * process, where hooks can watch GameManager frame by frame. RunProcess starts a separate process
 * instead, for tests that need a service layer or a standard error stream of their own. A script
 * line is a time in seconds, a verb and its arguments, with # opening a comment. Results are read
 * back from the files once the run has returned.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Xunit.Abstractions;

namespace Pelorin.Tests.Gameplay;

/// <summary>The game driven by input scripts and replays through its own command line, headless and in
/// process, and looked at through its scene dumps.</summary>
public class ScriptedInputTests
{
    private readonly ITestOutputHelper _out;

    public ScriptedInputTests(ITestOutputHelper output) => _out = output;

    /// <summary>A data directory and the files of one or more runs of the game in it.</summary>
    internal sealed class Session : IDisposable
    {
        /// <summary>
        /// Property initializers run before the constructor body, so Dir already has its value here
        /// although it is declared below.
        /// </summary>
        public Session() => Directory.CreateDirectory(Dir);

        /// <summary>
        /// The random part keeps sessions that run side by side out of each other's files.
        /// </summary>
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "pelorin-script-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Inside this class the name File means this method, which is why the framework's class is
        /// written out as System.IO.File.
        /// </summary>
        public string File(string name) => Path.Combine(Dir, name);

        /// <summary>
        /// Returns the full path, so the call can stand directly in an argument list. A file of the
        /// same name is overwritten.
        /// </summary>
        public string Write(string name, string text)
        {
            System.IO.File.WriteAllText(File(name), text);
            return File(name);
        }

        /// <summary>Runs the game with <paramref name="args"/> (and this data directory); returns its exit code.</summary>
        public int Run(IEnumerable<string> args, Action<EngineRuntime, HostOptions>? beforeRun = null, string? assets = null, string? dataDir = null)
        {
            // The data directory is added last to every argument list, so callers choose another
            // one through the dataDir parameter and not in args.
            var all = args.Concat(new[] { "--data-dir", dataDir ?? Dir }).ToList();
            // Arguments that cannot be parsed give null and an error text, which becomes an
            // exception here and not an exit code. Tests of refused command lines therefore use
            // RunProcess.
            var options = GameOptions.Parse(all, out var error) ?? throw new InvalidOperationException(error);
            return PelorinGame.Run(options, assets ?? GameFixture.FindAssets(), beforeRun);
        }

        public SettingsStore Settings(string? dataDir = null) => new(Path.Combine(dataDir ?? Dir, SettingsStore.FileName));

        /// <summary>
        /// One JSON object per line, in the order written. A missing file, an empty line or a line
        /// that is not an object throws, which fails the test.
        /// </summary>
        public List<JsonObject> Dumps(string name) =>
            System.IO.File.ReadAllLines(File(name)).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

        public void Dispose()
        {
            // A file still held open leaves the directory behind in the temporary folder and does
            // not turn a passed test into a failed one.
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the built game in a process of its own; returns its exit code and standard error.</summary>
    internal static async Task<(int Code, string Errors)> RunProcess(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Each argument is added on its own, so a path with spaces stays one argument without
        // quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(info)!;
        // Both streams are read from the start. If one were left until after the exit, a full pipe
        // would block the game and the wait below would not end by itself.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        // When the two minutes are over the wait throws, so a game that hangs fails the test.
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2))) await game.WaitForExitAsync(limit.Token);
        await stdout;
        return (game.ExitCode, await stderr);
    }

    /// <summary>
    /// Read from the packaged preset in file order. Tests pick songs by index, so reordering the
    /// preset changes which song they play.
    /// </summary>
    internal static List<JsonHandler.LevelData> PackagedSongs()
    {
        var assets = GameFixture.FindAssets() ?? throw new InvalidOperationException("no packaged assets");
        return JsonHandler.ParseData(System.IO.File.ReadAllBytes(Path.Combine(assets, "Preset", "Preset.json"))).levels;
    }

    /// <summary>
    /// The values are copied out at one moment, because the GameManager they come from changes with
    /// the next frame. Song is null when the game reports no song position.
    /// </summary>
    private readonly record struct RunState(int Score, int Combo, float Progress, bool GameEnd, bool Tutorial, double? Song, double Level, float X, bool Moving);

    private static RunState Capture(GameManager gm) =>
        new(gm.score, gm.combo, gm.ProgressValue, gm.gameEnd, gm.tutorialMode, gm.SongPosition, gm.LevelTime, gm.player.Position.X, gm.isMoving);

    [Fact]
    public void A_scripted_run_presses_steers_and_lets_go_and_its_mid_run_dumps_tell_the_run_state()
    {
        var song = PackagedSongs()[0];
        using var s = new Session();
        // The pointer stays down from 0.5 to 2.4 seconds. The dump at 2.0 therefore falls while it
        // is held to the right at 0.58, and the one at 2.5 falls just after it is let go.
        var script = s.Write("run.txt", """
            # press in the lower part of the window: the run starts
            0.500 down 0.50 0.80
            1.600 move 0.58 0.80   # steer right once the camera is in place
            2.000 dump
            2.200 move 0.50 0.80   # and back
            2.400 up               # let go
            2.500 dump
            3.000 quit
            """);
        var atDump = new List<RunState>();
        var xs = new List<float>();
        int code = s.Run(new[] { "--headless", "--scene", "GameScene", "--level", song.id.ToString(), "--input", script, "--dump", s.File("dump.jsonl") },
            (rt, host) =>
            {
                // The host's own hook feeds the script and writes its dumps, so it is kept and
                // called from the replacement; dropping it would leave the run without input.
                var feed = host.BeforeFrame!;
                host.BeforeFrame = r =>
                {
                    int before = DumpLines();
                    feed(r);
                    // A line more than before means the script dumped in this very call. The state
                    // is captured before the frame moves on, so it has to match what was written.
                    if (DumpLines() > before) atDump.Add(Capture(GameManager.Instance!));
                };
                // Added beside whatever already listens, and recorded after each frame, to give
                // the player's whole path from side to side.
                host.AfterFrame += r => xs.Add(GameManager.Instance!.player.Position.X);
            });
        // Counts 0 until the first dump has created the file.
        int DumpLines() => System.IO.File.Exists(s.File("dump.jsonl")) ? System.IO.File.ReadAllLines(s.File("dump.jsonl")).Length : 0;

        Assert.Equal(0, code);
        var dumps = s.Dumps("dump.jsonl");
        Assert.Equal(3, dumps.Count); // two from the script, one at exit
        Assert.Equal(new[] { 2.0, 2.5 }, dumps.Take(2).Select(d => Math.Round(d["time"]!.GetValue<double>(), 2)));
        // The exit dump is written outside the wrapped hook, so it has no captured state and the
        // loop compares only the first two.
        Assert.Equal(2, atDump.Count);
        for (int i = 0; i < 2; i++)
        {
            var run = dumps[i]["run"]!.AsObject();
            var state = atDump[i];
            Assert.Equal("GameScene", dumps[i]["scene"]!.GetValue<string>());
            Assert.Equal(song.id, run["songId"]!.GetValue<int>());
            Assert.Equal((state.Score, state.Combo, state.GameEnd), (run["score"]!.GetValue<int>(), run["combo"]!.GetValue<int>(), run["gameEnd"]!.GetValue<bool>()));
            Assert.Equal(state.Progress, run["progress"]!.GetValue<double>(), 5);
            Assert.Equal(state.Level, run["levelTime"]!.GetValue<double>(), 5);
            Assert.Equal(3, run["revivesLeft"]!.GetValue<int>());
            Assert.False(state.Tutorial, "the press started the run");
            // The song time may be missing, but then it must be missing on both sides.
            if (state.Song is { } heard) Assert.Equal(heard, run["songTime"]!.GetValue<double>(), 5);
            else Assert.Null(run["songTime"]);
        }
        // At the first dump the song plays and the level stands where the music is (within a frame).
        Assert.False(atDump[0].GameEnd);
        Assert.NotNull(atDump[0].Song);
        Assert.InRange(atDump[0].Song!.Value - atDump[0].Level, -0.02, 0.02);
        Assert.True(atDump[0].Moving, "held and steering");
        Assert.True(atDump[0].X > 0.2f, $"steered right: x {atDump[0].X}");
        Assert.False(atDump[1].Moving, "let go");
        // The last position has to lie to the left of the farthest one reached.
        Assert.True(xs.Max() > 0.2f && xs[^1] < xs.Max(), "steered right and back");
    }

    [Fact]
    public void With_autoplay_the_bot_steers_and_the_scripts_keys_dumps_and_quit_still_run()
    {
        var song = PackagedSongs()[0];
        using var s = new Session();
        // The dump at 6 seconds shows the run being played and the one at 7, after Escape, shows
        // it paused.
        var script = s.Write("bot.txt", """
            0.20 down 0.50 0.10   # the bot has the pointer: left out
            0.30 up
            6.00 dump
            6.50 key Escape       # pauses the run
            6.55 keyup Escape
            7.00 dump
            7.50 quit
            """);
        Assert.Equal(0, s.Run(new[] { "--headless", "--scene", "GameScene", "--level", song.id.ToString(), "--autoplay", "--input", script, "--dump", s.File("bot.jsonl") }));
        var dumps = s.Dumps("bot.jsonl");
        Assert.Equal(3, dumps.Count);
        var playing = dumps[0]["run"]!;
        Assert.False(playing["paused"]!.GetValue<bool>());
        Assert.False(playing["gameEnd"]!.GetValue<bool>());
        // The script's own press is left out under autoplay, so progress by the sixth second can
        // only come from the bot.
        Assert.True(playing["progress"]!.GetValue<double>() > 0.05, "the bot started and plays the run");
        Assert.NotNull(playing["songTime"]);
        Assert.True(dumps[1]["run"]!["paused"]!.GetValue<bool>(), "the script's Escape paused it");
        Assert.Equal(7.5, dumps[2]["time"]!.GetValue<double>(), 1); // the script's quit ended the game
    }

    /// <summary>
    /// One upright window and two wide ones, so the layout is checked in both shapes.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_dump_of_the_hud_lists_the_score_the_progress_bar_and_the_song_title_in_the_window(int width, int height)
    {
        var song = PackagedSongs()[1];
        using var s = new Session();
        // The size is set at time 0, before the press, and the press at 0.5 starts the run, so the
        // dump at 1.0 shows the running HUD in the wanted window.
        var script = s.Write("hud.txt", $"0 screen {width} {height}\n0.5 down 0.5 0.8\n1.0 dump\n1.1 quit\n");
        Assert.Equal(0, s.Run(new[] { "--headless", "--scene", "GameScene", "--level", song.id.ToString(), "--input", script, "--dump", s.File("hud.jsonl") }));
        // The first line is the script's own dump; the one written at exit comes after it.
        var dump = s.Dumps("hud.jsonl")[0];
        Assert.Equal($"[{width},{height}]", dump["screen"]!.ToJsonString());
        var elements = dump["elements"]!.AsArray().Select(e => e!.AsObject()).ToList();
        // Single fails on a second match as well as on none, so this also checks that the element
        // appears once.
        JsonObject One(string kind, string name) => Assert.Single(elements, e => e["kind"]!.GetValue<string>() == kind && e["name"]!.GetValue<string>() == name);
        Rect RectOf(JsonObject e)
        {
            // The four numbers are x, y, width and height, with y growing downwards.
            var r = e["rect"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            return new Rect(r[0], r[1], r[2], r[3]);
        }
        var score = One("text", "Score");
        var bar = One("slider", "LevelProgress");
        var title = One("text", "SongTitle");
        Assert.Equal("0", score["text"]!.GetValue<string>());
        Assert.StartsWith(song.name, title["text"]!.GetValue<string>());
        Assert.False(bar["interactable"]!.GetValue<bool>());
        var window = new Rect(0, 0, width, height);
        var rects = new[] { RectOf(bar), RectOf(title), RectOf(score) };
        foreach (var r in rects)
        {
            Assert.True(r.Width > 0 && r.Height > 0 && r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{r} inside {window}");
            // In a window 960 high each box has to end above 576.
            Assert.True(r.YMax < height * 0.6f, $"{r} clear of the track below");
        }
        // Top to bottom: the bar, the title, the score. The bar overlaps neither; the title's box ends above the
        // middle of the score's (where its digits are drawn).
        Assert.True(rects[0].YMax <= rects[1].Y && rects[0].YMax <= rects[2].Y, string.Join(" ", rects));
        // The title may reach into the top quarter of the score's box but no further. With a score
        // box from 100 to 180 the centre is 140 and a quarter is 20, so the title must end above
        // 120.
        Assert.True(rects[1].YMax < rects[2].Center.Y - rects[2].Height * 0.25f, string.Join(" ", rects));
        // Compared after rounding to whole pixels.
        Assert.Equal(width / 2f, rects[2].Center.X, 0);
        // The prompt has gone once the run started; elements are in drawing order (the bar before its stars).
        Assert.DoesNotContain(elements, e => e["name"]!.GetValue<string>() == "TutorialPanel");
        var names = elements.Select(e => e["name"]!.GetValue<string>()).ToList();
        // IndexOf gives -1 for a missing name, so a HUD without Star1 fails here too.
        Assert.True(names.IndexOf("LevelProgress") < names.IndexOf("Star1"));
    }

    [Fact]
    public async Task The_same_script_on_the_same_data_gives_the_same_settings_and_analytics()
    {
        var song = PackagedSongs()[2];
        using var s = new Session();
        // There is no quit line, so each process goes on until the autoplayed run has ended and
        // stored its score.
        var script = s.Write("same.txt", "0.3 key Space\n0.31 keyup Space\n2.5 down 0.5 0.8\n2.7 move 0.6 0.8\n3.1 up\n5 dump\n");
        var results = new List<(string Settings, string Analytics)>();
        // The same data: one installation (its device id and first-run state), copied twice.
        var installed = s.File("installed");
        // Two frames are enough to create the installation that both runs start from.
        var (made, said) = await RunProcess("--headless", "--frames", "2", "--data-dir", installed);
        Assert.True(made == 0, said);
        foreach (var dir in new[] { "a", "b" })
        {
            // Separate processes: the service layer is made once per process.
            var data = s.File(dir);
            Directory.CreateDirectory(data);
            // Only files directly in the directory are copied. Subdirectories, such as analytics,
            // stay behind, so the events compared below are those of the run itself.
            foreach (var f in Directory.GetFiles(installed)) System.IO.File.Copy(f, Path.Combine(data, Path.GetFileName(f)));
            var (code, errors) = await RunProcess("--headless", "--scene", "GameScene", "--level", song.id.ToString(), "--input", script, "--autoplay", "--data-dir", data);
            Assert.True(code == 0, errors);
            // Directory listings have no promised order, so the files are sorted by name. The file
            // name in front of each event makes one that lands in another file count as a
            // difference.
            var analytics = Directory.GetFiles(Path.Combine(data, "analytics"), "*.jsonl").OrderBy(f => f)
                .SelectMany(f => System.IO.File.ReadAllLines(f).Select(l =>
                {
                    var o = JsonNode.Parse(l)!.AsObject();
                    o.Remove("time"); // the wall-clock stamp
                    return Path.GetFileName(f) + " " + o.ToJsonString();
                }));
            results.Add((System.IO.File.ReadAllText(Path.Combine(data, SettingsStore.FileName)), string.Join("\n", analytics)));
        }
        // These two checks come first because two runs that stored nothing would also be equal.
        Assert.Contains("LEVEL_SCORE_" + song.id, results[0].Settings);
        Assert.Contains("game_level", results[0].Analytics);
        // The tuples hold the full texts, so a difference of one character in the settings or in
        // an event fails.
        Assert.Equal(results[0], results[1]);
    }

    /// <summary>
    /// The empty form is plain --autoplay, where the bot steers with the pointer; with keys it
    /// steers by key events. Both must replay to the same result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("keys")]
    public async Task The_replay_of_an_autoplayed_run_reproduces_its_stored_score_and_progress_for_every_packaged_song(string form)
    {
        using var s = new Session();
        // Each song in processes of its own, side by side: the autoplayed run, then its replay in a fresh data
        // directory that holds nothing but the replay file.
        var results = await Task.WhenAll(PackagedSongs().Select(async song =>
        {
            var id = song.id.ToString(CultureInfo.InvariantCulture);
            var played = s.File("played" + id);
            // The pointer bot steers at twice the default sensitivity; its replay, watched where the option is
            // at its default, still plays the same run.
            if (form.Length == 0)
            {
                Directory.CreateDirectory(played);
                System.IO.File.WriteAllText(Path.Combine(played, SettingsStore.FileName), "{ \"float\": { \"OPTION_STEER_SENSITIVITY\": 2.0 } }");
            }
            var args = new List<string> { "--headless", "--scene", "GameScene", "--level", id, "--autoplay", "--data-dir", played };
            // The form is the value of --autoplay and has to follow it directly: the flag is at
            // index 5, so keys goes in at 6, before --data-dir.
            if (form.Length > 0) args.Insert(args.IndexOf("--autoplay") + 1, form);
            var (code, errors) = await RunProcess(args.ToArray());
            Assert.True(code == 0, errors);
            var replay = RunReplays.PathFor(played, song.id);
            Assert.True(System.IO.File.Exists(replay), $"song {id}: the run was kept");
            if (form == "keys")
            {
                // Key events alone: no pointer line in the kept run.
                var verbs = System.IO.File.ReadLines(replay).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(p => p.Length > 1).Select(p => p[1]).ToHashSet();
                // The second word of a replay line is its verb. The header line adds a harmless 1
                // to the set.
                Assert.Contains("key", verbs);
                Assert.DoesNotContain("down", verbs);
                Assert.DoesNotContain("move", verbs);
            }
            var fresh = s.File("fresh" + id);
            // Replays have a place of their own under the data directory, and the copy below does
            // not create it.
            Directory.CreateDirectory(Path.GetDirectoryName(RunReplays.PathFor(fresh, song.id))!);
            System.IO.File.Copy(replay, RunReplays.PathFor(fresh, song.id));
            var dump = Path.Combine(fresh, "end.jsonl");
            (code, errors) = await RunProcess("--headless", "--replay", id, "--data-dir", fresh, "--dump", dump);
            Assert.True(code == 0, errors);
            // The last line of the dump is the one written at exit, so End is the run as the
            // replay left it.
            return (song.id, Played: s.Settings(played), Replayed: s.Settings(fresh), End: JsonNode.Parse(System.IO.File.ReadLines(dump).Last())!["run"]!, Bytes: new FileInfo(replay).Length);
        }));
        foreach (var (id, playedSettings, replayedSettings, end, bytes) in results)
        {
            (int, float, int) Best(SettingsStore st) => (st.GetInt("LEVEL_SCORE_" + id, -1), st.GetFloat("LEVEL_PROGRESS_" + id, -1f), st.GetInt("LEVEL_COMBO_" + id, -1));
            var want = Best(playedSettings);
            // Missing keys read as -1, and two stores without the song would compare equal, so the
            // played run must first prove itself complete with a score.
            Assert.True(want.Item2 >= 0.98f && want.Item1 > 0, $"song {id}: a completed run");
            Assert.Equal(want, Best(replayedSettings));
            // The score still held by the game at exit has to agree with the stored one, so the
            // result comes from the replayed run.
            Assert.Equal(want.Item1, end["score"]!.GetValue<int>());
            _out.WriteLine($"song {id}: score {want.Item1}, progress {want.Item2}, combo {want.Item3}, replay {bytes} bytes");
        }
    }

    [Fact]
    public async Task Replays_keep_the_best_run_and_refuse_a_changed_chart_or_another_version()
    {
        var song = PackagedSongs()[0];
        using var s = new Session();
        var id = song.id.ToString(CultureInfo.InvariantCulture);
        // A lost run first (idle), then a won one (the bot): the won one replaces it; another lost one does not.
        Assert.Equal(0, s.Run(new[] { "--headless", "--scene", "GameScene", "--level", id, "--autoplay", "idle", "--frames", "1500" }));
        var path = RunReplays.PathFor(s.Dir, song.id);
        // Read again after each run, because the game writes to the same path each time.
        var lost = RunReplays.Read(path, out _)!.Result!;
        Assert.Equal(0, s.Run(new[] { "--headless", "--scene", "GameScene", "--level", id, "--autoplay" }));
        var won = RunReplays.Read(path, out _)!.Result!;
        Assert.True(won.Value > lost.Value, $"{won.Value} over {lost.Value}");
        // Serves twice: as the text that the next, worse run must leave alone, and as the source
        // of the altered replays below.
        var best = System.IO.File.ReadAllText(path);
        Assert.Equal(0, s.Run(new[] { "--headless", "--scene", "GameScene", "--level", id, "--autoplay", "idle", "--frames", "1500" }));
        Assert.Equal(best, System.IO.File.ReadAllText(path));

        // Without carriage returns the lines split cleanly, and cutting four characters off a
        // line's end removes four visible ones.
        var text = best.Replace("\r", "");
        var lines = text.Split('\n');
        // The last four characters of the song line are replaced by beef, so what the replay notes
        // about the chart no longer fits the packaged one.
        var changed = s.Write("changed.replay", text.Replace(lines.First(l => l.Contains(" song ")), lines.First(l => l.Contains(" song "))[..^4] + "beef"));
        var other = s.Write("v2.replay", text.Replace("pelorin-input 1", "pelorin-input 2"));
        // A script with valid input but no header line; it would do for --input, not for --replay.
        var plain = s.Write("plain.replay", "1 down 0.5 0.5\n");
        // A run kept before steering was noted in replays: refused, and the next run of the song, even a
        // lost one, takes its place.
        var older = s.Write("older.replay", string.Join("\n", lines.Where(l => !l.Contains(" steering "))));
        // In processes of their own: what each says on standard error is its alone.
        var said = new List<string>();
        // The order matters: each case is expected to print one line, and the checks below find it
        // in said by its position.
        foreach (var args in new[]
                 {
                     new[] { "--headless", "--replay", changed },
                     new[] { "--headless", "--replay", other },
                     new[] { "--headless", "--replay", plain },
                     new[] { "--headless", "--replay", older },
                     new[] { "--headless", "--replay", "424242" },
                     new[] { "--headless", "--input", s.File("missing.txt") },
                     new[] { "--headless", "--input", s.Write("bad.txt", "# keys\n1 key Space\n2 key Esc\n") },
                 })
        {
            var (code, errors) = await RunProcess(args.Concat(new[] { "--data-dir", s.Dir }).ToArray());
            // Each refusal ends with exit code 2, whether the trouble is in the replay, the song
            // number or the script.
            Assert.Equal(2, code);
            said.AddRange(errors.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        // Seven cases and seven lines. A case that printed two would shift the messages after it
        // to the wrong index.
        Assert.Equal(7, said.Count);
        Assert.Contains($"the chart of song {song.id} has changed since this run was recorded", said[0]);
        Assert.Contains("format version '2' is not readable here", said[1]);
        Assert.Contains("not a replay (its first line must be 'pelorin-input 1')", said[2]);
        Assert.Contains("this run was recorded with an older steering", said[3]);
        Assert.Contains("no replay of song 424242 is stored", said[4]);
        // The compared part is the path plus 27 characters: 9 for the prefix and its space, 18 for
        // the words after the path. The reason that follows is left out of the comparison.
        Assert.Equal($"Pelorin: {s.File("missing.txt")}: cannot be read: ", said[5][..(s.File("missing.txt").Length + 27)]);
        Assert.StartsWith($"Pelorin: {s.File("bad.txt")}:3: unknown key 'Esc'", said[6]);

        // The older file holds the result of the won run, which an idle run could not beat, so its
        // replacement can only be due to the missing steering line.
        System.IO.File.Copy(older, path, overwrite: true);
        Assert.Equal(0, s.Run(new[] { "--headless", "--scene", "GameScene", "--level", id, "--autoplay", "idle", "--frames", "1500" }));
        Assert.True(RunReplays.Read(path, out _)!.NotesSteering, "the lost run replaced the one kept with the older steering");
    }
}
