/*
 * Checks how the song catalogue is found, loaded and searched, and whether the packaged one is fit
 * to ship. Loading tries the cached file first and falls back to the packaged copy; GetData keeps
 * the result, so a test has to put its files in place before the first call. ContentFixture
 * supplies the catalogue, the paths and the log lines that show which copy was used. The last test
 * needs no fixture: it reads the repository's assets directly and checks each song's audio, cover
 * and notes.
 */
using System.Text;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Catalogue;

public sealed class CatalogueLoadTests
{
    /// <summary>
    /// The count tells which copy was read: the packaged catalogue has 4 songs, a usable cached one
    /// here has 1. A song without notes is not playable, so a cache holding just that also gives 4.
    /// </summary>
    [Theory]
    [InlineData(null, 4)]                                  // no cache: the packaged copy
    [InlineData("", 4)]                                    // empty cache file
    [InlineData("{\"levels\":[{\"id\":1,", 4)]             // malformed
    [InlineData("{\"songs\":[]}", 4)]                      // no levels list
    [InlineData("\uFEFF{\"levels\":[{\"id\":5,\"source\":\"x\",\"notes\":[{\"ticks\":0}]}]}", 1)]
    [InlineData("{\"levels\":[{\"id\":5,\"source\":\"x\",\"notes\":[{\"ticks\":0}]}]}", 1)]   // no byte-order mark
    [InlineData("{\"levels\":[]}", 4)]                    // no playable song: the packaged copy
    [InlineData("{\"levels\":[null]}", 4)]
    [InlineData("{\"levels\":[{}]}", 4)]
    [InlineData("{\"levels\":[{\"id\":5,\"source\":\"x\"}]}", 4)]
    public void First_use_reads_the_cache_else_the_packaged_copy(string? cached, int songs)
    {
        using var f = new ContentFixture(startManager: false);
        // A null row leaves the cache file missing. The encoding writes no byte-order mark of its
        // own, so a row has one only where its text begins with it.
        if (cached != null) File.WriteAllText(JsonHandler.cachedConfig, cached, new UTF8Encoding(false));
        var data = f.Catalogue.GetData();
        Assert.Equal(songs, data!.levels.Count);
        // A second call must hand back the loaded object rather than read the files again.
        Assert.Same(data, f.Catalogue.GetData());
        // Falling back from an existing cache must leave a reason in the log: either the file
        // could not be read or it held no playable song.
        if (cached != null && songs == 4)
            Assert.True(f.Lines.Has("Can't load config file from '" + JsonHandler.cachedConfig + "' due reason")
                        || f.Lines.Has("The cached catalogue '" + JsonHandler.cachedConfig + "' has no playable song; using the packaged one"));
    }

    [Fact]
    public void No_readable_copy_gives_nothing_and_look_ups_cope()
    {
        using var f = new ContentFixture(startManager: false);
        // No cache has been written, so spoiling the packaged copy leaves nothing to load.
        File.WriteAllText(JsonHandler.internalConfig, "garbage");
        Assert.Null(f.Catalogue.GetData());
        Assert.Null(f.Catalogue.GetLevel(0));
        Assert.Null(f.Catalogue.GetLevel("first_light"));
        Assert.Empty(f.Catalogue.GetLevelSources());
        Assert.True(f.Lines.Has("Cached config not loaded, try to use internal"));
    }

    [Fact]
    public void Look_ups_by_id_and_source()
    {
        using var f = new ContentFixture(startManager: false);
        var levels = f.Catalogue.GetData()!.levels;
        Assert.Same(levels[1], f.Catalogue.GetLevel(levels[1].id));
        // An id that no song has gives the first song, while an unknown source gives null, as the
        // next checks show. The match by source is also case-sensitive.
        Assert.Same(levels[0], f.Catalogue.GetLevel(12345));
        Assert.Same(levels[2], f.Catalogue.GetLevel(levels[2].source));
        Assert.Null(f.Catalogue.GetLevel(""));
        Assert.Null(f.Catalogue.GetLevel("FIRST_LIGHT"));
        Assert.Equal(levels.Select(l => l.source), f.Catalogue.GetLevelSources());

        // Replaces the loaded catalogue with one that has no songs, so there is no first song to
        // fall back on and the look-up by id gives null.
        f.Catalogue.levelData = new JsonHandler.Data();
        Assert.Null(f.Catalogue.GetLevel(0));
    }

    [Fact]
    public void Android_reads_the_packaged_catalogue_out_of_the_package()
    {
        using var f = new ContentFixture(RuntimePlatform.Android, startManager: false);
        // The path is a URL into the package, which ordinary file calls cannot open; hence the log
        // line about a web request.
        Assert.StartsWith("jar:file://", JsonHandler.internalConfig);
        var data = f.Catalogue.GetData();
        Assert.Equal(4, data!.levels.Count);
        Assert.True(f.Lines.Has("Android platform detected and internal resources, using web request"));
        Assert.True(f.Lines.Has("Loaded 4 levels from 'jar:file://"));

        // The packaged audio is inside the package: the file system never sees it there.
        var source = data.levels[0].source;
        Assert.False(JsonHandler.FileExist(source));
        Assert.Null(data.levels[0].GetSoundPath());
        Directory.CreateDirectory(JsonHandler.cacheAudioPath);
        // One byte will do, because FileExist looks for the file and not for valid audio.
        File.WriteAllBytes(Path.Combine(JsonHandler.cacheAudioPath, source + ".ogg"), new byte[] { 1 });
        Assert.True(JsonHandler.FileExist(source));
    }

    [Fact]
    public void The_packaged_catalogue_of_the_game_is_complete()
    {
        var path = Path.Combine(ContentFixture.RepoAssets, "Preset", "Preset.json");
        var bytes = File.ReadAllBytes(path);
        // The file must start with the UTF-8 byte-order mark. GetString keeps it as a character,
        // so the parse below also proves that a leading mark is accepted.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var data = JsonHandler.ParseCatalogue(Encoding.UTF8.GetString(bytes));
        Assert.True(data.levels.Count >= 8);
        // Look-up by id returns a single song, so a repeated id would make one of them
        // unreachable.
        Assert.Equal(data.levels.Count, data.levels.Select(l => l.id).Distinct().Count());
        Assert.Contains(data.levels, l => l.ads != 0);
        Assert.True(data.levels.Select(l => l.bpm).Distinct().Count() >= 6);
        Assert.True(data.levels.Select(l => l.complexity).Distinct().Count() >= 4);
        Assert.True(data.levels.Count(l => File.Exists(Path.Combine(ContentFixture.RepoAssets, "Audio", l.source + ".zip"))) >= 2);
        foreach (var l in data.levels)
        {
            using (var vorbis = new NVorbis.VorbisReader(Path.Combine(ContentFixture.RepoAssets, "Audio", l.source + ".ogg")))
                Assert.InRange(vorbis.TotalTime.TotalSeconds, 60, 150);
            var pack = Path.Combine(ContentFixture.RepoAssets, "Audio", l.source + ".zip");
            if (File.Exists(pack))
            {
                using var zip = System.IO.Compression.ZipFile.OpenRead(pack);
                // Sorting the names makes the order inside the archive irrelevant, while a
                // missing, extra or nested entry still fails.
                Assert.Equal(new[] { "1.ogg", "2.ogg", "3.ogg", "4.ogg", "5.ogg" }, zip.Entries.Select(e => e.FullName).Order());
            }
            Assert.True(File.Exists(Path.Combine(ContentFixture.RepoAssets, "Cover", CustomTasks.Tools.GetFileName(l.cover)!)), l.source);
            // Ticks must not decrease from note to note. Equal ticks pass, as notes may fall
            // together.
            Assert.Equal(l.notes.OrderBy(n => n.ticks).Select(n => n.ticks), l.notes.Select(n => n.ticks));
            Assert.All(l.notes, n => Assert.InRange(n.midi, 0, 4));
            // Values 0 to 2 of midi are the lanes that hold tiles; the checks on 3 below concern
            // colours and hills.
            var lanes = l.notes.Where(n => n.midi <= 2).ToList();
            Assert.Contains(lanes, n => n.velocity >= 0.65f && n.velocity > 0.9f);      // tiles with balls
            Assert.Contains(lanes, n => n.velocity is >= 0.5f and < 0.65f);           // swipes
            Assert.Contains(lanes, n => n.velocity < 0.5f);                           // decoys
            Assert.Contains(l.notes, n => n.midi == 3 && n.ToVelocity() < 5);          // colour changes
            Assert.Contains(l.notes, n => n.midi == 3 && n.ToVelocity() == 55);        // hill turns
            Assert.Contains(l.notes, n => n.midi == 3 && n.ToVelocity() is >= 5 and not 55); // hill edges
            // A run of at least four evenly spaced single tiles (a super-sonic stretch).
            var single = lanes.GroupBy(n => n.ticks).Where(g => g.Count() == 1).Select(g => g.First()).ToList();
            // The run counts gaps, not tiles: a gap counts when a tile starts exactly where the
            // one before it ends. Tiles of 48 ticks at 0, 48, 96, 144 and 192 give a run of 4.
            // Ticks with several lane notes were left out above, so a chord normally leaves a
            // wider gap and sets the run back to 0.
            int run = 0, best = 0;
            for (int i = 1; i < single.Count; i++)
            {
                run = single[i].ticks - single[i - 1].ticks == single[i - 1].durationTicks ? run + 1 : 0;
                best = Math.Max(best, run);
            }
            Assert.True(best >= 4, l.source);
        }
    }
}
