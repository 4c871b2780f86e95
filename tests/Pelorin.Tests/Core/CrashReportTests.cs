/*
 * Crashes the game on purpose in a child process and then checks the traces: the exit code, one
 * report, the run's log and the saved settings. The process has to end before its files are read.
 * A second, independent test compares the printed version with BuildInfo.
 */
using Pelorin.Core;
using Pelorin.Engine;

namespace Pelorin.Tests;

/// <summary>A crash as a player meets it: the real executable crashing on purpose (--test-crash) on the main
/// thread or on a worker, over a temp data directory.</summary>
public sealed class CrashReportTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    /// <summary>
    /// No constructor creates this directory; the game makes it when it starts.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The second value stops after "(id " because the thread's number differs from run to run.
    /// </summary>
    [Theory]
    [InlineData("main", "'main' (id ")]
    [InlineData("worker", "'test-crash worker' (id ")]
    public async Task A_crash_on_any_thread_leaves_a_report_without_secrets_saves_the_settings_and_exits_with_its_code(string where, string thread)
    {
        using var game = new GameProcess(new[] { "--headless", "--scene", "GameScene", "--level", "3", "--autoplay", "--test-crash", where, "--data-dir", _dir });
        Assert.Equal(CrashReport.ExitCode, await game.ExitAsync(Limit));

        // Single fails on no report and on two, so one crash must leave exactly one file.
        var report = Assert.Single(Directory.GetFiles(Path.Combine(_dir, CrashReport.FolderName), "*.txt"));
        Assert.Contains("The crash report is " + report, game.Errors);
        var text = File.ReadAllText(report);
        Assert.Contains("Version: " + BuildInfo.Text + "\n", text);
        Assert.Contains("OS: " + BuildInfo.OsDescription + "\n", text);
        Assert.Contains("Runtime: .NET ", text);
        Assert.Contains("Thread: " + thread, text);
        Assert.Contains("Scene: GameScene\n", text);
        // The title may be any non-empty text, but the source must be lower-case letters and
        // underscores, and the ending shows that the crash came during a run.
        Assert.Matches("Song: 3 \"[^\"]+\" \\([a-z_]+\\), in a run\n", text);
        // The address must appear without its user part, and the line break followed by "   at "
        // shows that the stack trace comes right after the message.
        Assert.Contains($"System.InvalidOperationException: A crash on purpose (--test-crash {where}) while reading https://127.0.0.1:9/presets.json\n   at ", text);
        Assert.Contains("Last log lines (", text);
        Assert.Contains("ERROR TestCrash: A crash on purpose (--test-crash) while reading https://127.0.0.1:9/presets.json", text);

        // The run's log has the same lines, from the version on; nothing anywhere shows the address's password.
        var log = Assert.Single(Directory.GetFiles(Path.Combine(_dir, RunLog.FolderName), "*.log"));
        var logText = File.ReadAllText(log);
        Assert.Contains("Pelorin " + BuildInfo.Text + " started ", File.ReadLines(log).First());
        Assert.Contains("ERROR Crash on " + thread, logText);
        // The password could leak through the report, the log or either stream, so the four texts
        // are searched alike.
        foreach (var seen in new[] { text, logText, game.Errors, game.Output })
            Assert.DoesNotContain("hunter2", seen);

        // What was only in memory at the crash was saved.
        var settings = new SettingsStore(Path.Combine(_dir, SettingsStore.FileName));
        // The default of -1 would show that the crash lost the value; the expected one is the
        // frame number that TestCrash put under its key.
        Assert.Equal(TestCrash.Frame, settings.GetInt(TestCrash.SettingKey, -1));
        Assert.Equal(3, settings.GetInt("LEVEL_ID", -1));
    }

    [Fact]
    public async Task The_version_is_printed_with_its_commit()
    {
        using var game = new GameProcess(new[] { "--version" });
        Assert.Equal(0, await game.ExitAsync(Limit));
        // Comparing the whole text shows that nothing but the version line is printed.
        Assert.Equal("Pelorin " + BuildInfo.Text + "\n", game.Output);
        // Three dotted numbers, then a commit of exactly twelve lower-case hex digits, or
        // "unknown" in its place.
        Assert.Matches("^[0-9]+\\.[0-9]+\\.[0-9]+ \\(commit ([0-9a-f]{12}|unknown)\\)$", BuildInfo.Text);
    }
}
