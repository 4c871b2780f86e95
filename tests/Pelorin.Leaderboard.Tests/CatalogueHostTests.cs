using System.Text.Json.Nodes;
using Pelorin.Leaderboard.Tests.Support;
using Pelorin.Testing;

namespace Pelorin.Leaderboard.Tests;

/// <summary>The server checks runs against the content host's catalogue: a song only the host has is verified
/// with the host's audio, the catalogue is asked for again with its entity tag, and a chart changed on the host
/// refuses runs of the old one.</summary>
[Collection(TestKind.RealTime)]
[Trait(TestKind.Trait, TestKind.RealTime)]
public sealed class CatalogueHostTests : IDisposable
{
    private const string CataloguePath = "/ios/files/glenstride/DEV/v2/presets.json";
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static byte[] Catalogue(int bpmShift)
    {
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Assets, "Preset", "Preset.json")))!;
        var levels = doc["levels"]!.AsArray();
        var remote = levels[0]!.DeepClone();
        remote["id"] = 900;
        remote["name"] = "Remote Song";
        remote["source"] = "remote_song";
        remote["bpm"] = (double)remote["bpm"]! + bpmShift;
        levels.Add(remote);
        return System.Text.Encoding.UTF8.GetBytes(doc.ToJsonString());
    }

    [Fact]
    public async Task A_song_only_the_content_host_has_is_verified_and_a_chart_changed_there_refuses_the_old_runs()
    {
        await using var content = ContentServer.Start(_dir.Sub("content"));
        content.Put(CataloguePath, Catalogue(0));
        var audio = File.ReadAllBytes(Path.Combine(Repo.Assets, "Audio", JsonNode.Parse(File.ReadAllText(Path.Combine(Repo.Assets, "Preset", "Preset.json")))!["levels"]![0]!["source"] + ".ogg"));
        content.Put("/shared/files/glenstride/tracks/remote_song.ogg", audio);
        await using var server = await ServerProcess.StartAsync(_dir.Sub("server"), "--content-host", content.BaseUrl, "--catalogue-refresh-seconds", "1");

        // A player whose game has the host's catalogue and the song's audio plays it.
        var client = _dir.Sub("client");
        File.WriteAllBytes(Path.Combine(client, "presets_v2.json"), Catalogue(0));
        Directory.CreateDirectory(Path.Combine(client, "GameData", "SoundCache"));
        File.WriteAllBytes(Path.Combine(client, "GameData", "SoundCache", "remote_song.ogg"), audio);
        var (code, _, all) = await Game.RunAsync(new[] { "--headless", "--autoplay", "--scene", "GameScene", "--level", "900", "--data-dir", client });
        Assert.True(code == 0, all);
        var replay = Path.Combine(client, "replays", "900.replay");

        (code, var output, all) = await Game.RunAsync(new[] { "--submit", replay, "--leaderboard", server.Url, "--data-dir", client });
        Assert.True(code == 0, all);
        Assert.StartsWith("verified: rank 1 on song 900 ", output.Trim());
        Assert.True(File.Exists(Path.Combine(server.DataDir, "audio", "remote_song.ogg")), "the audio was fetched from the track host");
        // Asked again with the tag it holds: 304, nothing read again.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!content.Hits.Any(h => h.Path == CataloguePath && h.IfNoneMatch != null && h.Status == 304) && watch.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(100);
        Assert.Contains(content.Hits, h => h.Path == CataloguePath && h.IfNoneMatch == ContentServer.TagOf(Catalogue(0)) && h.Status == 304);

        // The song's chart changes on the host: once the server has the new catalogue, the old run is refused.
        content.Put(CataloguePath, Catalogue(1));
        string? last = null;
        watch.Restart();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            (code, output, all) = await Game.RunAsync(new[] { "--submit", replay, "--leaderboard", server.Url, "--data-dir", client });
            last = output.Trim();
            if (code == 3) break;
            await Task.Delay(500);
        }
        Assert.Equal(3, code);
        Assert.Contains("is not song 900's chart on this server", last);
    }
}
