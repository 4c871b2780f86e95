using System.Diagnostics;
using System.Text;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Testing;
using Pelorin.Tests.Support;
using Utils;

namespace Pelorin.Tests;

/// <summary>The game's own executable against a content server on 127.0.0.1 that first answers a song's audio
/// with a captive portal's page and is then fixed.</summary>
public sealed class BrokenServerRunTests : IDisposable
{
    private const int SongId = 900;
    private const string Source = "portal_song";

    private readonly string _root = Directory.CreateTempSubdirectory("pelorin-portal-").FullName;
    private readonly ContentServer _server;

    public BrokenServerRunTests() => _server = ContentServer.Start(Path.Combine(_root, "server"));

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private string DataDir => Path.Combine(_root, "data");
    private string CachedOgg => Path.Combine(DataDir, "GameData", "SoundCache", Source + ".ogg");

    private async Task<string> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args.Concat(new[] { "--data-dir", DataDir, "--log", "debug" })) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        using (var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2))) await game.WaitForExitAsync(limit.Token);
        var all = await stdout + await stderr;
        Assert.True(game.ExitCode == 0, all);
        return all;
    }

    [Fact]
    public async Task A_song_served_as_an_HTML_page_keeps_no_ogg_and_plays_once_the_server_is_fixed()
    {
        var packaged = JsonHandler.ParseCatalogue(File.ReadAllText(Path.Combine(ContentFixture.RepoAssets, "Preset", "Preset.json")));
        var first = packaged.levels[0];
        packaged.levels.Add(new JsonHandler.LevelData
        {
            id = SongId, name = "Portal Song", source = Source, cover = "", author = "Test", bpm = first.bpm, complexity = 1, notes = first.notes,
        });
        _server.Put(JsonHandler.ConfigServerPath, Encoding.UTF8.GetBytes(ContentFixture.Serialize(packaged)));
        var track = "/shared/files/glenstride/tracks/" + Source + ".ogg";
        _server.Put(track, File.ReadAllBytes(Path.Combine(ContentFixture.RepoAssets, "Audio", first.source + ".ogg")));
        _server.SetFault(track, Fault.Html);

        var settings = new SettingsStore(Path.Combine(DataDir, SettingsStore.FileName));
        settings.SetString(Prefs.CONTENT_CONFIG_HOST_S, _server.BaseUrl);
        settings.SetString(Prefs.CONTENT_TRACK_HOST_S, _server.BaseUrl);
        settings.SetInt(Prefs.GDPR_APPLIED_I, 1);
        Assert.True(settings.Save());

        // The catalogue as an earlier refresh left it, so that the song is known from the first frame.
        File.WriteAllText(Path.Combine(DataDir, "presets_v2.json"), ContentFixture.Serialize(packaged));

        // The menu preloads every missing song (as far as its refresh and preload get in these frames, which
        // may end in the middle of a transfer): a page is never kept.
        await Run("--headless", "--frames", "600");
        Assert.False(File.Exists(CachedOgg));

        // The song itself, chosen while the server still sends the page: it runs silent and keeps nothing.
        int asked = _server.Count(track);
        var silent = await Run("--headless", "--scene", "GameScene", "--level", SongId.ToString(), "--autoplay", "--frames", "400");
        Assert.True(_server.Count(track) > asked, silent);
        Assert.Contains("Refused the received file: not an Ogg file", silent);
        Assert.Contains($"No audio for song {SongId} ({Source}); the run is silent", silent);
        Assert.False(File.Exists(CachedOgg));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(CachedOgg)!, "*.part"));

        // Fixed: the next start fetches it again, and the song plays with its music.
        _server.ClearFaults();
        int before = _server.Count(track);
        var played = await Run("--headless", "--scene", "GameScene", "--level", SongId.ToString(), "--autoplay", "--frames", "400");
        Assert.Equal(before + 1, _server.Count(track));
        Assert.DoesNotContain("the run is silent", played);
        Assert.True(File.Exists(CachedOgg), played);
        Assert.Null(OggVorbisCheck.Check(CachedOgg, decode: true));
    }
}
