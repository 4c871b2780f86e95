/*
 * Drives catalogue refreshes against a local test server and checks what they leave in memory, in
 * the cached file and in the settings. Tests go through Refresh, which runs one LoadDataFromServer
 * call to its end, then compare the request the server recorded with the stored tag and cache
 * bytes. The state under test is that trio: the tag may be sent as If-None-Match just when it
 * belongs to a readable cached copy. Many tests need a first successful refresh to fill the trio
 * before they change the served document, the cache or the settings and refresh again.
 */
using System.Text;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Testing;
using Pelorin.Tests.Support;

namespace Pelorin.Tests.Catalogue;

public sealed class CatalogueRefreshTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case starts with its
    /// own fixture, and Dispose tears it down afterwards.
    /// </summary>
    private readonly ContentFixture _f = new(startManager: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs one refresh and returns the reported result with the number of change events raised
    /// during it. A false result covers both "not modified" and failure, so tests that expect a 304
    /// also look at the status the server recorded.
    /// </summary>
    private (bool ok, int events) Refresh()
    {
        // Starts as null so that a callback that never runs fails the NotNull check below instead
        // of passing for a false result.
        bool? ok = null;
        int events = 0;
        JsonHandler.ConfigChangedEventHandler onChange = _ => events++;
        _f.Catalogue.ConfigChangedEvent += onChange;
        _f.Run(_f.Catalogue.LoadDataFromServer(0, (s, _) => ok = s));
        _f.Catalogue.ConfigChangedEvent -= onChange;
        Assert.NotNull(ok);
        return (ok!.Value, events);
    }

    /// <summary>
    /// The leading slash has to go: Path.Combine drops the first path when the second one is
    /// rooted. The bytes still carry the three-byte UTF-8 byte-order mark, which is why comparisons
    /// with the cache use [3..].
    /// </summary>
    private byte[] ServedCatalogue => File.ReadAllBytes(Path.Combine(_f.ServerRoot, ContentFixture.ConfigPath.TrimStart('/')));

    /// <summary>
    /// Runs with strong and weak tags. The first refresh must store the document and report a
    /// change; the second must get a 304, report false and leave everything as it was.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Refresh_stores_catalogue_and_tag_then_revalidates_with_304(bool weak)
    {
        _f.Server.WeakTags = weak;
        var tag = ContentServer.TagOf(ServedCatalogue);

        var (ok, events) = Refresh();
        Assert.True(ok);
        Assert.Equal(1, events);
        Assert.Null(_f.Server.Hits.Single().IfNoneMatch);
        // The setting keeps the tag as it was served, W/ prefix included, while the If-None-Match
        // compared further down equals the bare tag in both cases.
        Assert.Equal((weak ? "W/" : "") + tag, _f.Runtime.Settings.GetString(JsonHandler.GetEtag(), ""));
        var cached = File.ReadAllBytes(JsonHandler.cachedConfig);
        // 0xEF is the first byte of the mark EF BB BF, so the cache holds the document without it.
        Assert.NotEqual(0xEF, cached[0]);
        Assert.Equal(ServedCatalogue[3..], cached);
        var data = _f.Catalogue.GetData();
        Assert.Equal(4, data!.levels.Count);

        (ok, events) = Refresh();
        Assert.False(ok);
        Assert.Equal(0, events);
        var second = _f.Server.Hits.Last();
        Assert.Equal(tag, second.IfNoneMatch);
        Assert.Equal(304, second.Status);
        // Checks the same object, not an equal one: a 304 must not replace the catalogue that
        // callers already hold.
        Assert.Same(data, _f.Catalogue.GetData());
        Assert.Equal(cached, File.ReadAllBytes(JsonHandler.cachedConfig));
        Assert.True(_f.Lines.Has("E-TAG for request: " + tag));
    }

    [Fact]
    public void Without_a_cached_file_a_stored_tag_is_not_sent()
    {
        // A 304 carries no body, so sending this tag with nothing cached could leave the game
        // without a catalogue to read.
        _f.Runtime.Settings.SetString(JsonHandler.GetEtag(), "\"stale\"");
        Assert.True(Refresh().ok);
        Assert.Null(_f.Server.Hits.Single().IfNoneMatch);
    }

    [Fact]
    public void A_cached_copy_that_no_longer_reads_is_fetched_again_in_full()
    {
        Assert.True(Refresh().ok);
        // Cuts the cached JSON off inside a record. The stored tag still matches the server's
        // document, so sending it would earn a 304 and keep the broken file.
        File.WriteAllText(JsonHandler.cachedConfig, "{\"levels\": [ {\"id\": 1, ");
        Assert.True(Refresh().ok);
        Assert.Null(_f.Server.Hits.Last().IfNoneMatch);
        Assert.Equal(ServedCatalogue[3..], File.ReadAllBytes(JsonHandler.cachedConfig));
        Assert.True(_f.Lines.Has("The cached catalogue '" + JsonHandler.cachedConfig + "' does not read; asking for the whole catalogue"));
        Assert.False(File.Exists(JsonHandler.cachedConfig + ".tmp"));
    }

    /// <summary>
    /// Each row holds a label for assertion messages, the transfer fault and the body to serve. A
    /// null body makes the test serve an empty level list under the fault. The later rows are
    /// answers that arrive whole but offer no playable song.
    /// </summary>
    public static TheoryData<string, Fault, string?> BadAnswers => new()
    {
        { "500", Fault.Status500, null },
        { "404", Fault.Status404, null },
        { "cut off", Fault.CutOff, null },
        { "no byte-order mark", Fault.StripBom, null },
        { "malformed", Fault.None, "\uFEFF{\"levels\": [ {\"id\": 1, " },
        { "no levels", Fault.None, "\uFEFF{\"songs\": []}" },
        { "empty", Fault.None, "" },
        { "no songs", Fault.None, "{\"levels\":[]}" },
        { "a null song", Fault.None, "\uFEFF{\"levels\":[null]}" },
        { "an empty song", Fault.None, "{\"levels\":[{}]}" },
        { "songs without notes", Fault.None, "{\"levels\":[{\"id\":1,\"source\":\"a\"},{\"id\":2,\"source\":\"b\",\"notes\":[]}]}" },
        { "songs whose source is no file name", Fault.None, "{\"levels\":[{\"id\":1,\"source\":\"../x\",\"notes\":[{\"ticks\":0}]}]}" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Failed_refresh_keeps_catalogue_cache_and_tag(string what, Fault fault, string? body)
    {
        Assert.True(Refresh().ok);
        var cached = File.ReadAllBytes(JsonHandler.cachedConfig);
        var tag = _f.Runtime.Settings.GetString(JsonHandler.GetEtag(), "");
        // The reference is kept so that the check after the failure can prove the object was not
        // swapped for an equal one.
        var before = _f.Catalogue.GetData();

        // A changed document so that the answer is not a 304.
        if (body != null) _f.Server.Put(ContentFixture.ConfigPath, Encoding.UTF8.GetBytes(body));
        else _f.Server.Put(ContentFixture.ConfigPath, Encoding.UTF8.GetBytes("\uFEFF{\"levels\":[]}"));
        _f.Server.SetFault(ContentFixture.ConfigPath, fault);

        var (ok, events) = Refresh();
        Assert.False(ok, what);
        Assert.Equal(0, events);
        Assert.Same(before, _f.Catalogue.GetData());
        Assert.Equal(cached, File.ReadAllBytes(JsonHandler.cachedConfig));
        Assert.Equal(tag, _f.Runtime.Settings.GetString(JsonHandler.GetEtag(), ""));
        // Either message will do, since the rows fail at different stages, but a refusal must
        // leave a trace in the log.
        Assert.True(_f.Lines.Has("Can't read server config") || _f.Lines.Has("Can't load data from"), what);
        Assert.DoesNotContain(Directory.GetFiles(_f.DataPath), p => p.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_catalogue_with_or_without_the_byte_order_mark_is_taken_whole(bool bom)
    {
        // The serialized text has no mark of its own, so both cases must end in the same cached
        // bytes whether or not one was served in front.
        var text = ContentFixture.Serialize(_f.Packaged);
        _f.Server.Put(ContentFixture.ConfigPath, Encoding.UTF8.GetBytes((bom ? "\uFEFF" : "") + text));
        Assert.True(Refresh().ok);
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(JsonHandler.cachedConfig));
        Assert.Equal(4, _f.Catalogue.GetData()!.levels.Count);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_become_replacement_characters_instead_of_failing_the_catalogue()
    {
        var data = _f.Packaged;
        // X stands in for one byte, so it can be overwritten in place without moving the bytes
        // after it.
        data.levels[0].name = "CafX MARK";
        var bytes = Encoding.UTF8.GetBytes("\uFEFF" + ContentFixture.Serialize(data)).ToList();
        // "é" written as a lone Latin-1 byte, as a hand edit in another editor would.
        int at = IndexOf(bytes, Encoding.UTF8.GetBytes("X MARK"));
        // 0xE9 opens a three-byte UTF-8 sequence, but the space that follows is no continuation
        // byte. The decoder therefore turns this one byte into a single U+FFFD and reads on from
        // the space.
        bytes[at] = 0xE9;
        _f.Server.Put(ContentFixture.ConfigPath, bytes.ToArray());
        Assert.True(Refresh().ok);
        Assert.Equal("Caf\uFFFD MARK", _f.Catalogue.GetData()!.levels[0].name);

        // The cached copy reads the same way after a restart, and its tag is sent.
        _f.Catalogue.Reset();
        Assert.Equal("Caf\uFFFD MARK", _f.Catalogue.GetData()!.levels[0].name);
        Assert.False(Refresh().ok);
        Assert.Equal(304, _f.Server.Hits.Last().Status);
    }

    /// <summary>
    /// Plain window search that returns the first match, or -1 when there is none; the caller would
    /// then fail on the index rather than patch a wrong byte.
    /// </summary>
    private static int IndexOf(List<byte> haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Count; i++)
            if (haystack.Skip(i).Take(needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    [Fact]
    public void A_200_without_a_tag_forgets_the_stored_one_so_a_later_304_cannot_pin_a_stale_copy()
    {
        Assert.True(Refresh().ok);
        var firstTag = _f.Runtime.Settings.GetString(JsonHandler.GetEtag(), "");
        Assert.NotEqual("", firstTag);

        // A new catalogue served without a tag.
        _f.Server.NoTags = true;
        var changed = _f.Packaged;
        changed.levels[0].name = "Renamed";
        _f.Server.Put(ContentFixture.ConfigPath, Encoding.UTF8.GetBytes(ContentFixture.Serialize(changed)));
        Assert.True(Refresh().ok);
        // The key must be gone, not left with the earlier tag, because the cache now holds a
        // document that tag does not describe.
        Assert.False(_f.Runtime.Settings.HasKey(JsonHandler.GetEtag()));

        // The server would answer the old tag with 304: it is never sent again.
        _f.Server.NoTags = false;
        // The document is unchanged, yet this reports true: with no tag to send, the whole
        // catalogue is transferred and taken again.
        Assert.True(Refresh().ok);
        Assert.Null(_f.Server.Hits.Last().IfNoneMatch);
        Assert.Equal("Renamed", _f.Catalogue.GetData()!.levels[0].name);
    }

    [Fact]
    public void A_kill_between_the_cache_write_and_the_tag_save_never_pins_the_old_catalogue()
    {
        Assert.True(Refresh().ok);
        var oldTag = _f.Runtime.Settings.GetString(JsonHandler.GetEtag(), "");
        Assert.True(_f.Runtime.Settings.Save());
        // Snapshot of the settings on disk while they still describe the first catalogue; writing
        // it back later plays the part of the save that never happened.
        var settingsBefore = File.ReadAllText(Path.Combine(_f.DataPath, SettingsStore.FileName));

        // The next refresh brings a new catalogue; the process dies after the cache took it and before the
        // settings were written. A new process starts from the old settings file and the new cache.
        var changed = _f.Packaged;
        changed.levels[0].name = "Renamed";
        _f.Server.Put(ContentFixture.ConfigPath, Encoding.UTF8.GetBytes(ContentFixture.Serialize(changed)));
        Assert.True(Refresh().ok);
        var newCache = File.ReadAllBytes(JsonHandler.cachedConfig);
        File.WriteAllText(Path.Combine(_f.DataPath, SettingsStore.FileName), settingsBefore);
        var restarted = new SettingsStore(Path.Combine(_f.DataPath, SettingsStore.FileName));
        // Both keys are rolled back together, since the tag and its owner entry form a pair.
        // Restoring the tag alone would leave the owner from the second refresh, a state the
        // killed process could not have left.
        foreach (var key in new[] { JsonHandler.GetEtag(), JsonHandler.GetEtagOwner() })
            _f.Runtime.Settings.SetString(key, restarted.GetString(key, ""));
        Assert.Equal(oldTag, _f.Runtime.Settings.GetString(JsonHandler.GetEtag(), ""));
        _f.Catalogue.Reset();
        Assert.Equal("Renamed", _f.Catalogue.GetData()!.levels[0].name);

        // The old tag is not the cached copy's: it is not sent, so the server cannot answer 304 for the old
        // document (here it is the same new one, fetched whole and tagged again).
        Assert.True(Refresh().ok);
        Assert.Null(_f.Server.Hits.Last().IfNoneMatch);
        Assert.Equal(newCache, File.ReadAllBytes(JsonHandler.cachedConfig));
        Assert.NotEqual(oldTag, _f.Runtime.Settings.GetString(JsonHandler.GetEtag(), ""));
        // The full fetch has paired the new tag with the cache, so conditional requests work
        // again.
        Assert.False(Refresh().ok);
        Assert.Equal(304, _f.Server.Hits.Last().Status);
    }

    [Fact]
    public void The_cached_copy_is_not_parsed_again_before_each_conditional_refresh()
    {
        Assert.True(Refresh().ok);
        // Drops the log lines of the first refresh, so the final check sees just the three
        // conditional ones.
        _f.Lines.Lines.Clear();
        for (int i = 0; i < 3; i++) Assert.False(Refresh().ok);
        Assert.Equal(3, _f.Server.Hits.Count(h => h.Status == 304));
        Assert.False(_f.Lines.Has("Start loading config from path"));
    }

    [Fact]
    public void Unreachable_server_reports_false()
    {
        // Port 1 on the loopback address normally has no listener, so the connection is refused
        // without leaving the machine.
        _f.Runtime.Settings.SetString(Utils.Prefs.CONTENT_CONFIG_HOST_S, "http://127.0.0.1:1");
        Assert.False(Refresh().ok);
        Assert.True(_f.Lines.Has("Can't read server config from 'http://127.0.0.1:1/ios/files/glenstride/DEV/v2/presets.json'"));
        // No refresh has succeeded in this test, yet GetData still gives the four songs, so an
        // unreachable server does not leave the game empty.
        Assert.Equal(4, _f.Catalogue.GetData()!.levels.Count);
    }
}
