/*
 * Checks that the key-value settings store keeps its values in a file: what a save writes, what a
 * new store reads back, and what happens to a file that is damaged or too large. xUnit makes a new
 * instance of the class for each test case, so each case works in its own temporary folder, made
 * in the constructor and deleted in Dispose. A restart is played by opening a second SettingsStore
 * on the same path. Two tests go through EngineRuntime instead, to check what it leaves in its
 * data folder.
 */
using System.Text.Json;
using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The GUID keeps each case's files apart, which the tests that count set-aside files in the
    /// folder depend on.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The delete is recursive because tests leave saved files, set-aside copies and runtime
    /// subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_restart_in_a_readable_file_with_one_type_per_key()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("LEVEL_ID", 3);
        s.SetFloat("LEVEL_SPEED", 1.25f);
        s.SetString("CONFIG_ETAG_V2", "\"abc\" — ünï");
        // Setting the same key again as a string must drop the int. If both stayed, the GetInt
        // after the restart would give 1 instead of its default of -1.
        s.SetInt("MIXED", 1);
        s.SetString("MIXED", "now text");
        s.SetInt("GONE", 5);
        s.DeleteKey("GONE");
        Assert.True(s.Save());
        Assert.False(File.Exists(FilePath + ".tmp"));

        // Parsing the raw file pins its layout, one section per type with the keys inside, as in
        // {"int":{"LEVEL_ID":3}}. Reading through the store alone would not notice a change of
        // format.
        using (var doc = JsonDocument.Parse(File.ReadAllText(FilePath)))
        {
            Assert.Equal(3, doc.RootElement.GetProperty("int").GetProperty("LEVEL_ID").GetInt32());
            Assert.Equal("now text", doc.RootElement.GetProperty("string").GetProperty("MIXED").GetString());
        }

        var again = new SettingsStore(FilePath);
        Assert.Equal(3, again.GetInt("LEVEL_ID", 0));
        Assert.Equal(1.25f, again.GetFloat("LEVEL_SPEED", 0));
        Assert.Equal("\"abc\" — ünï", again.GetString("CONFIG_ETAG_V2", ""));
        Assert.Equal(-1, again.GetInt("MIXED", -1));
        Assert.Equal("now text", again.GetString("MIXED", ""));
        Assert.False(again.HasKey("GONE"));
        Assert.Equal(42, again.GetInt("ABSENT", 42));
        Assert.Equal(0.5f, again.GetFloat("LEVEL_ID", 0.5f)); // a key read as another type gives the default
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"A\":\"x\"}}")]                        // wrong value type
    [InlineData("{\"int\":{\"A\":99999999999}}")]                  // out of range
    [InlineData("{\"int\":[1]}")]
    [InlineData("{\"int\":{\"A\":")]                               // cut before any value
    public void A_file_with_nothing_that_reads_is_set_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        // Loading happens in the store's constructor, so the capture must be in place before the
        // store is made or the error line is missed.
        using var cap = new ConsoleCapture();
        var s = new SettingsStore(FilePath);
        Assert.False(s.HasKey("A"));
        Assert.NotNull(s.SetAsidePath);
        // The set-aside file holds the damaged text unchanged, so nothing is lost to whoever wants
        // to look into it.
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.Contains(cap.Errors, l => l.Contains("damaged"));
        // With the damaged file out of the way the store must be fully usable: it saves to the
        // usual path, and a fresh store reads the 2 back.
        s.SetInt("A", 2);
        Assert.True(s.Save());
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("A", 0));

        // A second damaged file (in the same second, as a crash loop would make) is kept beside the first.
        File.WriteAllText(FilePath, content);
        var again = new SettingsStore(FilePath);
        Assert.NotEqual(s.SetAsidePath, again.SetAsidePath);
        Assert.Equal(2, Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*").Length);
    }

    /// <summary>
    /// A repeated key takes its last value (1, then 3, gives 3). A repeated section adds to the
    /// earlier one, so TOTAL_OPEN from the first "int" and LEVEL_ID from the second both survive.
    /// </summary>
    public static TheoryData<string, string, string> Salvaged => new()
    {
        // content; what reads back (key=value, ...); the dropped value the error line names
        { "{\"int\":{\"LEVEL_ID\":\"7\",\"TOTAL_OPEN\":3},\"float\":{\"LEVEL_PROGRESS_1\":0.5}}", "TOTAL_OPEN=3 LEVEL_PROGRESS_1=0.5", "int \"LEVEL_ID\" does not read as a whole number" },
        { "{\"int\":{\"TOTAL_OPEN\":3,},\"float\":{\"LEVEL_PROGRESS_1\":0.5,},}", "TOTAL_OPEN=3 LEVEL_PROGRESS_1=0.5", "trailing comma" },
        { "{\"int\":{\"TOTAL_OPEN\":1,\"TOTAL_OPEN\":3},\"float\":{\"LEVEL_PROGRESS_1\":0.5}}", "TOTAL_OPEN=3 LEVEL_PROGRESS_1=0.5", "int \"TOTAL_OPEN\" appears twice" },
        { "{\"int\":{\"TOTAL_OPEN\":3},\"float\":{\"LEVEL_PROGRESS_1\":0.5},\"int\":{\"LEVEL_ID\":2}}", "TOTAL_OPEN=3 LEVEL_PROGRESS_1=0.5 LEVEL_ID=2", "section \"int\" appears twice" },
        { "{\"int\":{\"TOTAL_OPEN\":3},\"float\":{\"LEVEL_PROGRESS_1\":0.5},\"string\":{\"CONFIG_ETAG", "TOTAL_OPEN=3 LEVEL_PROGRESS_1=0.5", "the values before the damage are kept" },
        { "{\"int\":{\"TOTAL_OPEN\":3},\"float\":{\"LEVEL_PROGRESS_1\":0.5,\"LEVEL_SPEED\":true},\"string\":{\"S\":5}}", "TOTAL_OPEN=3 LEVEL_PROGRESS_1=0.5", "string \"S\" does not read as a text" },
    };

    [Theory]
    [MemberData(nameof(Salvaged))]
    public void Every_value_that_reads_is_kept_the_rest_is_named_and_the_original_set_aside(string content, string kept, string named)
    {
        File.WriteAllText(FilePath, content);
        using var cap = new ConsoleCapture();
        var s = new SettingsStore(FilePath);
        // One error line covers the whole file, even in the last row, where both LEVEL_SPEED and S
        // are dropped.
        var error = Assert.Single(cap.Errors);
        Assert.Contains(named, error);
        Assert.Contains("the values that read are kept", error);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        // The store is written back at once, whole, and reads the same after a restart.
        foreach (var store in new[] { s, new SettingsStore(FilePath) })
        {
            // "TOTAL_OPEN=3 LEVEL_PROGRESS_1=0.5" splits into key and value pairs, and a dot in
            // the value marks a float. The default of -1 appears in no row, so a lost value cannot
            // pass as a kept one.
            foreach (var kv in kept.Split(' ').Select(p => p.Split('=')))
            {
                if (kv[1].Contains('.')) Assert.Equal(float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture), store.GetFloat(kv[0], -1));
                else Assert.Equal(int.Parse(kv[1]), store.GetInt(kv[0], -1));
            }
            Assert.False(store.HasKey("S"));
            Assert.False(store.HasKey("LEVEL_SPEED"));
        }
        // The second store found a good file and set nothing aside. No test line calls Save, so
        // the first store must have written the kept values itself while loading.
        Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_file_over_the_cap_is_set_aside_unread_and_the_game_starts()
    {
        // A sparse file as large as a runaway writer would make: it is never read into memory.
        using (var fs = File.Create(FilePath)) fs.SetLength(1L << 30);
        using var cap = new ConsoleCapture();
        var s = new SettingsStore(FilePath);
        // The file is moved and not copied: the usual path is free, and the full length of 1 GiB
        // is found at the set-aside path.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(1L << 30, new FileInfo(s.SetAsidePath!).Length);
        Assert.Contains(cap.Errors, l => l.Contains("not read"));
        s.SetInt("A", 1);
        Assert.True(s.Save());
        File.Delete(s.SetAsidePath!);
    }

    [Fact]
    public void The_use_count_is_written_atomically_and_counts_on_from_a_left_temp_file()
    {
        var dir = Path.Combine(_dir, "uses");
        using (var rt = new EngineRuntime(new EngineOptions { DataPath = dir, Headless = true }))
        {
            rt.App.CountUse();
            rt.App.CountUse();
            Assert.Equal(2, rt.App.UseCount);
        }
        // A kill during a write leaves at most the temp file; the count itself stays whole.
        File.WriteAllText(Path.Combine(dir, "uses.count.tmp"), "");
        // The new runtime must take its 2 from the count file and ignore the empty temp file, so
        // one more use makes 3.
        using (var rt = new EngineRuntime(new EngineOptions { DataPath = dir, Headless = true }))
        {
            rt.App.CountUse();
            Assert.Equal(3, rt.App.UseCount);
        }
        Assert.Equal("3", File.ReadAllText(Path.Combine(dir, "uses.count")));
        Assert.False(File.Exists(Path.Combine(dir, "uses.count.tmp")));
    }

    [Fact]
    public void Runtime_saves_on_dispose()
    {
        // Nothing calls Save here, so the values can reach the disk only through the runtime's
        // Dispose at the end of the block.
        using (var rt = new EngineRuntime(new EngineOptions { DataPath = Path.Combine(_dir, "rt"), Headless = true }))
        {
            rt.Settings.SetInt("TOTAL_OPEN", 7);
            // JSON has no number for NaN, so the store needs a form of its own for it that reads
            // back as NaN.
            rt.Settings.SetFloat("F", float.NaN);
        }
        var store = new SettingsStore(Path.Combine(_dir, "rt", SettingsStore.FileName));
        Assert.Equal(7, store.GetInt("TOTAL_OPEN", 0));
        Assert.True(float.IsNaN(store.GetFloat("F", 0)));
    }

    [Fact]
    public void Saves_from_several_threads_at_once_all_succeed_and_keep_every_value()
    {
        var store = new SettingsStore(FilePath);
        int failed = 0;
        // Each worker owns one key, K0 to K7, and counts it from 0 to 19 while all of them save
        // the same store. The last value of each key is therefore 19, whatever the order of the
        // threads.
        Parallel.For(0, 8, i =>
        {
            for (int n = 0; n < 20; n++)
            {
                store.SetInt("K" + i, n);
                // The workers share this counter, and a plain increment could lose a failure.
                if (!store.Save()) Interlocked.Increment(ref failed);
            }
        });
        Assert.Equal(0, failed);
        // Each thread saves after its own last change, so no change may still be marked as unsaved
        // once all have finished.
        Assert.False(store.HasUnsavedChanges);
        var read = new SettingsStore(FilePath);
        for (int i = 0; i < 8; i++) Assert.Equal(19, read.GetInt("K" + i, -1));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }
}
