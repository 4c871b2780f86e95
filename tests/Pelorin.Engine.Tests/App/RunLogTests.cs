namespace Pelorin.Engine.Tests;

public sealed class RunLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-runlog-" + Guid.NewGuid().ToString("N"));
    private static readonly DateTime Start = new(2026, 12, 6, 14, 3, 22);

    public RunLogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Logs => Path.Combine(_dir, RunLog.FolderName);

    [Fact]
    public void A_start_keeps_the_logs_of_the_last_few_starts_and_begins_with_the_version()
    {
        Directory.CreateDirectory(Logs);
        for (int day = 1; day <= 7; day++) File.WriteAllText(Path.Combine(Logs, $"2026-11-0{day}_10-00-00.log"), "old");
        File.WriteAllText(Path.Combine(Logs, "notes.txt"), "not a log");

        using (var log = RunLog.Open(_dir, Start))
            Assert.Equal(Path.Combine(Logs, "2026-12-06_14-03-22.log"), log.FilePath);
        using (var again = RunLog.Open(_dir, Start))
            Assert.Equal(Path.Combine(Logs, "2026-12-06_14-03-22-2.log"), again.FilePath);

        var kept = Directory.GetFiles(Logs, "*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "2026-11-05_10-00-00.log", "2026-11-06_10-00-00.log", "2026-11-07_10-00-00.log", "2026-12-06_14-03-22-2.log", "2026-12-06_14-03-22.log" }, kept);
        Assert.True(File.Exists(Path.Combine(Logs, "notes.txt")));
        var header = File.ReadLines(Path.Combine(Logs, "2026-12-06_14-03-22.log")).Take(3).ToArray();
        Assert.Contains("Pelorin " + BuildInfo.Text + " started 2026-12-06 14:03:22", header[0]);
        Assert.EndsWith("System: " + BuildInfo.OsDescription + "; runtime: " + BuildInfo.Runtime, header[1]);
        Assert.EndsWith("Data directory: " + _dir, header[2]);
    }

    [Fact]
    public void Lines_are_redacted_the_last_ones_kept_in_memory_and_the_file_bounded()
    {
        using var log = RunLog.Open(_dir, Start);
        for (int i = 0; i < 250; i++) log.Write(ConsoleLevel.Info, $"line {i} from https://player:s3cret@host/x");
        log.Write(ConsoleLevel.Error, "failed", "   at Somewhere() via ftp://a:b@c/");

        var last = log.LastLines();
        Assert.Equal(RunLog.KeptLines, last.Length);
        Assert.EndsWith("line 51 from https://host/x", last[0]); // after the three header lines
        Assert.Contains(" ERROR failed\n   at Somewhere() via ftp://c/", last[^1]);
        var text = File.ReadAllText(log.FilePath!);
        Assert.Contains("line 0 from https://host/x", text);
        Assert.DoesNotContain("s3cret", text);

        var big = new string('x', 64 * 1024);
        for (int i = 0; i < 40; i++) log.Write(ConsoleLevel.Info, big);
        log.Write(ConsoleLevel.Info, "after the bound");
        Assert.InRange(new FileInfo(log.FilePath!).Length, RunLog.MaxFileBytes - 70 * 1024, RunLog.MaxFileBytes + 1024);
        Assert.Contains("the log stops here", File.ReadLines(log.FilePath!).Last());
        Assert.EndsWith("after the bound", log.LastLines()[^1]);
    }

    [Fact]
    public void The_console_feeds_the_log_of_its_runtime_and_a_log_that_cannot_be_written_stays_in_memory()
    {
        using var temp = new HeadlessWorld();
        File.WriteAllText(Path.Combine(temp.Dir, RunLog.FolderName), "a file where the folder should be");
        var log = RunLog.Attach(temp.Runtime);
        Assert.Null(log.FilePath);
        EngineConsole.Warning("a warning about http://u:p@host/");
        Assert.EndsWith(" WARN  a warning about http://host/", log.LastLines()[^1]);
    }
}
