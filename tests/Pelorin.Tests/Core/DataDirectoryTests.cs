/*
 * Checks that progress survives trouble with the data directory: refused writes, a full disk, a
 * damaged settings file, leftovers of a killed run and a second instance. RunGame starts a child
 * process where exit code and streams matter; other tests use EngineRuntime, AnalyticsSink or
 * Program.Main inside the test process. TmpfsMount supplies real file system errors, so the order
 * counts: write the starting state, make the mount read-only or fill it, act, then compare the
 * files. The full-disk tests free the space at the end and check that the game recovers.
 */
using System.Diagnostics;
using Pelorin.Engine;
using Pelorin.Testing;
using Velmora.Sdk;

namespace Pelorin.Tests;

/// <summary>What a read-only or full data directory, or a second instance on it, does to a player's progress:
/// real processes of the game on a real small file system.</summary>
public class DataDirectoryTests : IDisposable
{
    /// <summary>
    /// Created by the tests that use it; those on a TmpfsMount leave it absent, and Dispose then
    /// has nothing to delete.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-datadir-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A game run in this process may have left analytics lines queued for the background writer, which
        // would create files in the directory while it is removed: wait for them to land first.
        AnalyticsSink.Flush();
        var watch = Stopwatch.StartNew();
        // Tries again every 20 ms while the delete fails with an IOException; after five seconds
        // the filter no longer matches and the exception fails the test.
        while (Directory.Exists(_dir))
        {
            try { Directory.Delete(_dir, true); }
            catch (IOException) when (watch.Elapsed < TimeSpan.FromSeconds(5)) { Thread.Sleep(20); }
        }
    }

    private static async Task<(int code, string output, string errors)> RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Runs the assembly that holds Program through the dotnet command, which therefore has to
        // be on the PATH.
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody empties
        // would block and not exit.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        // When the two minutes are over, the wait throws and the test fails instead of hanging.
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2))) await game.WaitForExitAsync(limit.Token);
        return (game.ExitCode, await stdout, await stderr);
    }

    [TmpfsFact]
    public async Task A_read_only_data_directory_says_once_that_progress_cannot_be_saved_and_the_game_plays_on()
    {
        using var fs = new TmpfsMount();
        var settings = Path.Combine(fs.Path, SettingsStore.FileName);
        // Has to be written before the mount turns read-only; the same text is compared again
        // after the run.
        var before = "{\"int\":{\"LEVEL_ID\":1,\"LEVEL_SCORE_1\":77}}";
        File.WriteAllText(settings, before);
        fs.MakeReadOnly();

        var (code, output, errors) = await RunGame("--headless", "--autoplay", "--scene", "GameScene", "--level", "1", "--data-dir", fs.Path);
        Assert.Equal(0, code);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A whole song is played on this directory, yet standard error may hold just this one
        // line.
        var line = Assert.Single(lines);
        Assert.StartsWith("Progress cannot be saved: the data directory " + fs.Path + " refuses writes (Read-only file system)", line);
        Assert.Equal(before, File.ReadAllText(settings));
        _ = output;
    }

    [TmpfsFact]
    public void On_a_full_disk_the_settings_and_the_use_count_stay_as_they_were()
    {
        using var fs = new TmpfsMount();
        // The first runtime leaves the state to protect: a use count of 2 and a saved score of 77.
        using (var rt = new EngineRuntime(new EngineOptions { DataPath = fs.Path, Headless = true }))
        {
            rt.App.CountUse();
            rt.App.CountUse();
            rt.Settings.SetInt("LEVEL_SCORE_1", 77);
            Assert.True(rt.Settings.Save());
        }
        var settingsBefore = File.ReadAllText(Path.Combine(fs.Path, SettingsStore.FileName));
        fs.Fill();

        var errors = new List<string>();
        // Opened before the runtime, so messages from its start are caught too.
        using (var capture = new ConsoleCapture())
        {
            using var rt = new EngineRuntime(new EngineOptions { DataPath = fs.Path, Headless = true });
            rt.App.CountUse();
            // The stored 2 plus this use gives 3: the count goes on in memory although it cannot
            // reach the disk.
            Assert.Equal(3, rt.App.UseCount);
            rt.Settings.SetInt("LEVEL_SCORE_1", 99);
            Assert.False(rt.Settings.Save());
            // The second failing save is there to show that the message is not repeated; Single
            // checks that below.
            Assert.False(rt.Settings.Save());
            // Copied while the runtime is still open, so anything its disposal prints is not
            // counted.
            errors.AddRange(capture.Errors);
        }
        Assert.Single(errors, e => e.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
        Assert.Contains("No space left on device", errors[0]);
        // Before, the count was truncated in place and a failed write left it empty: the next start counted 1.
        Assert.Equal("2", File.ReadAllText(Path.Combine(fs.Path, "uses.count")));
        Assert.Equal(settingsBefore, File.ReadAllText(Path.Combine(fs.Path, SettingsStore.FileName)));

        fs.Free();
        using (var rt = new EngineRuntime(new EngineOptions { DataPath = fs.Path, Headless = true }))
        {
            rt.App.CountUse();
            // The file still said 2, so this use is the third again. The 77 below shows that the
            // 99 from the failed saves is gone.
            Assert.Equal(3, rt.App.UseCount);
            Assert.Equal(77, rt.Settings.GetInt("LEVEL_SCORE_1", 0));
        }
    }

    [TmpfsFact]
    public void An_analytics_line_cut_by_a_full_disk_is_passed_over_and_the_next_run_starts_a_fresh_line()
    {
        using var fs = new TmpfsMount();
        var file = Path.Combine(fs.Path, AnalyticsSink.FolderName, "mobile.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Lines that end close to a block boundary, so the next line gets only the block's rest before the disk is full.
        var first = "{\"event\":\"first\",\"pad\":\"" + new string('x', 4096 - 40) + "\"}\n";
        // The line is 24 + 4056 + 3 = 4083 bytes, which leaves 13 of a 4096-byte block, far too
        // few for the next line with its pad of 300 characters.
        File.WriteAllText(file, first);
        fs.Fill();
        var sink = new AnalyticsSink(fs.Path, "mobile");
        using (new EngineRuntime(new EngineOptions { DataPath = fs.Path, Headless = true }))
        {
            sink.Write("event", "cut", w => w.WriteString("pad", new string('y', 300)));
            // Lines are written in the background, so the file can be judged only after the flush.
            AnalyticsSink.Flush();
        }
        var cut = File.ReadAllText(file);
        // The greater length shows that part of the second line arrived, the missing line break
        // that its end did not.
        Assert.True(cut.Length > first.Length && !cut.EndsWith('\n'), "the disk cut the second line short");

        fs.Free();
        sink.Write("event", "next");
        var events = AnalyticsSink.ReadAll(file, out int skipped);
        // The line written by hand has its name under "event", while those from the sink may have
        // it under "name", so both are tried.
        Assert.Equal(new[] { "first", "next" }, events.Select(e => e.TryGetProperty("name", out var n) ? n.GetString() : e.GetProperty("event").GetString()));
        // The one skipped line is the cut one. Had "next" been appended directly to it, both would
        // have been unreadable.
        Assert.Equal(1, skipped);
    }

    [Theory]
    [InlineData("{\"int\":{\"LEVEL_SCORE_1\":5,\"LEVEL_SCORE_1\":7}}")]                  // a key twice
    [InlineData("{\"int\":{\"LEVEL_SCORE_1\":7},\"int\":{\"LEVEL_COMBO_1\":3}}")]     // a section twice
    [InlineData("{\"int\":{\"LEVEL_SCORE_1\":7,\"LEVEL_ID\":\"2\"},}")]                // a text for an int, a trailing comma
    public void The_game_starts_on_a_hand_edited_settings_file_and_keeps_the_values_that_read(string content)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, SettingsStore.FileName);
        File.WriteAllText(path, content);
        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "3", "--data-dir", _dir }));
        // The rows reach 7 in different ways: the later of two equal keys wins, a repeated section
        // does not wipe the first one, and a bad LEVEL_ID does not cost the score beside it.
        Assert.Equal(7, new SettingsStore(path).GetInt("LEVEL_SCORE_1", 0));
        // The file as the player edited it is kept under another name with its text unchanged, so
        // values that could not be read are not lost.
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void What_a_killed_transfer_or_unzip_left_is_removed_at_start_and_whole_files_stay()
    {
        var sounds = Path.Combine(_dir, "GameData", "SoundCache");
        var covers = Path.Combine(_dir, "GameData", "CoverCache");
        // A half-unpacked folder is known by the suffix in its name, here followed by an example
        // ending; the finished folder beside it lacks the suffix and must stay.
        Directory.CreateDirectory(Path.Combine(sounds, "neon_steps" + Pelorin.Tasks.UnzipFileTask.UnpackingSuffix + "1a2b3c4d"));
        File.WriteAllText(Path.Combine(sounds, "neon_steps" + Pelorin.Tasks.UnzipFileTask.UnpackingSuffix + "1a2b3c4d", "1.ogg"), "cut");
        Directory.CreateDirectory(Path.Combine(sounds, "neon_steps"));
        File.WriteAllText(Path.Combine(sounds, "neon_steps", "1.ogg"), "whole");
        File.WriteAllText(Path.Combine(sounds, "song.ogg.0badc0de.part"), "half");
        File.WriteAllText(Path.Combine(sounds, "song.zip"), "kept");
        Directory.CreateDirectory(covers);
        File.WriteAllText(Path.Combine(covers, "c.png.12345678.part"), "half");

        Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "3", "--data-dir", _dir }));
        Assert.Empty(Directory.GetFiles(sounds, "*.part"));
        Assert.Empty(Directory.GetFiles(covers, "*.part"));
        // Comparing the whole list proves both halves at once: the unpacking folder is gone and
        // the finished one remains.
        Assert.Equal(new[] { Path.Combine(sounds, "neon_steps") }, Directory.GetDirectories(sounds));
        Assert.Equal("whole", File.ReadAllText(Path.Combine(sounds, "neon_steps", "1.ogg")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(sounds, "song.zip")));
    }

    [Fact]
    public async Task A_second_instance_on_the_same_data_directory_says_so_and_exits()
    {
        // The test process holds the lock itself and so plays the first instance, while the game
        // started below is the second.
        using (var held = DataDirectoryLock.TryAcquire(_dir, out var error))
        {
            Assert.True(held is { IsHeld: true }, error);
            var (code, _, errors) = await RunGame("--headless", "--frames", "5", "--data-dir", _dir);
            Assert.Equal(1, code);
            Assert.Contains("Pelorin is already running with the data directory " + _dir, errors);
            // The refused instance must leave before it writes settings into a directory that
            // another one is using.
            Assert.False(File.Exists(Path.Combine(_dir, SettingsStore.FileName)));
        }
        // The same command succeeds once the lock is released, so the refusal above came from the
        // lock and not from the arguments.
        var again = await RunGame("--headless", "--frames", "5", "--data-dir", _dir);
        Assert.Equal(0, again.code);
    }
}
