using System.Diagnostics;
using System.Text;
using Pelorin.Engine;
using Xunit.Abstractions;

namespace Pelorin.Tests;

/// <summary>Hostile settings files, kills in the middle of a start and a lock file in every state, each through
/// real processes of the game: whatever happens, the values that read stay on the disk.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
// Many game processes and waits on the wall clock: with the real-time tests, one at a time after the rest.
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public class SettingsSafetyTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-safety-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public SettingsSafetyTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    private string SettingsPath => Path.Combine(_dir, SettingsStore.FileName);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private const string Progress = "\"LEVEL_SCORE_1\":7,\"GDPR_APPLIED\":1";

    private static readonly string[] Quick = { "--headless", "--frames", "5" };
    // A run of the game scene that ends by itself: the bot presses once and lets go, so the run is soon lost.
    private static readonly string[] ARun = { "--headless", "--scene", "GameScene", "--level", "0", "--autoplay", "idle" };

    public static TheoryData<string, string[], string> Hostile => new()
    {
        // the file (or what stands at its name); the run; what the one error line says
        { "{\"int\":{" + Progress + "},\"string\":{\"k\":\"\\ud800\"}}", Quick, "string \"k\" is not valid text (a lone surrogate), dropped" },
        { "{\"int\":{" + Progress + "},\"string\":{\"k\\udc00\":\"v\"}}", Quick, "string key \"k\\udc00\" is not valid text" },
        { "{\"int\":{" + Progress + "},\"float\":{\"TIME_SCALE\":0}}", ARun, "Setting TIME_SCALE holds 0, outside the 0.1 to 1 it may have; using 0.1" },
        { "{\"int\":{" + Progress + "},\"float\":{\"TIME_SCALE\":\"NaN\"}}", ARun, "Setting TIME_SCALE holds NaN, which is not a number; using 1" },
        { "{\"int\":{" + Progress + "},\"float\":{\"LEVEL_SPEED\":\"-Infinity\"}}", ARun, "Setting LEVEL_SPEED holds -Infinity, which is not a number; using 3" },
        { "utf-16le", Quick, "is UTF-16 (little-endian) text, read and written back as UTF-8" },
        { "utf-16be", Quick, "is UTF-16 (big-endian) text, read and written back as UTF-8" },
        { "/dev/zero", Quick, "more than the 16777216 bytes a settings file may have; not read" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_settings_file_starts_the_game_with_what_can_be_kept_and_one_clear_line(string file, string[] run, string line)
    {
        var json = "{\"int\":{" + Progress + "}}";
        switch (file)
        {
            case "utf-16le": File.WriteAllBytes(SettingsPath, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(json)).ToArray()); break;
            case "utf-16be": File.WriteAllBytes(SettingsPath, Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes(json)).ToArray()); break;
            case "/dev/zero": File.CreateSymbolicLink(SettingsPath, "/dev/zero"); break;
            default: File.WriteAllText(SettingsPath, file); break;
        }
        var (code, output, errors) = await GameRun.RunAsync(run.Concat(new[] { "--data-dir", _dir }), limitSeconds: 90);

        Assert.Equal(0, code);
        Assert.Contains(line, Assert.Single(GameRun.Lines(errors)));
        if (run == ARun) Assert.Contains("Autoplay: song 0", output);
        var stored = new SettingsStore(SettingsPath);
        if (file == "/dev/zero")
        {
            // Nothing read; the link is kept aside and the game saves a file of its own.
            Assert.Equal("/dev/zero", new FileInfo(Assert.Single(Directory.GetFileSystemEntries(_dir, SettingsStore.FileName + ".damaged-*"))).LinkTarget);
            Assert.False(new FileInfo(SettingsPath).LinkTarget != null);
            return;
        }
        Assert.Equal(7, stored.GetInt("LEVEL_SCORE_1", 0));
        Assert.Equal(1, stored.GetInt("GDPR_APPLIED", 0));
    }

    [Fact]
    public async Task A_stored_progress_that_is_no_number_is_beaten_by_the_next_run()
    {
        File.WriteAllText(SettingsPath, "{\"int\":{\"GDPR_APPLIED\":1},\"float\":{\"LEVEL_PROGRESS_0\":\"NaN\"}}");

        var (code, output, _) = await GameRun.RunAsync(ARun.Concat(new[] { "--data-dir", _dir }));

        Assert.Equal(0, code);
        Assert.Contains("Autoplay: song 0", output);
        float progress = new SettingsStore(SettingsPath).GetFloat("LEVEL_PROGRESS_0", -1f);
        Assert.True(progress > 0f && progress <= 1f, $"stored progress {progress}");
    }

    [OtherUserFact]
    public async Task A_settings_file_that_cannot_be_read_is_left_as_it_is_and_never_saved_over()
    {
        var content = "{\"int\":{" + Progress + "}}";
        File.WriteAllText(SettingsPath, content);
        GameRun.GiveToOtherUser(_dir);
        // Root's file, readable by root alone, in the player's directory.
        File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var chown = Process.Start("chown", new[] { "root", SettingsPath })!) chown.WaitForExit();

        var (code, _, errors) = await GameRun.RunAsync(ARun.Concat(new[] { "--data-dir", _dir }), asOtherUser: true);

        Assert.Equal(0, code);
        Assert.Contains("cannot be read", Assert.Single(GameRun.Lines(errors)));
        Assert.Equal(content, File.ReadAllText(SettingsPath));
        Assert.Empty(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
    }

    [TmpfsFact]
    public async Task A_damaged_settings_file_on_a_full_disk_keeps_its_values_on_the_disk()
    {
        using var fs = new TmpfsMount(512);
        var path = Path.Combine(fs.Path, SettingsStore.FileName);
        var damaged = "{\"int\":{" + Progress + ",\"LEVEL_ID\":\"2\"}}";
        File.WriteAllText(path, damaged);
        fs.Fill();

        var (code, _, errors) = await GameRun.RunAsync(Quick.Concat(new[] { "--data-dir", fs.Path }));

        Assert.Equal(0, code);
        Assert.Contains("no copy of it can be kept beside it", errors);
        // Nothing could be written, so the file is as it was: its values are there for the next start.
        Assert.Equal(damaged, File.ReadAllText(path));
        fs.Free();
        var stored = new SettingsStore(path);
        Assert.Equal(7, stored.GetInt("LEVEL_SCORE_1", 0));
    }

    /// <summary>Kills in the suite; bench/scripts/kill-salvage.sh runs the same loop with more.</summary>
    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("PELORIN_SALVAGE_KILLS"), out var n) && n > 0 ? n : 24;

    [Fact]
    public async Task A_kill_at_any_point_of_a_start_over_a_damaged_file_never_loses_a_value_that_read()
    {
        // Many values, one that does not read and a cut at the end: a start copies it aside and writes the rest back.
        var sb = new StringBuilder("{\"int\":{\"GDPR_APPLIED\":1,\"LEVEL_ID\":\"3\"");
        for (int i = 0; i < 30000; i++) sb.Append(",\"LEVEL_SCORE_").Append(i).Append("\":").Append(i);
        sb.Append("},\"float\":{\"LEVEL_PROGRESS_1\":0.5},\"string\":{\"CONFIG_ETAG_V2\":\"\\\"ab");
        var damaged = Encoding.UTF8.GetBytes(sb.ToString());
        var expected = ReadAsAStartWould(damaged);
        Assert.Equal(30002, expected.Count);

        // How long a start takes to have salvaged the file: the kills fall anywhere in it and a little past it.
        File.WriteAllBytes(SettingsPath, damaged);
        var watch = Stopwatch.StartNew();
        Assert.Equal(0, (await GameRun.RunAsync(new[] { "--headless", "--frames", "1", "--data-dir", _dir })).Code);
        int window = (int)(watch.ElapsedMilliseconds * 1.2);

        var random = new Random(2305);
        int leftOriginal = 0, leftSalvaged = 0;
        for (int k = 0; k < Kills; k++)
        {
            File.WriteAllBytes(SettingsPath, damaged);
            using (var game = GameRun.Start(new[] { "--headless", "--frames", "100000000", "--data-dir", _dir }))
            {
                Thread.Sleep(random.Next(window));
                game.Kill();
                game.WaitForExit();
            }
            Assert.True(File.Exists(SettingsPath), $"kill {k} left no settings file");
            var onDisk = File.ReadAllBytes(SettingsPath);
            if (onDisk.AsSpan().SequenceEqual(damaged)) leftOriginal++;
            else leftSalvaged++;
            var read = ReadAsAStartWould(onDisk);
            var lost = expected.Where(kv => !read.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key).Take(5).ToList();
            Assert.True(lost.Count == 0, $"kill {k} lost {string.Join(", ", lost)}");
            // Kills before a start wrote the values back do not pile up copies of the same file.
            Assert.True(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*").Length <= 1, $"kill {k} left a second copy aside");
        }
        _out.WriteLine($"{Kills} kills within {window} ms of a start: {leftOriginal} left the damaged original, {leftSalvaged} the salvaged file; no value lost");
    }

    // The values a start reads from these bytes (a copy is read, so the data directory stays as the kill left it).
    private Dictionary<string, string> ReadAsAStartWould(byte[] bytes)
    {
        var scratch = Directory.CreateTempSubdirectory("pelorin-read-").FullName;
        try
        {
            var path = Path.Combine(scratch, SettingsStore.FileName);
            File.WriteAllBytes(path, bytes);
            _ = new SettingsStore(path);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            var values = new Dictionary<string, string>();
            foreach (var section in doc.RootElement.EnumerateObject())
            foreach (var kv in section.Value.EnumerateObject())
                values[section.Name + ":" + kv.Name] = kv.Value.GetRawText();
            return values;
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    public static TheoryData<string> LockStates => new() { "a directory", "another user's file", "another user's unreadable file" };

    [OtherUserTheory]
    [MemberData(nameof(LockStates))]
    public async Task A_second_instance_is_refused_whatever_state_the_lock_file_is_in(string state)
    {
        var lockPath = Path.Combine(_dir, DataDirectoryLock.FileName);
        GameRun.GiveToOtherUser(_dir);
        switch (state)
        {
            case "a directory":
                Directory.CreateDirectory(Path.Combine(lockPath, "inside"));
                break;
            default:
                File.WriteAllText(lockPath, "");
                File.SetUnixFileMode(lockPath, state.Contains("unreadable") ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
        }
        // Run as the player (not root, whom no file refuses); the lock file is root's.
        using var first = GameRun.Start(new[] { "--headless", "--frames", "100000000", "--data-dir", _dir }, asOtherUser: true);
        try
        {
            var started = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(_dir, "uses.count")) && started.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(50);
            Assert.False(first.HasExited, "the first instance ended early");

            var (code, _, errors) = await GameRun.RunAsync(new[] { "--headless", "--frames", "5", "--data-dir", _dir }, asOtherUser: true);

            Assert.Equal(1, code);
            Assert.Contains("Pelorin is already running with the data directory " + _dir, errors);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }
}
