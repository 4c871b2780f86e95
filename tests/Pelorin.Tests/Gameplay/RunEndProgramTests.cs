/*
 * Calls Program.Main in the test process with a timed input script or the autoplay bot, then
 * checks the scene dumps and the analytics log it wrote. Play builds the arguments, requires exit
 * code 0 and returns one JSON element per dump, which Shows, Text and Run read; Events searches
 * the log. Play must come before Events, since the log is written by the run.
 */
using System.Text.Json;
using Pelorin.Catalogue;
using Pelorin.Gameplay;

namespace Pelorin.Tests.Gameplay;

/// <summary>The run's end screens through the real executable's entry: input scripts, autoplay and scene dumps.</summary>
public class RunEndProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own directory and the event counts
    /// cover a single run.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-runend-" + Guid.NewGuid().ToString("N"));

    public RunEndProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// With a null script no --input is passed, and only the extra arguments steer the game.
    /// </summary>
    private List<JsonElement> Play(string? script, params string[] args)
    {
        var dump = Path.Combine(_dir, "dump.jsonl");
        var all = new List<string> { "--headless", "--scene", "GameScene", "--level", "0", "--data-dir", Path.Combine(_dir, "data"), "--dump", dump };
        if (script != null)
        {
            File.WriteAllText(Path.Combine(_dir, "script.txt"), script);
            all.AddRange(new[] { "--input", Path.Combine(_dir, "script.txt") });
        }
        all.AddRange(args);
        Assert.Equal(0, Program.Main(all.ToArray()));
        // Clone gives each element its own data, independent of the JsonDocument it was parsed
        // from.
        return File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    private static bool Shows(JsonElement dump, string name) => dump.GetProperty("elements").EnumerateArray().Any(e => e.GetProperty("name").GetString() == name);

    /// <summary>
    /// Takes the first element of that name and throws when there is none, where Shows returns
    /// false.
    /// </summary>
    private static string Text(JsonElement dump, string name) =>
        dump.GetProperty("elements").EnumerateArray().First(e => e.GetProperty("name").GetString() == name).GetProperty("text").GetString()!;

    private static bool Run(JsonElement dump, string key) => dump.GetProperty("run").GetProperty(key).GetBoolean();

    /// <summary>
    /// The quotes are part of the match, so a longer event name that merely contains this one does
    /// not count.
    /// </summary>
    private List<string> Events(string name) =>
        File.ReadAllLines(Path.Combine(_dir, "data", "analytics", "mobile.jsonl")).Where(l => l.Contains("\"" + name + "\"")).ToList();

    /// <summary>
    /// Script positions are shares of the screen with y counted from the top: (480 - 100) / 960 =
    /// 0.3958 for the continue button.
    /// </summary>
    [Fact]
    public void A_script_pauses_by_escape_continues_with_the_button_resumes_with_a_touch_and_pauses_on_focus_loss()
    {
        // The pause screen's continue button sits 200 canvas units above the middle: 100 px on a 540x960 screen.
        var dumps = Play("""
            0.2 down 0.5 0.8
            0.3 up 0.5 0.8
            1.0 key Escape
            1.05 keyup Escape
            1.5 dump
            2.0 down 0.5 0.3958
            2.05 up 0.5 0.3958
            2.5 dump
            3.0 down 0.5 0.8
            3.05 up 0.5 0.8
            3.5 dump
            4.0 focus 0
            4.2 dump
            4.5 focus 1
            5.0 quit
            """);
        // The script asks for four dumps; the fifth is written as the program ends.
        Assert.Equal(5, dumps.Count);
        Assert.True(Run(dumps[0], "paused") && Shows(dumps[0], "PauseScreen"), "Esc pauses");
        Assert.True(!Shows(dumps[1], "PauseScreen") && Shows(dumps[1], "TutorialPanel"), "continue goes to the tutorial prompt");
        Assert.True(!Run(dumps[2], "paused") && !Shows(dumps[2], "TutorialPanel"), "a touch resumes");
        Assert.True(Run(dumps[3], "paused") && Shows(dumps[3], "PauseScreen"), "focus loss pauses");
        Assert.True(Shows(dumps[4], "PauseScreen"), "focus coming back leaves the pause screen");
        // The run is paused twice, by Esc and by focus loss, yet only one game_pause_touched may
        // be logged.
        Assert.Single(Events("game_pause_touched"));
        Assert.Single(Events("pause_continue_touched"));
    }

    /// <summary>
    /// The first Down at 10.0 s leaves about half a second after the countdown ends near 9.5 s; a
    /// change to the song or the countdown means moving these times.
    /// </summary>
    [Fact]
    public void The_keyboard_gives_up_on_the_revive_screen_and_replays_from_the_completion_panel()
    {
        // Holding the middle loses at about 6.5 s; the countdown is over 3 s later. Down walks the buttons top to
        // bottom (continue, then give up; on the panel "practise where I lost", then replay), Enter presses.
        var dumps = Play("""
            0.2 down 0.5 0.8
            0.3 up 0.5 0.8
            10.0 key Down
            10.05 keyup Down
            10.2 key Down
            10.25 keyup Down
            10.4 key Enter
            10.45 keyup Enter
            11.0 dump
            11.1 key Down
            11.15 keyup Down
            11.2 key Down
            11.25 keyup Down
            11.4 key Enter
            11.45 keyup Enter
            12.0 quit
            """);
        Assert.True(Shows(dumps[0], "ButtonsPanel") && !Shows(dumps[0], "ReviveScreen"), "Enter on the give-up button");
        Assert.Single(Events("completion_replay_touched"));
    }

    [Fact]
    public void Idle_autoplay_lets_the_countdown_run_out_gives_up_and_quits_on_the_completion_panel()
    {
        var last = Play(null, "--autoplay", "idle")[^1];
        Assert.True(Run(last, "gameEnd"));
        // The bot gives up without continuing, and the count must still read 0 afterwards.
        Assert.Equal(0, last.GetProperty("run").GetProperty("revivesLeft").GetInt32());
        Assert.True(Shows(last, "ButtonsPanel") && !Shows(last, "ReviveScreen"));
        Assert.Equal("First Light", Text(last, "LevelName"));
        Assert.StartsWith("Highest: ", Text(last, "MaxCombo"));
        Assert.Single(Events("game_level_failed"));
    }
}
