using System.Text.Json.Nodes;
using Pelorin.Leaderboard.Tests.Support;
using Pelorin.Testing;

namespace Pelorin.Leaderboard.Tests;

/// <summary>The game's own side of the boards, through its executable (headless, input scripts, --dump) against
/// real server processes: the completion panel's states and top ten, the song card's rank, WATCH, and the
/// queue that holds runs while no server answers.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class GameClientTests(SqliteServerFixture f) : IClassFixture<SqliteServerFixture>
{
    private static List<JsonObject> Dumps(string path) => File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

    private static JsonObject? Element(JsonObject dump, string name) =>
        dump["elements"]!.AsArray().Select(e => e!.AsObject()).FirstOrDefault(e => (string?)e["name"] == name);

    private static string? TextOf(JsonObject dump, string name) => (string?)Element(dump, name)?["text"];

    /// <summary>A script from a played run's replay (its own quit left out) that goes on with <paramref name="more"/>.</summary>
    private static async Task<string> ScriptFrom(string replay, string path, params string[] more)
    {
        var lines = (await File.ReadAllLinesAsync(replay)).Where(l => !l.EndsWith(" quit", StringComparison.Ordinal)).Concat(more);
        await File.WriteAllLinesAsync(path, lines);
        return path;
    }

    /// <summary>The centre of an element as script fractions (with <paramref name="box"/>, of the square at its left
    /// edge: a toggle's box).</summary>
    private static string At(JsonObject dump, string name, bool box = false)
    {
        var rect = Element(dump, name)!["rect"]!.AsArray().Select(v => (double)v!).ToArray();
        var screen = dump["screen"]!.AsArray().Select(v => (double)v!).ToArray();
        double x = box ? rect[0] + rect[3] / 2 : rect[0] + rect[2] / 2;
        return FormattableString.Invariant($"{x / screen[0]:0.0000} {(rect[1] + rect[3] / 2) / screen[1]:0.0000}");
    }

    [Fact]
    public async Task A_run_with_the_board_on_shows_verified_with_its_rank_then_the_top_ten_and_WATCH_plays_an_entry_back()
    {
        var replay = await f.Runs.ReplayOf(0);
        var data = f.Dir.Sub("game-verified");
        var dump = f.Dir.File("verified.jsonl");
        var (code, _, all) = await Game.RunAsync(new[] { "--headless", "--autoplay", "--scene", "GameScene", "--level", "0", "--leaderboard", f.Server.Url,
            "--data-dir", data, "--frames", "60000", "--dump", dump });
        Assert.True(code == 0, all);
        var end = Dumps(dump).Last();
        Assert.Matches(@"^verified, rank \d+$", TextOf(end, "LeaderboardStatus"));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "leaderboard", "queue")));

        // The same player's game again, playing the run by hand (the replay as its input), then TOP 10, then WATCH on
        // the first entry: the entry plays back in the game scene and the menu follows.
        // Dumps every 10 s of the script's time while the watched run plays: the network's latency in frames
        // depends on the machine, the watch is found in whichever dumps it falls.
        var during = Enumerable.Range(0, 40).Select(i => $"{410 + i * 10} dump");
        var script = await ScriptFrom(replay, f.Dir.File("watch.txt"), new[]
        {
            $"70 down {At(end, "BoardButton")}", $"70.05 up {At(end, "BoardButton")}", "399 dump",
            "400 down .8426 .2396", "400.05 up .8426 .2396",
        }.Concat(during).Concat(new[] { "900 dump", "901 quit" }).ToArray());
        var watchDump = f.Dir.File("watch.jsonl");
        (code, _, all) = await Game.RunAsync(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--input", script, "--leaderboard", f.Server.Url,
            "--data-dir", data, "--dump", watchDump });
        Assert.True(code == 0, all);
        var dumps = Dumps(watchDump);
        var board = dumps[0];
        Assert.StartsWith("TOP 10 · ", TextOf(board, "Title"));
        Assert.Matches(@"^1\. .+   260   100%   x26$", TextOf(board, "Entry0"));
        Assert.Matches(@"^You: rank \d+ of \d+, score 260$", TextOf(board, "Self"));
        Assert.Contains(dumps.Skip(1), d => (string?)d["scene"] == "GameScene" && d["run"] is JsonObject run && (double?)run["songTime"] > 5);
        Assert.Equal("MainScene", (string?)dumps[^2]["scene"]);
        // The watched run is not the player's own: nothing new was queued for it.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "leaderboard", "queue")));

        // The song's card in the menu shows the player's rank.
        var menuDump = f.Dir.File("menu.jsonl");
        (code, _, all) = await Game.RunAsync(new[] { "--headless", "--scene", "MainScene", "--leaderboard", f.Server.Url, "--data-dir", data,
            "--frames", "20000", "--dump", menuDump });
        Assert.True(code == 0, all);
        var ranks = Dumps(menuDump).Last()["elements"]!.AsArray().Where(e => (string?)e!["name"] == "BoardRank").Select(e => (string?)e!["text"]).ToList();
        Assert.Contains(ranks, r => r != null && System.Text.RegularExpressions.Regex.IsMatch(r, @"^#\d+$"));
    }

    [Fact]
    public async Task Without_a_server_the_game_plays_on_offline_keeps_the_run_and_sends_it_once_a_server_answers()
    {
        var replay = await f.Runs.ReplayOf(0);
        var data = f.Dir.Sub("game-offline");
        int port = Repo.FreePort();
        var url = $"http://127.0.0.1:{port}";
        // The TOP 10 button's place, from a dump of the panel.
        var probe = f.Dir.File("probe.jsonl");
        await Game.RunAsync(new[] { "--headless", "--autoplay", "--scene", "GameScene", "--level", "0", "--leaderboard", url,
            "--data-dir", f.Dir.Sub("probe"), "--frames", "5000", "--dump", probe });
        var button = At(Dumps(probe).Last(), "BoardButton");

        var script = await ScriptFrom(replay, f.Dir.File("offline.txt"), $"70 down {button}", $"70.05 up {button}", "300 dump", "301 quit");
        var dump = f.Dir.File("offline.jsonl");
        var (code, _, all) = await Game.RunAsync(new[] { "--headless", "--scene", "GameScene", "--level", "0", "--input", script, "--leaderboard", url,
            "--data-dir", data, "--dump", dump });
        Assert.True(code == 0, all);
        var last = Dumps(dump).Last();
        Assert.Equal(260, (int)last["run"]!["score"]!);
        Assert.Equal("offline: the run is kept and sent when the server answers", TextOf(last, "LeaderboardStatus"));
        Assert.Equal("offline: the board cannot be reached", TextOf(last, "Message"));
        Assert.Single(Directory.GetFiles(Path.Combine(data, "leaderboard", "queue"), "*.json"));

        // A server comes up there: the next start sends the kept run, once.
        await using var server = await ServerProcess.StartOnAsync(port, f.Dir.Sub("late-server"));
        (code, _, all) = await Game.RunAsync(new[] { "--headless", "--scene", "MainScene", "--leaderboard", url, "--data-dir", data, "--frames", "20000" });
        Assert.True(code == 0, all);
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "leaderboard", "queue"), "*.json"));
        var stats = await server.GetJsonAsync("/v1/stats");
        Assert.Equal(1, (int)stats["pending"]! + (int)stats["verified"]!);
    }
    [Fact]
    public async Task The_player_opts_in_at_the_consent_screen_and_names_themselves_in_the_options()
    {
        var data = f.Dir.Sub("game-named");
        var settings = Path.Combine(data, "settings.json");

        // The consent screen's toggle, found in a first look at the screen, then pressed.
        var look = f.Dir.File("gdpr-look.jsonl");
        await Game.RunAsync(new[] { "--headless", "--scene", "GDPR", "--data-dir", f.Dir.Sub("gdpr-look"), "--frames", "30", "--dump", look });
        var toggle = At(Dumps(look).Last(), "LeaderboardOptIn", box: true);
        var script = f.Dir.File("gdpr.txt");
        await File.WriteAllLinesAsync(script, new[] { $"0.5 down {toggle}", $"0.55 up {toggle}", "1 quit" });
        var (code, _, all) = await Game.RunAsync(new[] { "--headless", "--scene", "GDPR", "--input", script, "--data-dir", data });
        Assert.True(code == 0, all);
        Assert.Equal(1, new Pelorin.Engine.SettingsStore(settings).GetInt("LEADERBOARD_OPT_IN", 0));

        // The options' name field: pressed, typed into, kept with Enter.
        look = f.Dir.File("options-look.jsonl");
        var scroll = f.Dir.File("scroll.txt");
        await File.WriteAllLinesAsync(scroll, new[] { "0.5 scroll -30", "1 dump", "1.1 quit" });
        await Game.RunAsync(new[] { "--headless", "--scene", "Options", "--input", scroll, "--data-dir", f.Dir.Sub("options-look"), "--dump", look });
        var field = At(Dumps(look).Last(), "LeaderboardName");
        await File.WriteAllLinesAsync(script, new[] { "0.5 scroll -30", $"1 down {field}", $"1.05 up {field}", "1.5 text Night Owl", "1.6 key Enter",
            "1.65 keyup Enter", "2 dump", "2.1 quit" });
        var dump = f.Dir.File("options.jsonl");
        (code, _, all) = await Game.RunAsync(new[] { "--headless", "--scene", "Options", "--input", script, "--data-dir", data, "--dump", dump });
        Assert.True(code == 0, all);
        Assert.Equal("Night Owl", TextOf(Dumps(dump).Last(), "LeaderboardName"));
        Assert.Equal("Night Owl", new Pelorin.Engine.SettingsStore(settings).GetString("LEADERBOARD_NAME", ""));

        // Runs from this install rank under that name.
        (code, var output, all) = await Game.RunAsync(new[] { "--submit", await f.Runs.ReplayOf(0), "--leaderboard", f.Server.Url, "--data-dir", data });
        Assert.True(code == 0, all);
        var board = await f.Server.GetJsonAsync("/v1/boards/0?top=100");
        Assert.Contains(board["entries"]!.AsArray(), e => (string?)e!["name"] == "Night Owl");
    }
    [Fact]
    public async Task A_run_played_with_changed_tuning_is_not_submitted_and_the_panel_says_why()
    {
        var data = f.Dir.Sub("game-tuned");
        await File.WriteAllTextAsync(Path.Combine(data, "settings.json"), """{ "float": { "LEVEL_SPEED": 4.0, "LEVEL_SOUND_MAIN": 0.5 } }""");
        var dump = f.Dir.File("tuned.jsonl");
        var (code, _, all) = await Game.RunAsync(new[] { "--headless", "--autoplay", "--scene", "GameScene", "--level", "0", "--leaderboard", f.Server.Url,
            "--data-dir", data, "--frames", "8000", "--dump", dump });
        Assert.True(code == 0, all);
        Assert.Equal("not submitted: played with a changed tuning value (LEVEL_SPEED)", TextOf(Dumps(dump).Last(), "LeaderboardStatus"));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "leaderboard", "queue")));
    }
    [Fact]
    public async Task A_server_that_forgot_the_install_gets_it_registered_again_by_submit_and_by_the_game()
    {
        var replay = await f.Runs.ReplayOf(0);
        var data = f.Dir.Sub("game-forgotten");
        int port = Repo.FreePort();
        var url = $"http://127.0.0.1:{port}";
        await using (var first = await ServerProcess.StartOnAsync(port, f.Dir.Sub("forgetful-1")))
        {
            var (code, _, all) = await Game.RunAsync(new[] { "--submit", replay, "--leaderboard", url, "--data-dir", data });
            Assert.True(code == 0, all);
        }
        // A new server with an empty database at the same address.
        await using var second = await ServerProcess.StartOnAsync(port, f.Dir.Sub("forgetful-2"));
        var (code2, output, all2) = await Game.RunAsync(new[] { "--submit", replay, "--leaderboard", url, "--data-dir", data });
        Assert.True(code2 == 0, all2);
        Assert.StartsWith("verified: rank 1 on song 0 ", output.Trim());

        await using var third = await ServerProcess.StartOnAsync(Repo.FreePort(), f.Dir.Sub("forgetful-3"));
        // The game's queue on a server that forgot it: registered on the third server, whose database then starts anew.
        var dump = f.Dir.File("forgotten.jsonl");
        (code2, _, all2) = await Game.RunAsync(new[] { "--submit", replay, "--leaderboard", third.Url, "--data-dir", data });
        Assert.True(code2 == 0, all2);
        await third.DisposeAsync();
        await using var fourth = await ServerProcess.StartOnAsync(new Uri(third.Url).Port, f.Dir.Sub("forgetful-4"));
        (code2, _, all2) = await Game.RunAsync(new[] { "--headless", "--autoplay", "--scene", "GameScene", "--level", "0", "--leaderboard", fourth.Url,
            "--data-dir", data, "--frames", "60000", "--dump", dump });
        Assert.True(code2 == 0, all2);
        Assert.Matches(@"^verified, rank \d+$", TextOf(Dumps(dump).Last(), "LeaderboardStatus"));
    }
    [Fact]
    public async Task A_run_of_an_imported_song_has_no_board_and_is_not_submitted()
    {
        var data = f.Dir.Sub("game-imported");
        var first = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Assets, "Preset", "Preset.json")))!["levels"]![0]!["source"]!.GetValue<string>();
        var song = Path.Combine(Repo.Assets, "Audio", first + ".ogg");
        var (code, output, all) = await Game.RunAsync(new[] { "--import", song, "--data-dir", data });
        Assert.True(code == 0, all);
        var id = System.Text.RegularExpressions.Regex.Match(output, @"imported song (\d+)").Groups[1].Value;
        var dump = f.Dir.File("imported.jsonl");
        (code, _, all) = await Game.RunAsync(new[] { "--headless", "--autoplay", "--scene", "GameScene", "--level", id, "--leaderboard", f.Server.Url,
            "--data-dir", data, "--frames", "30000", "--dump", dump });
        Assert.True(code == 0, all);
        var last = Dumps(dump).Last();
        Assert.True((bool?)last["run"]?["gameEnd"] == true, last.ToJsonString());
        Assert.Null(Element(last, "LeaderboardStatus"));
        Assert.Null(Element(last, "BoardButton"));
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "leaderboard", "queue")));
    }
}
