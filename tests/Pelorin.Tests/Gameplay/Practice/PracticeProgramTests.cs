/*
 * Starts the game executable as a child process with practice options on its command line, and
 * judges it by exit code, printed text and the files it leaves behind. A test usually writes a
 * small script of timed commands, passes it with --input, and reads the state back from the --dump
 * file, one JSON object to a line. Run, Script and Dumps carry those steps, while RunState and
 * Texts pick out the parts the assertions need. xUnit builds a new instance for each test case, so
 * the folder made in the constructor and deleted in Dispose is not shared between cases.
 */
using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay.Practice;

/// <summary>Practice through the real executable: --practice, --from and --rate headless and in the window,
/// with the bot; what the dumps say; that nothing of a run is stored; clamped values and their reasons; a
/// practice recorded and played back.</summary>
[Collection(TestKind.Window)]
[Trait(TestKind.Trait, TestKind.Window)]
public sealed class PracticeProgramTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-practice-cli-" + Guid.NewGuid().ToString("N"));

    public PracticeProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException, such as a file still held
        // open, is left behind rather than failing a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Waits for the process to end, passing Limit as the time allowed, and copies its texts into
    /// the tuple before the using disposes it.
    /// </summary>
    private static async Task<(int code, string output, string errors)> Run(params string[] args)
    {
        using var game = new GameProcess(args);
        int code = await game.ExitAsync(Limit);
        return (code, game.Output, game.Errors);
    }

    private string Script(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be kept after the document goes
    /// out of reach. ToList parses the whole file at once, and a line that is not valid JSON throws
    /// here.
    /// </summary>
    private static List<JsonElement> Dumps(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    private static JsonElement RunState(JsonElement dump) => dump.GetProperty("run");

    /// <summary>
    /// Elements without a "text" property are skipped, and a JSON null becomes an empty string, so
    /// callers can use StartsWith without a null check.
    /// </summary>
    private static IEnumerable<string> Texts(JsonElement dump) =>
        dump.GetProperty("elements").EnumerateArray().Where(e => e.TryGetProperty("text", out _)).Select(e => e.GetProperty("text").GetString() ?? "");

    /// <summary>The settings file as text, without the count of the game's launches, which every start moves on.</summary>
    private static string WithoutLaunchCount(string path)
    {
        // Both sides of a comparison pass through this parse and rewrite, so differences in
        // whitespace do not count, but the order of the keys still does.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        doc["int"]!.AsObject().Remove("ovix_open_session");
        return doc.ToJsonString();
    }

    private static string[] Offline(string data) => new[] { "--data-dir", data, "--log", "error" };

    [Fact]
    public async Task A_headless_practice_with_the_bot_plays_from_the_point_at_the_rate_and_stores_nothing_of_a_run()
    {
        // A real run first, so that there are bests, a replay and counters to leave alone.
        var (code, output, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--autoplay" }.Concat(Offline(Data)).ToArray());
        Assert.True(code == 0, errors);
        Assert.Contains("won", output);
        var settings = Path.Combine(Data, SettingsStore.FileName);
        var replays = Path.Combine(Data, "replays");
        string before = WithoutLaunchCount(settings);
        // Shows that the real run did store its progress; without this, the comparison of settings
        // further down could hold with nothing there to protect.
        Assert.Contains("LEVEL_PROGRESS_0", before);
        var replaysBefore = Directory.GetFiles(replays).ToDictionary(f => f, File.ReadAllBytes);
        var analytics = Path.Combine(Data, "analytics");
        // Line counts are enough here, because the check below looks at what the practice appended
        // rather than at the older events.
        var linesBefore = Directory.GetFiles(analytics).ToDictionary(f => f, f => File.ReadAllLines(f).Length);

        var dumps = Path.Combine(_dir, "practice.dump");
        var script = Script("dumps.input", "1.0 dump\n6.0 dump\n12.0 dump\n");
        (code, output, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--practice", "--from", "30", "--rate", "0.75",
            "--autoplay", "--input", script, "--dump", dumps }.Concat(Offline(Data)).ToArray());
        Assert.True(code == 0, errors);
        // The asked 30 s is moved back to the line before it, at 29.347826 s, which is printed as
        // 29.35.
        Assert.Contains("Autoplay: practice of song 0 \"First Light\" from 29.35 s at 0.75x: reached the end", output);

        // The dumps: a practice at 0.75, standing at the line before 30 s, then playing on at three quarters of real time.
        var d = Dumps(dumps);
        // Dumps from another scene are left out, since the practice flag and rate are expected in
        // the game scene.
        Assert.All(d.Where(x => x.GetProperty("scene").GetString() == "GameScene"), x =>
        {
            Assert.True(RunState(x).GetProperty("practice").GetBoolean());
            Assert.Equal(0.75, RunState(x).GetProperty("rate").GetDouble());
        });
        // One second in, the level still stands at its starting line, so the time is that of the
        // line and not of a level under way.
        Assert.Equal(29.347826, RunState(d[0]).GetProperty("levelTime").GetDouble(), 3);
        double song6 = RunState(d[1]).GetProperty("songTime").GetDouble(), song12 = RunState(d[2]).GetProperty("songTime").GetDouble();
        // Six seconds pass between the two dumps, and 6 × 0.75 = 4.5 s of song. Taking the
        // difference cancels whatever delay came before the music started.
        Assert.Equal(4.5, song12 - song6, 2);
        Assert.Contains("0.75×", Texts(d[1]));

        // Nothing of a run: the settings file is the same (bests, unlocks, counters, the rating prompt's keys; only
        // the service layer's count of launches moved on), the replays to the byte, no run-end events.
        Assert.Equal(before, WithoutLaunchCount(settings));
        // Sorted on both sides because Directory.GetFiles promises no order; this catches a replay
        // added or removed, and the next line one rewritten.
        Assert.Equal(replaysBefore.Keys.Order(), Directory.GetFiles(replays).Order());
        foreach (var (file, bytes) in replaysBefore) Assert.Equal(bytes, File.ReadAllBytes(file));
        // Skips the lines counted before the practice. A file that is new since then has no entry,
        // so its count is 0 and its whole content is taken as added.
        var added = Directory.GetFiles(analytics).SelectMany(f => File.ReadAllLines(f).Skip(linesBefore.GetValueOrDefault(f))).ToList();
        // Proves that the practice did write events, so the absence checked next means something.
        // There, the closing quote after LevelStart keeps longer names that begin the same way
        // from matching.
        Assert.Contains(added, l => l.Contains("practice_started"));
        Assert.DoesNotContain(added, l => l.Contains("game_level_") || l.Contains("LevelComplete") || l.Contains("LevelFail") || l.Contains("LevelStart\""));
    }

    [DisplayFact]
    [OneWindowAtATime]
    [Trait("Category", "Window")]
    public async Task A_practice_in_the_window_with_the_bot_reports_practice_and_rate_in_its_dumps()
    {
        var dumps = Path.Combine(_dir, "window.dump");
        var script = Script("dumps.input", "2.0 dump\n6.0 dump\n6.5 quit\n");
        var (code, _, errors) = await Run(new[] { "--scene", "GameScene", "--level", "7", "--practice", "--from", "40", "--rate", "1.25",
            "--autoplay", "--input", script, "--dump", dumps }.Concat(Offline(Data)).ToArray());
        Assert.True(code == 0, errors);
        // A dump whose "run" is not an object has no practice state to check and is dropped.
        // NotEmpty then matters, because Assert.All passes on an empty list.
        var run = Dumps(dumps).Select(RunState).Where(r => r.ValueKind == JsonValueKind.Object).ToList();
        Assert.NotEmpty(run);
        Assert.All(run, r => Assert.True(r.GetProperty("practice").GetBoolean()));
        Assert.All(run, r => Assert.Equal(1.25, r.GetProperty("rate").GetDouble()));
    }

    /// <summary>
    /// Each case passes one option, so the --from cases expect the default rate of 1. Clamping is
    /// not a refusal: the process still exits with 0 and gives the reason on its error output. The
    /// on-screen check compares the first 20 characters, for example "A rate of 3.00x is a", so the
    /// shown text may differ after that, but a reason shorter than 20 characters would throw.
    /// </summary>
    [Theory]
    [InlineData("3", "--rate", "A rate of 3.00x is above the fastest, 1.50x: practising at 1.50x", 1.5)]
    [InlineData("0.1", "--rate", "A rate of 0.10x is below the slowest, 0.50x: practising at 0.50x", 0.5)]
    [InlineData("0.73", "--rate", "Rates go in steps of 0.05: 0.73x plays at 0.75x", 0.75)]
    [InlineData("9999", "--from", "A start of 9999.0 s is past the song's last line", 1)]
    [InlineData("-5", "--from", "A start of -5.0 s is before the song: practising from its beginning", 1)]
    public async Task A_rate_or_start_out_of_range_is_clamped_with_the_reason_shown(string value, string option, string reason, double rate)
    {
        var dumps = Path.Combine(_dir, "clamp.dump");
        var script = Script("clamp.input", "0.5 dump\n");
        var (code, _, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--practice", option, value,
            "--input", script, "--dump", dumps }.Concat(Offline(Data)).ToArray());
        Assert.True(code == 0, errors);
        Assert.Contains(reason, errors);
        var first = Dumps(dumps)[0];
        Assert.Equal(rate, RunState(first).GetProperty("rate").GetDouble());
        // On screen too.
        Assert.Contains(Texts(first), t => t.StartsWith(reason[..20], StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "--from", "10" }, "--from goes with --practice")]
    [InlineData(new[] { "--rate", "0.5" }, "--rate goes with --practice")]
    [InlineData(new[] { "--practice", "--rate", "fast" }, "--rate needs a rate")]
    [InlineData(new[] { "--practice", "--from", "x" }, "--from needs a time of the song")]
    [InlineData(new[] { "--practice", "--scene", "MainScene" }, "--practice plays in the game scene")]
    [InlineData(new[] { "--practice", "--replay", "0" }, "--practice and --replay cannot be combined")]
    public async Task Practice_options_that_cannot_work_are_refused(string[] args, string message)
    {
        var (code, _, errors) = await Run(new[] { "--headless" }.Concat(args).Concat(Offline(Data)).ToArray());
        // Exit code 2 marks refused options, unlike the clamped values above, which end with 0.
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
    }

    [Fact]
    public async Task A_recorded_practice_with_a_loss_plays_back_the_same()
    {
        // Press to start, hold still: the avatar misses a line, goes back to the start and misses again.
        var script = Script("still.input", "0.5 down 0.5 0.8\n0.6 up\n14.0 dump\n14.1 quit\n");
        var recording = Path.Combine(_dir, "practice.rec");
        var first = Path.Combine(_dir, "first.dump");
        var (code, _, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--practice", "--from", "30", "--rate", "0.75",
            "--input", script, "--dump", first, "--record", recording }.Concat(Offline(Data)).ToArray());
        Assert.True(code == 0, errors);
        Assert.Contains("--practice --from 30 --rate 0.75", File.ReadLines(recording).Take(3).Aggregate("", (a, b) => a + b));
        // The second run takes the recording as its input in place of the script, so its dump is
        // triggered from there too. It gets a data folder of its own, so nothing the first run
        // stored can influence the playback.
        var second = Path.Combine(_dir, "second.dump");
        (code, _, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--practice", "--from", "30", "--rate", "0.75",
            "--input", recording, "--dump", second }.Concat(Offline(Path.Combine(_dir, "data2"))).ToArray());
        Assert.True(code == 0, errors);
        var a = Dumps(first)[0];
        var b = Dumps(second)[0];
        // An attempt number other than 1 proves that the loss and the return happened before the
        // dump; otherwise the playback would be compared on an uneventful stretch.
        Assert.Contains(Texts(a), t => t.StartsWith("ATTEMPT ", StringComparison.Ordinal) && t != "ATTEMPT 1");
        Assert.Equal(Texts(a).First(t => t.StartsWith("ATTEMPT ")), Texts(b).First(t => t.StartsWith("ATTEMPT ")));
        // Compared without a tolerance: the playback must reach exactly the same level time, not
        // one close to it.
        Assert.Equal(RunState(a).GetProperty("levelTime").GetDouble(), RunState(b).GetProperty("levelTime").GetDouble());
    }

    [Fact]
    public async Task The_scrubber_moves_the_start_along_the_song_snapping_to_lines_before_the_first_touch()
    {
        // The scrubber lies over the progress bar (780 of the 1080 reference units wide, centred, near the top).
        var dumps = Path.Combine(_dir, "scrub.dump");
        // The bar runs from 150 to 930 of the 1080 units. A touch at 0.7167 is at 774, and (774 -
        // 150) / 780 = 0.8 of the song. The last dump comes 0.45 s after the release, long enough
        // to show a level that had wrongly started moving.
        var script = Script("scrub.input", "0.5 dump\n1.0 down 0.7167 0.05\n1.05 up\n1.5 dump\n");
        var (code, _, errors) = await Run(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--practice", "--from", "30",
            "--input", script, "--dump", dumps }.Concat(Offline(Data)).ToArray());
        Assert.True(code == 0, errors);
        var d = Dumps(dumps);
        Assert.Contains(d[0].GetProperty("elements").EnumerateArray(), e => e.GetProperty("name").GetString() == "Scrubber" && e.GetProperty("kind").GetString() == "slider");
        double length = 61.96;
        double moved = RunState(d[1]).GetProperty("levelTime").GetDouble();
        // A touch at 0.8 points to about 49.6 s, but the start snaps to a line, so the range
        // allows 0.02 of the length, about 1.2 s, to either side.
        Assert.InRange(moved / length, 0.78, 0.82);
        Assert.True(RunState(d[1]).GetProperty("line").GetInt32() > RunState(d[0]).GetProperty("line").GetInt32());
        Assert.Contains(Texts(d[1]), t => t.StartsWith("START " + PracticeHud.Clock(moved)[..3], StringComparison.Ordinal));
        // Still waiting for the touch there: the level does not move and the song is silent.
        Assert.False(RunState(d[1]).GetProperty("paused").GetBoolean());
        // The song time is null while no music plays, which tells waiting for the touch apart from
        // a pause, excluded just before.
        Assert.Equal(JsonValueKind.Null, RunState(d[1]).GetProperty("songTime").ValueKind);
    }
}
