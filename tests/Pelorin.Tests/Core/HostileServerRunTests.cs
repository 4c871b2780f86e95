/*
 * Runs the real executable against a local content server and judges it by its exit code, its
 * output and the files left in its data directory. Each test first calls Serve, which publishes a
 * catalogue, a track and a cover and writes settings that point the game at a host; the test then
 * spoils an answer or the local files and starts the game. Run suits a fixed number of frames,
 * while RunUntil watches standard error or the disk for work done in the background. Server and
 * data directory share one temporary root per test, so nothing carries over.
 */
using System.Text;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Testing;
using Pelorin.Tests.Support;
using Utils;

namespace Pelorin.Tests;

/// <summary>The game's executable against a content server on 127.0.0.1 that lies: redirects to local files,
/// answers nobody asked for, bodies cut short, and hosts that carry a password.</summary>
// Many game processes and waits on the wall clock: with the real-time tests, one at a time after the rest.
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class HostileServerRunTests : IDisposable
{
    private const int SongId = 900;
    private const string Source = "remote_song";
    /// <summary>
    /// The server path the game asks for when it needs this song's audio; a pack is looked for
    /// beside it under the same name with .zip.
    /// </summary>
    private const string Track = "/shared/files/glenstride/tracks/" + Source + ".ogg";

    private readonly string _root = Directory.CreateTempSubdirectory("pelorin-hostile-").FullName;
    private readonly ContentServer _server;

    public HostileServerRunTests() => _server = ContentServer.Start(Path.Combine(_root, "server"));

    /// <summary>
    /// The server goes first, because its own folder lies inside the root that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private string DataDir => Path.Combine(_root, "data");
    private string CachedOgg => Path.Combine(DataDir, "GameData", "SoundCache", Source + ".ogg");

    // The packaged catalogue with one more song, whose audio and cover are only on the server.
    private JsonHandler.Data Serve(string host, bool cached = false)
    {
        var catalogue = JsonHandler.ParseCatalogue(File.ReadAllText(Path.Combine(ContentFixture.RepoAssets, "Preset", "Preset.json")));
        // Taken before the insert below, so this is a packaged song. The new song borrows its
        // tempo and notes, and its audio file is what the server hands out as the track.
        var first = catalogue.levels[0];
        catalogue.levels.Insert(0, new JsonHandler.LevelData
        {
            id = SongId, name = "Remote Song", source = Source, cover = host + "/covers/remote.png", author = "Test", bpm = first.bpm,
            complexity = 1, notes = first.notes,
        });
        _server.Put(JsonHandler.ConfigServerPath, Encoding.UTF8.GetBytes(ContentFixture.Serialize(catalogue)));
        _server.Put(Track, File.ReadAllBytes(Path.Combine(ContentFixture.RepoAssets, "Audio", first.source + ".ogg")));
        var cover = Path.Combine(_root, "cover.png");
        // Two by two pixels at four bytes each make the 16 bytes.
        PngWriter.Write(cover, 2, 2, new byte[16]);
        _server.Put("/covers/remote.png", File.ReadAllBytes(cover));

        var settings = new SettingsStore(Path.Combine(DataDir, SettingsStore.FileName));
        settings.SetString(Prefs.CONTENT_CONFIG_HOST_S, host);
        settings.SetString(Prefs.CONTENT_TRACK_HOST_S, host);
        settings.SetInt(Prefs.GDPR_APPLIED_I, 1);
        // The data directory has to exist from here on, since the catalogue write below does not
        // create one.
        Assert.True(settings.Save());
        // The catalogue as an earlier refresh left it, so that the song is known from the first frame.
        if (cached) File.WriteAllText(Path.Combine(DataDir, "presets_v2.json"), ContentFixture.Serialize(catalogue));
        return catalogue;
    }

    private Task<(int Code, string Output, string Errors)> Run(params string[] args) => GameRun.RunAsync(args.Concat(new[] { "--data-dir", DataDir }));

    // A headless start that goes on until the background tasks have done what is looked for (or a minute has
    // passed): its standard error.
    private async Task<string> RunUntil(Func<string, bool> done)
    {
        // Far more frames than a minute is expected to need, so the run normally ends by the kill
        // below and its exit code means nothing. Running out of time does not fail here either:
        // the caller's assertions on the returned text and the files have to notice it.
        using var game = GameRun.Start(new[] { "--headless", "--frames", "100000000", "--data-dir", DataDir });
        var errors = new System.Text.StringBuilder();
        // Lines arrive on other threads, hence the lock here and in Text. A null marks the end of
        // the stream.
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        // Standard output is read and dropped, because a full pipe would block the game.
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string Text() { lock (errors) return errors.ToString(); }
        while (!done(Text()) && watch.Elapsed < TimeSpan.FromMinutes(1) && !game.HasExited) await Task.Delay(50);
        // A short grace for lines and files still being written when the condition came true.
        await Task.Delay(300);
        if (!game.HasExited) game.Kill();
        await game.WaitForExitAsync();
        game.WaitForExit(); // and for the last lines it wrote
        return Text();
    }

    [Fact]
    public async Task A_debug_log_of_a_refresh_and_its_downloads_from_a_host_with_a_password_shows_no_password()
    {
        var host = _server.BaseUrl.Replace("http://", "http://player:s3cret-pass@");
        Serve(host);

        var (code, output, errors) = await Run("--headless", "--frames", "900", "--log", "debug");

        Assert.Equal(0, code);
        var all = output + errors;
        // The refresh, the song's download and its cover ran and were written about ...
        Assert.Contains("Receiving E-TAG from server", all);
        // The address is expected without the user and password, although the game was given the
        // host with both.
        Assert.Contains("TaskManager.DownloadFileTask" + _server.BaseUrl + Track, all);
        // ... and no line carries the password or the user name.
        Assert.DoesNotContain("s3cret-pass", all);
        Assert.DoesNotContain("player:", all);
    }

    [Theory]
    [InlineData(Fault.RedirectToFile, "a redirect that is not followed (to 'file:///etc/passwd')")]
    [InlineData(Fault.NotModified, "304 Not Modified to a request that asked for no check")]
    public async Task A_song_answered_with_a_redirect_or_an_unasked_304_is_an_error_and_the_run_says_why_it_is_silent(Fault fault, string said)
    {
        Serve(_server.BaseUrl, cached: true);
        // Only the track is spoiled; the catalogue and the cover are still answered properly.
        _server.SetFault(Track, fault);

        var (code, _, errors) = await Run("--headless", "--scene", "GameScene", "--level", SongId.ToString(), "--autoplay", "--frames", "300");

        Assert.Equal(0, code);
        Assert.Contains(said, errors);
        Assert.Contains($"No audio for song {SongId} ({Source}); the run is silent", errors);
        Assert.False(File.Exists(CachedOgg));
    }

    [Theory]
    [InlineData(Fault.CutOff)]
    [InlineData(Fault.RedirectToFile)]
    public async Task A_catalogue_the_server_answered_wrongly_is_an_error_line_like_an_HTTP_error(Fault fault)
    {
        Serve(_server.BaseUrl);
        _server.SetFault(JsonHandler.ConfigServerPath, fault);

        var errors = await RunUntil(e => e.Contains("Can't read server config", StringComparison.Ordinal));

        Assert.Contains("Can't read server config from '" + _server.BaseUrl + JsonHandler.ConfigServerPath + "'", errors);
        // Serve left no cached catalogue here, so a file at this place could only come from the
        // bad answer.
        Assert.False(File.Exists(Path.Combine(DataDir, "presets_v2.json")));
    }

    [Fact]
    public async Task Without_a_server_at_all_the_refresh_is_not_an_error()
    {
        // The settings point at a loopback port where no server is expected, so the refresh gets
        // no answer at all. That must stay quiet, unlike a wrong answer.
        Serve("http://127.0.0.1:9");

        var (code, _, errors) = await Run("--headless", "--frames", "120");

        Assert.Equal(0, code);
        Assert.DoesNotContain("Can't read server config", errors);
    }

    [Fact]
    public async Task What_stands_where_a_songs_audio_or_pack_belongs_is_removed_and_the_song_is_whole_after_one_start()
    {
        Serve(_server.BaseUrl, cached: true);
        // A directory where the downloaded audio goes, a file where a packaged pack is unpacked.
        Directory.CreateDirectory(Path.Combine(CachedOgg, "inside"));
        var packDir = Path.Combine(DataDir, "GameData", "SoundCache", "neon_steps");
        File.WriteAllText(packDir, "in the way");

        // The song menu checks every card's song: both are put right in this one start.
        var errors = await RunUntil(_ => File.Exists(CachedOgg) && Directory.Exists(packDir));

        Assert.Contains("A directory stood where '" + CachedOgg + "' belongs; removed", errors);
        Assert.Contains("A file stood where '" + packDir + "' belongs; removed", errors);
        Assert.True(File.Exists(CachedOgg));
        Assert.Null(OggVorbisCheck.Check(CachedOgg, decode: true));
        Assert.True(Directory.Exists(packDir));
        Assert.NotEmpty(Directory.GetFiles(packDir, "*.ogg"));
    }

    [Fact]
    public async Task A_pack_with_a_symbolic_link_entry_is_refused_and_nothing_of_it_is_unpacked()
    {
        Serve(_server.BaseUrl, cached: true);
        var zip = new MemoryStream();
        // Closing the archive writes the zip's directory, so the bytes may be taken only after
        // this block.
        using (var archive = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            var link = archive.CreateEntry("1.ogg");
            // The Unix mode sits in the upper 16 bits. The shifted value exceeds the largest int,
            // hence unchecked.
            link.ExternalAttributes = unchecked((int)(0xA1FFu << 16)); // a symbolic link, rwxrwxrwx
            using (var w = link.Open()) w.Write("/etc/passwd"u8);
            // A sound second entry shows that the whole pack is refused, not just the link.
            using (var w = archive.CreateEntry("2.ogg").Open()) w.Write(File.ReadAllBytes(Path.Combine(ContentFixture.RepoAssets, "Audio", "first_light.ogg")));
        }
        _server.Put("/shared/files/glenstride/tracks/" + Source + ".zip", zip.ToArray());
        var settings = new SettingsStore(Path.Combine(DataDir, SettingsStore.FileName));
        // Makes the remote song the selected one. The store is opened on the file Serve saved, so
        // the hosts set there have to survive this second save.
        settings.SetInt(Prefs.LEVEL_ID_I, SongId);
        Assert.True(settings.Save());

        // Also stops when the pack's folder appears, so a wrongly unpacked pack fails at once
        // instead of after a minute.
        var errors = await RunUntil(e => e.Contains("symbolic link", StringComparison.Ordinal) || Directory.Exists(Path.Combine(DataDir, "GameData", "SoundCache", Source)));

        Assert.Contains("Entry '1.ogg' of ", errors);
        Assert.Contains("is a symbolic link; a pack holds files only", errors);
        Assert.False(Directory.Exists(Path.Combine(DataDir, "GameData", "SoundCache", Source)));
    }

    [Fact]
    public async Task A_served_catalogue_with_a_bad_record_and_a_taken_id_is_taken_without_them_and_says_which()
    {
        var catalogue = Serve(_server.BaseUrl);
        var text = ContentFixture.Serialize(catalogue);
        // One more song under the id of the first, and one whose tempo is a word.
        var first = catalogue.levels[0];
        var copy = ContentFixture.Serialize(new JsonHandler.Data { levels = { new JsonHandler.LevelData { id = first.id, name = "Same Id", source = "same_id", notes = first.notes } } });
        // Cuts the bare record out of a catalogue of one song: what lies between the outermost
        // square brackets.
        var dup = copy[(copy.IndexOf('[') + 1)..copy.LastIndexOf(']')];
        // Reopens the list at its last bracket, adds the duplicate and the unreadable record, and
        // closes list and object again.
        text = text[..text.LastIndexOf(']')] + "," + dup + ",{\"id\":77,\"name\":\"Bad\",\"bpm\":\"fast\"}]}";
        _server.Put(JsonHandler.ConfigServerPath, Encoding.UTF8.GetBytes(text));

        var errors = await RunUntil(e => e.Contains("does not read", StringComparison.Ordinal) && File.Exists(Path.Combine(DataDir, "presets_v2.json")));

        // Serve put the remote song first, so the shared id is 900 and the names are "Remote Song"
        // and "Same Id".
        Assert.Contains($"2 songs have the id {first.id} (\"{first.name}\", \"Same Id\"); only the first, \"{first.name}\", is kept", errors);
        Assert.Contains("(id 77) does not read", errors);
        var cached = JsonHandler.ParseCatalogue(File.ReadAllBytes(Path.Combine(DataDir, "presets_v2.json")));
        // Both added records are gone and the served songs remain, so the count equals that of the
        // catalogue before the additions.
        Assert.Equal(catalogue.levels.Count, cached.levels.Count);
    }
}
