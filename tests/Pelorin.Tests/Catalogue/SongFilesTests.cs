/*
 * Checks how a song's source name becomes a playable file: found in the package or the cache, or
 * else downloaded from the test server into the cache. Tests use either the blocking Load, which
 * returns a decoded clip, or LoadSoundClip run through the fixture, which reports a path. They
 * then compare the cache folder, the server's hit count and the log lines. The remaining tests
 * cover what surrounds that path: names that would leave the song folders, addresses and cover
 * names, unlock state and the choice of content host.
 */
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Testing;
using Pelorin.Tests.Support;
using Utils;

namespace Pelorin.Tests.Catalogue;

public sealed class SongFilesTests : IDisposable
{
    private readonly ContentFixture _f = new(startManager: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The file name must include its extension. JsonHandler supplies the folder, so the expected
    /// path follows the fixture's own data folder.
    /// </summary>
    private string Cached(string file) => Path.Combine(JsonHandler.cacheAudioPath, file);

    [Fact]
    public void Blocking_load_downloads_a_missing_song_and_decodes_it()
    {
        var clip = _f.Catalogue.Load(ContentFixture.RemoteSource, null);
        Assert.NotNull(clip);
        Assert.True(clip!.Length > 30);
        Assert.True(File.Exists(Cached(ContentFixture.RemoteSource + ".ogg")));
        // The hit count is the evidence for caching: it must be 1 here and still 1 after the
        // second load.
        Assert.Equal(1, _f.Server.Count(ContentFixture.TrackPath(ContentFixture.RemoteSource + ".ogg")));

        // The second load finds the cached copy.
        Assert.NotNull(_f.Catalogue.Load(ContentFixture.RemoteSource, null));
        Assert.Equal(1, _f.Server.Count(ContentFixture.TrackPath(ContentFixture.RemoteSource + ".ogg")));
        Assert.True(_f.Lines.Has("Sound file for level='remote_song': " + Cached("remote_song.ogg")));
    }

    [Fact]
    public void Packaged_song_loads_without_the_network()
    {
        var source = _f.Catalogue.GetData()!.levels[0].source;
        Assert.NotNull(_f.Catalogue.Load(source, null));
        // No request of any kind is allowed, so reading the catalogue must not touch the server
        // either.
        Assert.Empty(_f.Server.Hits);
    }

    /// <summary>
    /// Each row breaks the transfer in its own way, while the corrupt flag replaces the body with
    /// text that arrives intact but cannot be decoded. All must end alike: null clip, false
    /// callback, a log line and no file left to be mistaken for a good one.
    /// </summary>
    [Theory]
    [InlineData(Fault.Status404, false)]
    [InlineData(Fault.CutOff, false)]
    [InlineData(Fault.None, true)]              // served, but not Ogg Vorbis
    [InlineData(Fault.Html, false)]             // a captive portal's page with status 200
    [InlineData(Fault.HalfWithoutLength, false)] // a body cut in half that ends as if it were whole
    [InlineData(Fault.GzipBomb, false)]         // 80 MiB of zeros from 80 KB
    public void A_song_that_cannot_be_had_keeps_no_file_and_is_fetched_again_once_the_server_is_fixed(Fault fault, bool corrupt)
    {
        var path = ContentFixture.TrackPath(ContentFixture.RemoteSource + ".ogg");
        // Read before the corrupt case replaces the served file, so the same bytes can be put back
        // for the second half.
        var good = File.ReadAllBytes(Path.Combine(_f.ServerRoot, path.TrimStart('/')));
        if (corrupt) _f.Server.Put(path, System.Text.Encoding.ASCII.GetBytes("definitely not vorbis"));
        _f.Server.SetFault(path, fault);
        bool? reported = null;
        var clip = _f.Catalogue.Load(ContentFixture.RemoteSource, (ok, _) => reported = ok);
        Assert.Null(clip);
        // Assert.False on a nullable also fails for null, so this proves that the callback ran as
        // well as what it said.
        Assert.False(reported);
        Assert.False(File.Exists(Cached(ContentFixture.RemoteSource + ".ogg")));
        Assert.True(_f.Lines.Has("Can't load file from"));
        Assert.Empty(Directory.GetFiles(JsonHandler.cacheAudioPath, "*.part"));

        _f.Server.ClearFaults();
        _f.Server.Put(path, good);
        // A failure must not be remembered: the same call succeeds once the server delivers the
        // good bytes.
        Assert.NotNull(_f.Catalogue.Load(ContentFixture.RemoteSource, null));
        Assert.True(File.Exists(Cached(ContentFixture.RemoteSource + ".ogg")));
    }

    [Fact]
    public void A_password_in_a_content_host_never_reaches_a_log_line()
    {
        var secret = "s3cr3t-pw";
        // Puts a user name and password into the address, a form that http clients accept and that
        // would show up in any log line printing the setting as it stands.
        var withUser = _f.Server.BaseUrl.Replace("http://", "http://player:" + secret + "@");
        _f.Runtime.Settings.SetString(Prefs.CONTENT_CONFIG_HOST_S, withUser);
        _f.Runtime.Settings.SetString(Prefs.CONTENT_TRACK_HOST_S, withUser);
        // A concurrent queue, because console lines may be captured on a different thread from the
        // one running the test.
        var console = new System.Collections.Concurrent.ConcurrentQueue<string>();
        _f.Runtime.Console.Capture = (_, l) => console.Enqueue(l);
        _f.Run(_f.Catalogue.LoadDataFromServer(0, null));
        _f.Server.SetFault(ContentFixture.TrackPath(ContentFixture.RemoteSource + ".ogg"), Fault.Html);
        _f.Run(_f.Catalogue.LoadSoundClip(ContentFixture.RemoteSource, ".ogg", null));
        // A host setting with a path behind it is rejected, and the rejection is logged. Reading
        // the property below is what triggers that check.
        _f.Runtime.Settings.SetString(Prefs.CONTENT_TRACK_HOST_S, withUser + "/not/a/host");
        _ = JsonHandler.serverSoundFile;
        var lines = _f.Lines.Lines.Concat(console).ToList();
        // These three checks prove that the refresh, the failed download and the rejected host
        // each wrote their line. Without them, the search for the secret would also pass on an
        // empty log.
        Assert.Contains(lines, l => l.Contains("Can't load file from '" + _f.Server.BaseUrl + "/shared/files/glenstride/tracks/remote_song.ogg'"));
        Assert.Contains(lines, l => l.Contains("Starting update config file from server URL '" + _f.Server.BaseUrl));
        Assert.Contains(lines, l => l.Contains("which is not an http(s) host"));
        Assert.DoesNotContain(lines, l => l.Contains(secret));
    }

    [Fact]
    public void A_song_fetched_in_place_from_a_server_that_trickles_holds_the_caller_no_longer_than_the_limit()
    {
        var path = ContentFixture.TrackPath(ContentFixture.RemoteSource + ".ogg");
        _f.Server.SetFault(path, Fault.Trickle);
        _f.Server.TrickleMs = 100; // ten bytes a second: above no idle timeout, below the minimum rate only over 10 s
        // Shortened to one second so the test ends quickly; the trickling server would keep the
        // transfer going well beyond it.
        _f.Catalogue.BlockingFetchLimit = TimeSpan.FromSeconds(1);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(_f.Catalogue.Load(ContentFixture.RemoteSource, null));
        // The lower bound shows that the call really waited for the limit instead of failing
        // early; the upper one leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 4);
        Assert.True(_f.Lines.Has("after 1 s of waiting in place"));
        Assert.False(File.Exists(Cached(ContentFixture.RemoteSource + ".ogg")));
    }

    /// <summary>
    /// Plants a bad file where the cached song belongs, either a portal's HTML page or the first
    /// third of the real song. The load must notice it without being told, fetch the song and
    /// overwrite the file.
    /// </summary>
    [Theory]
    [InlineData("html")]
    [InlineData("truncated")]
    public void A_stale_or_truncated_cached_file_is_not_trusted_but_fetched_again(string what)
    {
        var target = Cached(ContentFixture.RemoteSource + ".ogg");
        // Nothing has been downloaded yet, so the cache folder may not exist; the call does
        // nothing if it does.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var good = File.ReadAllBytes(Path.Combine(_f.ServerRoot, ContentFixture.TrackPath(ContentFixture.RemoteSource + ".ogg").TrimStart('/')));
        File.WriteAllBytes(target, what == "html" ? System.Text.Encoding.UTF8.GetBytes(ContentServer.PortalPage) : good[..(good.Length / 3)]);
        string? result = null;
        _f.Run(_f.Catalogue.LoadSoundClip(ContentFixture.RemoteSource, ".ogg", (ok, r) => result = ok ? (string?)r : null));
        Assert.Equal(target, result);
        Assert.Equal(good, File.ReadAllBytes(target));
        Assert.True(_f.Lines.Has("Cached file '" + target + "' is not usable"));

        // A whole cached file is trusted without a transfer.
        int hits = _f.Server.Hits.Count;
        _f.Run(_f.Catalogue.LoadSoundClip(ContentFixture.RemoteSource, ".ogg", null));
        Assert.Equal(hits, _f.Server.Hits.Count);
    }

    [Fact]
    public void Sound_clip_with_another_extension_fetches_that_file()
    {
        string? result = null;
        // The extension argument decides both the address requested and the cached file's name, so
        // result stays null unless the .zip itself was fetched.
        _f.Run(_f.Catalogue.LoadSoundClip(ContentFixture.RemoteSource, ".zip", (ok, r) => result = ok ? (string?)r : null));
        Assert.Equal(Cached(ContentFixture.RemoteSource + ".zip"), result);
        Assert.Equal(1, _f.Server.Count(ContentFixture.TrackPath(ContentFixture.RemoteSource + ".zip")));
    }

    [Fact]
    public void Android_copies_the_packaged_audio_out_of_the_package_first()
    {
        // Needs its own fixture because the platform is chosen in the constructor; using disposes
        // of it at the end of the test.
        using var f = new ContentFixture(RuntimePlatform.Android, startManager: false);
        var source = f.Catalogue.GetData()!.levels[0].source;
        string? result = null;
        f.Run(f.Catalogue.LoadSoundClip(source, ".ogg", (ok, r) => result = ok ? (string?)r : null));
        // The song ships with the game, yet the reported path lies in the cache folder: it was
        // copied there, and the empty hit list shows that it was not downloaded.
        Assert.Equal(Path.Combine(JsonHandler.cacheAudioPath, source + ".ogg"), result);
        Assert.Empty(f.Server.Hits);
    }

    [Fact]
    public void Preload_fetches_only_missing_songs_one_after_another()
    {
        var sources = _f.Catalogue.GetLevelSources();
        int calls = 0;
        _f.Run(_f.Catalogue.PreloadSounds(null, sources, (ok, _) => { if (ok) calls++; }));
        // Success is reported once, for the one song that had to be downloaded. The songs already
        // present are still checked, as the log count shows, but they add neither a success nor a
        // request.
        Assert.Equal(1, calls);
        Assert.Single(_f.Server.Hits);
        Assert.Equal(sources.Count, _f.Lines.CountOf("Start check sound for "));
    }

    [Fact]
    public void Load_by_path()
    {
        Assert.Null(JsonHandler.Load(""));
        Assert.Null(JsonHandler.Load(null));
        var path = Path.Combine(_f.AssetsPath, "Audio", _f.Catalogue.GetData()!.levels[0].source + ".ogg");
        Assert.NotNull(JsonHandler.Load(path));
        Assert.NotNull(JsonHandler.Load("file://" + path));
        Assert.Null(JsonHandler.Load(path + ".missing"));
        Assert.True(_f.Lines.Has("Cannot load track: " + path + ".missing"));
    }

    /// <summary>
    /// A source name comes from catalogue data and ends up in file paths, so a separator or a
    /// parent step must be refused before any request is made. Every route that builds a path from
    /// the name is tried.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void Source_names_that_leave_the_cache_are_refused(string source)
    {
        bool? ok = null;
        _f.Run(_f.Catalogue.LoadSoundClip(source, ".ogg", (s, _) => ok = s));
        // The callback still has to run with false; a caller waiting for it would otherwise never
        // hear of the refusal.
        Assert.False(ok);
        Assert.Empty(_f.Server.Hits);
        var level = new JsonHandler.LevelData { source = source };
        Assert.Null(level.GetSoundCachePath());
        Assert.Null(level.GetPackDirPath());
        // Look-ups do not leave the song folders either, even where such a file exists.
        Assert.Null(JsonHandler.FindPath(source, JsonHandler.cacheAudioPath, JsonHandler.assetAudioPath));
        Assert.False(JsonHandler.DirExist(source));
        Assert.Null(_f.Catalogue.Load(source, null));
    }

    [Fact]
    public void Song_file_locations()
    {
        var levels = _f.Catalogue.GetData()!.levels;
        var packaged = levels[0];
        Assert.Equal(Path.Combine(_f.AssetsPath, "Audio", packaged.source + ".ogg"), packaged.GetSoundPath());
        // This song is neither packaged nor cached at this point, and the look-up answers null
        // rather than starting a download.
        Assert.Null(_f.Catalogue.GetLevel(ContentFixture.RemoteSource)!.GetSoundPath());
        Assert.Equal(_f.Server.Url("/shared/files/glenstride/tracks/first_light.ogg"), packaged.GetSoundServerPath());
        Assert.Equal(_f.Server.Url("/shared/files/glenstride/tracks/first_light.zip"), packaged.GetZipServerPath());
        var twice = new JsonHandler.LevelData { source = "mix.ogg" };
        // Filling "mix.ogg" into the {0}.ogg template gives mix.ogg.ogg, and the zip address has
        // both endings swapped, not just the last.
        Assert.EndsWith("/tracks/mix.zip.zip", twice.GetZipServerPath());
        Assert.Equal(Path.Combine(JsonHandler.cacheAudioPath, "x"), new JsonHandler.LevelData { source = "x" }.GetPackDirPath());
        Assert.Equal(Path.Combine(_f.AssetsPath, "Cover", packaged.GetCoverName()!), packaged.GetCoverPath());
        Assert.Equal(JsonHandler.slashDir_X.Replace("{0}", "x"), Path.Combine(JsonHandler.cacheAudioPath, "x"));
    }

    /// <summary>
    /// The name is the last path segment of an absolute web address, without query or fragment and
    /// with escapes left alone: a%20b.png stays as it is. Relative and rooted paths, an address
    /// with no last segment and an empty string all give null.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/covers/a%20b.png?size=2#top", "a%20b.png")]
    [InlineData("https://cdn.example/a.jpg", "a.jpg")]
    [InlineData("covers/a.png", null)]
    [InlineData("/abs/a.png", null)]
    [InlineData("https://cdn.example/", null)]
    [InlineData("", null)]
    public void Cover_file_names(string url, string? name)
    {
        Assert.Equal(name, CustomTasks.Tools.GetFileName(url));
        // The song's cover name must follow the same rule as the helper, null included.
        Assert.Equal(name, new JsonHandler.LevelData { cover = url }.GetCoverName());
    }

    /// <summary>
    /// The two answers are separate: a song with ads 0 is free but does not count as unlocked. For
    /// the others just the stored value 1 unlocks; 2 and a missing key do not.
    /// </summary>
    [Theory]
    [InlineData(0, null, true, false)]
    [InlineData(1, null, false, false)]
    [InlineData(1, 2, false, false)]
    [InlineData(1, 1, false, true)]
    public void Unlock_state(int ads, int? stored, bool free, bool unlocked)
    {
        var level = new JsonHandler.LevelData { id = 77, ads = ads };
        // The key is spelled out so that a change to its format, which would lose players' stored
        // unlocks, fails here.
        if (stored != null) _f.Runtime.Settings.SetInt("LEVEL_UNLOCKED_77", stored.Value);
        Assert.Equal(free, level.IsFree());
        Assert.Equal(unlocked, level.IsUnlocked());
    }

    [Fact]
    public void Unlock_is_stored_and_survives_a_restart()
    {
        var level = new JsonHandler.LevelData { id = 78, ads = 1 };
        level.Unlock();
        // A second store reads the file from disk. The test never calls Save, so Unlock has to
        // write the settings itself.
        var store = new Pelorin.Engine.SettingsStore(Path.Combine(_f.DataPath, Pelorin.Engine.SettingsStore.FileName));
        Assert.Equal(1, store.GetInt(Prefs.LEVEL_UNLOCKED_X.FormatWith(78), 0));
    }

    [Fact]
    public void Content_hosts_come_from_the_config_file_unless_a_setting_overrides_them()
    {
        // Removing the setting tests the plain fallback, while the unusable track host on the next
        // line must fall back to the config file in the same way.
        _f.Runtime.Settings.DeleteKey(Prefs.CONTENT_CONFIG_HOST_S);
        _f.Runtime.Settings.SetString(Prefs.CONTENT_TRACK_HOST_S, "not a host");
        Assert.Equal("https://content.pelorin.example/ios/files/glenstride/DEV/v2/presets.json", JsonHandler.serverConfig);
        // The {0} stays in the address; it is the slot for a song's source name.
        Assert.Equal("https://tracks.pelorin.example/shared/files/glenstride/tracks/{0}.ogg", JsonHandler.serverSoundFile);
        _f.Runtime.Settings.SetString(Prefs.CONTENT_CONFIG_HOST_S, "http://10.0.0.5:8080/");
        // The slash at the end of the setting must not be doubled when the path is joined on, and
        // the scheme and port are kept as given.
        Assert.Equal("http://10.0.0.5:8080/ios/files/glenstride/DEV/v2/presets.json", JsonHandler.serverConfig);
    }
}
