/*
 * Plays the packaged songs from start to finish with the built-in bots and checks what the game
 * stores about them. Each test reads the song list from the preset JSON and creates a Run, whose
 * constructor parses command line arguments, loads the first scene and steps the headless host
 * until the game quits or the frame cap is reached. By the time a test holds a Run, play is over,
 * so the asserts read only final state from the game manager and the settings. Disposing the Run
 * shuts down the runtime and deletes its data directory.
 */
using System.Diagnostics;
using Level;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Xunit.Abstractions;

namespace Pelorin.Tests.Gameplay;

/// <summary>The packaged songs played through the game's own command line path, in process and headless.</summary>
public class GameManagerSongTests
{
    private readonly ITestOutputHelper _out;

    public GameManagerSongTests(ITestOutputHelper output) => _out = output;

    private sealed class Run : IDisposable
    {
        /// <summary>
        /// A fresh directory for each run means the progress and score read afterwards can only
        /// have been written by that run.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-song-" + Guid.NewGuid().ToString("N"));

        public Run(int id, string autoplay)
        {
            Directory.CreateDirectory(_dir);
            var args = new List<string> { "--headless", "--scene", "GameScene", "--level", id.ToString(), "--data-dir", _dir, "--autoplay" };
            // The form has to come directly after --autoplay, as that option's value; the empty
            // form leaves the option bare, which selects the pointer bot.
            if (autoplay.Length > 0) args.Add(autoplay);
            var options = GameOptions.Parse(args, out var error) ?? throw new InvalidOperationException(error);
            Runtime = PelorinGame.CreateRuntime(options, GameFixture.FindAssets());
            Assert.True(PelorinGame.LoadFirstScene(Runtime, options));
            var host = PelorinGame.CreateHostOptions(options);
            var headless = new HeadlessHost(Runtime);
            // The bot asks the game to quit once the run is over; the frame cap only guards against a hang.
            Frames = headless.Step(60 * 60 * 10, host.BeforeFrame);
            // Read only after stepping, because the game manager comes into being with the scene;
            // the static instance is kept here for the asserts.
            Game = GameManager.Instance!;
        }

        public EngineRuntime Runtime { get; }
        public GameManager Game { get; }
        public int Frames { get; }

        public void Dispose()
        {
            // The runtime goes first so that it no longer uses the directory when it is deleted. A
            // delete that fails with an IOException leaves the directory behind without failing
            // the test.
            Runtime.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    private static List<JsonHandler.LevelData> PackagedSongs()
    {
        var assets = GameFixture.FindAssets() ?? throw new InvalidOperationException("no packaged assets");
        return JsonHandler.ParseData(File.ReadAllBytes(Path.Combine(assets, "Preset", "Preset.json"))).levels;
    }

    /// <summary>The pointer bot, and the key bot that plays through key events alone (the closest lane changes
    /// of the packaged charts come a tenth of a second after the line before).</summary>
    [Theory]
    [InlineData("")]
    [InlineData("keys")]
    public void Autoplay_completes_every_packaged_song_and_stores_its_best_values(string form)
    {
        var songs = PackagedSongs();
        Assert.NotEmpty(songs);
        foreach (var song in songs)
        {
            var watch = Stopwatch.StartNew();
            // Disposed at the end of each pass, so two runtimes never compete for the static game
            // manager instance.
            using var run = new Run(song.id, form);
            // False here means that the frame cap was reached first; the message lists the state
            // flags that tell where the run got stuck.
            Assert.True(run.Runtime.App.QuitRequested, $"song {song.id}: the run ended and the program quit (frames {run.Frames}, end {run.Game.gameEnd}, failed {run.Game.RunFailed}, paused {run.Game.gamePaused}, tutorial {run.Game.tutorialMode}, panel {run.Game.EndPanelShown}, level {run.Game.LevelTime}, scale {run.Runtime.Clock.TimeScale})");
            Assert.True(run.Game.gameEnd && !run.Game.RunFailed, $"song {song.id} was completed");
            Assert.True(run.Game.EndPanelShown, $"song {song.id}: the program quit once the completion panel showed");
            // The default of 0 makes a missing entry fail as well as a partial one.
            Assert.True(run.Runtime.Settings.GetFloat("LEVEL_PROGRESS_" + song.id, 0f) == 1f, $"song {song.id} progress");
            Assert.True(run.Runtime.Settings.GetInt("LEVEL_SCORE_" + song.id, 0) > 0, $"song {song.id} score");
            _out.WriteLine($"song {song.id} '{song.name}': {run.Frames} frames in {watch.ElapsedMilliseconds} ms, score {run.Game.score}, combo {run.Game.maxCombo}");
        }
    }

    [Fact]
    public void Idle_autoplay_loses_at_the_first_line_off_the_middle_and_stores_that_lines_share()
    {
        // A song whose first line without a tile in the middle lane is made of plain tiles only (no sliding one).
        foreach (var song in PackagedSongs())
        {
            var generator = new KalvexGenerator(song.notes);
            var lines = generator.ToList();
            // The idle bot stays at x 0, so the run should end at the first line that has no
            // TileTarget within 0.01 of the middle.
            var first = lines.FirstOrDefault(l => !l.GetTargets().Any(t => t is TileTarget && MathF.Abs(t.GetPosition().X) < 0.01f));
            if (first == null || first.GetTargets().Any(t => t is SwipeTarget)) continue;
            // The expected progress is the failing line's position less 2, over the last line's
            // position: a failing line at 50 in a song ending at 200 gives 48 / 200 = 0.24.
            float share = (first.GetPosition() - 2f) / lines[^1].GetPosition();

            using var run = new Run(song.id, "idle");
            Assert.True(run.Game.gameEnd && run.Game.RunFailed, $"song {song.id}: lost");
            Assert.True(run.Game.EndPanelShown && run.Game.reviveCount == 0, $"song {song.id}: the countdown ran out, the bot gave up");
            Assert.Equal(0f, run.Game.player.Position.X);
            // Compared to two decimals; the default of -1 keeps a missing entry from passing as a
            // small share.
            Assert.Equal(share, run.Runtime.Settings.GetFloat("LEVEL_PROGRESS_" + song.id, -1f), 2);
            return;
        }
        // Reached only when every song was skipped, so the test cannot pass without having checked
        // a run.
        Assert.Fail("no packaged song fits this check");
    }
}
