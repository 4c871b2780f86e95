/*
 * Drives the game as a child process through GameProcess and judges it by its exit code, its two
 * output streams and what it leaves in the data directory. Runs that end by themselves go through
 * Run; the stop-signal and window tests hold the process instead, so they can wait for a line,
 * look at the disk in mid-run and then terminate it. Tests that need a known song call
 * ShortCatalogue before starting the game, since the process learns its catalogue and content
 * hosts from files. Afterwards StoredSettings opens the settings file the process wrote. xUnit
 * builds a new instance per test, so no directory is shared between tests.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pelorin.Engine;

namespace Pelorin.Tests;

/// <summary>The command line as a newcomer meets it: the real executable in a process of its own, over a temp
/// data directory; what it says, how it ends and what it stores.</summary>
// In the engine collection: its window tests must not open a window beside another test's, which
// would take the focus from it (and a game pauses on focus loss).
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Bounds a single wait, not a whole test: a test with three runs may take up to three times
    /// this long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The directory has to exist before a test body runs, because the mistakes test writes a file
    /// straight into it and File.WriteAllText creates no parent directories.
    /// </summary>
    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // An IOException, for instance from a file still held open, leaves the directory behind in
        // the temp folder instead of failing a test whose checks have passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The constructor does not create this one, so a test that skips ShortCatalogue starts the
    /// game on a data directory that does not exist yet.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    private static async Task<(int code, string output, string errors)> Run(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        using var game = new GameProcess(args, env);
        // The exit is awaited before the streams are read, since text taken earlier could lack the
        // run's last lines.
        int code = await game.ExitAsync(Limit);
        return (code, game.Output, game.Errors);
    }

    /// <summary>
    /// Makes a new store per call, so a call after a run reads what the other process saved rather
    /// than values loaded earlier.
    /// </summary>
    private SettingsStore StoredSettings() => new(Path.Combine(Data, SettingsStore.FileName));

    /// <summary>A data directory whose cached catalogue holds a short song (0, packaged audio) and a song
    /// whose audio is nowhere (5); the content hosts are a closed local port, so nothing is fetched.</summary>
    private void ShortCatalogue(int lines = 6)
    {
        Directory.CreateDirectory(Data);
        var assets = Gameplay.GameFixture.FindAssets()!;
        var packaged = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "Preset", "Preset.json")))!.AsObject();
        // A JsonNode can have one parent, and adding a node that still has one throws; cloning
        // detaches the song, and the notes below, from the parsed catalogue.
        var first = packaged["levels"]![0]!.DeepClone().AsObject();
        var notes = new JsonArray();
        // Keeps the first notes, in catalogue order, whose midi is at most 2, up to the given
        // number; fewer matches simply give a shorter song.
        foreach (var n in first["notes"]!.AsArray().Where(n => (int)n!["midi"]! <= 2).Take(lines)) notes.Add(n!.DeepClone());
        first["notes"] = notes;
        // Cloned after the notes were replaced, so song 5 has the same short notes and differs in
        // id, name and source.
        var silent = first.DeepClone().AsObject();
        silent["id"] = 5;
        silent["name"] = "Nowhere";
        silent["source"] = "nowhere_song";
        var doc = new JsonObject { ["levels"] = new JsonArray(first, silent) };
        // UTF8Encoding(true) puts a byte order mark at the start of the file, so the game has to
        // accept a cached catalogue that begins with one.
        File.WriteAllText(Path.Combine(Data, "presets_v2.json"), doc.ToJsonString(), new UTF8Encoding(true));
        var settings = StoredSettings();
        settings.SetString("CONTENT_CONFIG_HOST", "http://127.0.0.1:9");
        settings.SetString("CONTENT_TRACK_HOST", "http://127.0.0.1:9");
        // A failed save must stop the test here, as the game would otherwise start without the
        // closed port as its content host.
        Assert.True(settings.Save());
    }

    /// <summary>
    /// Code 2 goes with a refused argument, code 1 with the missing display. The rows are static
    /// while the directory belongs to an instance, hence the {dir} placeholder, which the test
    /// fills in.
    /// </summary>
    public static TheoryData<string, string[], int, string> Mistakes => new()
    {
        // case, arguments ({dir}: the test's directory), exit code, what standard error says
        { "data dir is a file", new[] { "--headless", "--frames", "5", "--data-dir", "{dir}/file" }, 2, "is a file, not a directory" },
        { "data dir below a file", new[] { "--headless", "--frames", "5", "--data-dir", "{dir}/file/data" }, 2, "which is a file" },
        { "unknown scene", new[] { "--headless", "--scene", "Nope", "--data-dir", "{dir}/data" }, 2, "unknown scene 'Nope'; the scenes are Intro, GameScene" },
        { "no display", new[] { "--frames", "5", "--data-dir", "{dir}/data" }, 1, "Is a display available? Try --headless." },
        { "size out of range", new[] { "--headless", "--size", "20x20000" }, 2, "--size 20x20000: each side must be from 64 to 16384 pixels" },
        { "size of another shape", new[] { "--headless", "--size", "big" }, 2, "--size needs WIDTHxHEIGHT, e.g. 1280x720" },
        { "unknown autoplay form", new[] { "--headless", "--autoplay", "fast", "--level", "0" }, 2, "unknown --autoplay form 'fast'; the forms are --autoplay (the pointer), --autoplay keys and --autoplay idle" },
        { "autoplay without a song", new[] { "--headless", "--autoplay", "--data-dir", "{dir}/data" }, 2, "--autoplay needs a song: give --level ID" },
        { "autoplay in a menu", new[] { "--headless", "--autoplay", "keys", "--scene", "MainScene", "--data-dir", "{dir}/data" }, 2, "--autoplay plays a song in the game scene, not in MainScene" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task A_mistake_is_said_plainly_and_ends_with_its_exit_code(string name, string[] args, int code, string says)
    {
        // Two rows need this file: one names it as the data directory, the other a path below it.
        // The remaining rows ignore it.
        File.WriteAllText(Path.Combine(_dir, "file"), "not a directory");
        // Both display variables are nulled so that the "no display" row finds none, even when the
        // tests run on a desktop.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (exit, _, errors) = await Run(args.Select(a => a.Replace("{dir}", _dir)), env);
        Assert.True(exit == code, $"{name}: exit {exit}, stderr: {errors}");
        Assert.Contains(says, errors);
        Assert.DoesNotContain("   at ", errors); // no stack trace
    }

    [Fact]
    public async Task Help_lists_the_scenes()
    {
        // Help that was asked for is a success on standard output, whereas the unknown scene row
        // expects its scene list on standard error with code 2.
        var (exit, output, _) = await Run(new[] { "--help" });
        Assert.Equal(0, exit);
        Assert.Contains("the scenes: Intro, GameScene", output);
    }

    [Fact]
    public async Task An_unknown_level_says_which_song_plays_and_stores_only_a_real_id()
    {
        ShortCatalogue();
        var (exit, _, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "999", "--frames", "10", "--data-dir", Data });
        Assert.True(exit == 0, errors);
        Assert.Contains("the catalogue has no song 999; playing song 0 \"First Light\" instead.", errors);
        // The default of -1 tells a missing key from a stored 0, and a stored 999 would show that
        // the requested id was kept.
        Assert.Equal(0, StoredSettings().GetInt("LEVEL_ID", -1));
    }

    [Fact]
    public async Task A_headless_autoplay_run_ends_with_a_summary_won_or_lost_and_stores_a_win_as_1()
    {
        ShortCatalogue();
        var (exit, output, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--autoplay", "idle", "--data-dir", Data });
        Assert.True(exit == 0, errors);
        var stored = StoredSettings();
        // With -1 as the default, a missing key falls outside the range below; the upper bound
        // keeps a lost run apart from a win's 1.
        var lost = stored.GetFloat("LEVEL_PROGRESS_0", -1f);
        Assert.InRange(lost, 0f, 0.99f);
        // The expected line is rebuilt from the stored values, the progress rounded down: 0.426
        // would read 42 %. Comparing the whole text also proves that nothing else went to standard
        // output.
        Assert.Equal($"Autoplay: song 0 \"First Light\" lost, {(int)MathF.Floor(lost * 100f)} %, " +
                     $"score {stored.GetInt("LEVEL_SCORE_0", 0)}, best combo {stored.GetInt("LEVEL_COMBO_0", 0)}\n", output);

        // --level alone opens the game scene on that song.
        (exit, output, errors) = await Run(new[] { "--headless", "--level", "0", "--autoplay", "--data-dir", Data });
        Assert.True(exit == 0, errors);
        var s = StoredSettings();
        // The same key held the lost run's progress until now, so this also shows that a win
        // replaces it.
        Assert.Equal(1f, s.GetFloat("LEVEL_PROGRESS_0", 0f));
        var won = $"song 0 \"First Light\" won, 100 %, score {s.GetInt("LEVEL_SCORE_0", 0)}, best combo {s.GetInt("LEVEL_COMBO_0", 0)}\n";
        Assert.Equal("Autoplay: " + won, output);

        // Watching the kept run ends with the same line.
        (exit, output, errors) = await Run(new[] { "--headless", "--replay", "0", "--data-dir", Data });
        Assert.True(exit == 0, errors);
        // The text was built from the settings before the replay ran, so the replay has to arrive
        // at the same score and combo as the run it shows.
        Assert.Equal("Replay: " + won, output);
    }

    [Fact]
    public async Task Errors_a_player_should_see_reach_standard_error_without_log_and_expected_states_do_not()
    {
        // A song whose audio is nowhere runs silent with its error line, with no --log given.
        ShortCatalogue();
        var (exit, output, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "5", "--frames", "30", "--data-dir", Data });
        Assert.True(exit == 0, errors);
        Assert.Contains("No audio for song 5 (nowhere_song); the run is silent", errors);
        // The error line belongs to standard error, and a run without autoplay has no summary to
        // print.
        Assert.Equal("", output);

        // A first start (no cached catalogue yet) with --log error: nothing but errors, and there are none.
        var fresh = Path.Combine(_dir, "fresh");
        (exit, output, errors) = await Run(new[] { "--headless", "--frames", "30", "--log", "error", "--data-dir", fresh });
        Assert.True(exit == 0, errors);
        Assert.Equal(("", ""), (output, errors));
    }

    [Fact]
    public async Task Headless_without_an_end_says_so_and_a_stop_signal_ends_it_with_the_settings_saved()
    {
        using var game = new GameProcess(new[] { "--headless", "--data-dir", Data });
        // This line marks the point where the game is up and running; stopping it before then
        // would test the start instead.
        Assert.True(await game.WaitForAsync("running headless until stopped (Ctrl+C)", Limit, inErrors: true), game.Errors);
        // Gives a game that would quit by itself the time to do so, or the check after it would
        // prove little.
        await Task.Delay(500);
        Assert.False(game.HasExited);
        // The file's absence now is what lets its presence after the exit prove that the shutdown
        // wrote it.
        Assert.False(File.Exists(Path.Combine(Data, SettingsStore.FileName)), "nothing saved while running");
        game.Terminate();
        // Exit code 0 means that the game handled the signal and closed in order.
        Assert.Equal(0, await game.ExitAsync(Limit));
        Assert.True(File.Exists(Path.Combine(Data, SettingsStore.FileName)), "the settings were saved on the way out");
    }

    [DisplayFact]
    [OneWindowAtATime]
    public async Task In_the_window_autoplay_stays_on_the_result_and_the_screenshot_is_written_on_close()
    {
        ShortCatalogue(lines: 3);
        var shot = Path.Combine(_dir, "result.png");
        using var game = new GameProcess(new[] { "--scene", "GameScene", "--level", "0", "--autoplay", "--size", "1280x720", "--screenshot", shot, "--data-dir", Data });
        Assert.True(await game.WaitForAsync("Autoplay: song 0 \"First Light\" won, 100 %", Limit), game.Status);
        // Well past the old quit 30 frames after the end, the window still shows the result.
        await Task.Delay(1200);
        Assert.False(game.HasExited, "the window stays open on the result");
        // No picture exists while the window is open, so the one decoded below must come from
        // closing it.
        Assert.False(File.Exists(shot));
        game.Terminate();
        Assert.Equal(0, await game.ExitAsync(Limit));
        var image = TextureLoader.Decode(File.ReadAllBytes(shot), "shot", out var error);
        Assert.True(image != null, error);
        // The picture has the size asked for with --size.
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }
}
