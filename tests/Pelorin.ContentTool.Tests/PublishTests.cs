using Pelorin.Content;

namespace Pelorin.ContentTool.Tests;

/// <summary>The publish command: the static server tree written from an assets folder in a temp directory.</summary>
public class PublishTests
{
    private static CatalogueRecords.LevelData Level(int id, string source, string cover) => new()
    {
        id = id, name = "Song " + id, source = source, cover = cover, bpm = 100,
        notes = { new CatalogueRecords.NoteData { name = "C4", ticks = 0, durationTicks = 48, velocity = 0.8f, midi = 0 } },
    };

    [Fact]
    public void Publish_writes_the_server_tree_and_leaves_out_songs_whose_source_is_no_plain_file_name()
    {
        using var dir = new TempDir();
        var assets = dir["assets"];
        var data = new CatalogueRecords.Data
        {
            levels =
            {
                Level(0, "dawn", "https://content.example/covers/dawn.png"),
                Level(1, "dusk", "https://content.example/covers/"),    // no cover file
                Level(2, "../secret", "https://content.example/covers/secret.png"),
                Level(3, "sub/dir", "https://content.example/covers/dir.png"),
                Level(4, "noon", "https://content.example/covers/missing.png"),
            },
        };
        Catalogue.Write(Path.Combine(assets, "Preset", "Preset.json"), data);
        void Put(string relative, string text)
        {
            var path = Path.Combine(assets, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Put("Audio/dawn.ogg", "dawn music");
        Put("Audio/dawn.zip", "dawn pack");
        Put("Audio/dusk.ogg", "dusk music");
        Put("Audio/noon.ogg", "noon music");
        Put("Cover/dawn.png", "dawn cover");
        Put("Cover/secret.png", "secret cover");
        Put("Cover/dir.png", "dir cover");
        Put("secret.ogg", "outside the audio folder");
        Put("Audio/sub/dir.ogg", "below the audio folder");

        var run = Tool.Run("publish", dir["out"], "--assets", assets);

        Assert.True(run.Code == 0, run.Err);
        Assert.Equal(new[]
        {
            "covers/dawn.png",
            "ios/files/glenstride/DEV/v2/presets.json",
            "shared/files/glenstride/tracks/dawn.ogg",
            "shared/files/glenstride/tracks/dawn.zip",
            "shared/files/glenstride/tracks/dusk.ogg",
            "shared/files/glenstride/tracks/noon.ogg",
        }, dir.Files("out"));
        Assert.Equal("dawn music", File.ReadAllText(dir["out/shared/files/glenstride/tracks/dawn.ogg"]));
        Assert.Equal("dawn pack", File.ReadAllText(dir["out/shared/files/glenstride/tracks/dawn.zip"]));
        Assert.Equal("dawn cover", File.ReadAllText(dir["out/covers/dawn.png"]));
        Assert.Contains("song 2: source '../secret' is not a plain file name", run.Err);
        Assert.Contains("song 3: source 'sub/dir' is not a plain file name", run.Err);
        // The served catalogue is the packaged one, all songs included.
        Assert.Equal(File.ReadAllBytes(Path.Combine(assets, "Preset", "Preset.json")),
                     File.ReadAllBytes(dir["out/ios/files/glenstride/DEV/v2/presets.json"]));
        Assert.Contains("6 files for 5 songs", run.Out);
    }

    [Fact]
    public void Publishing_the_packaged_assets_serves_every_song()
    {
        using var dir = new TempDir();
        var run = Tool.Run("publish", dir["out"], "--assets", Tool.RepoAssets);
        Assert.True(run.Code == 0, run.Err);
        var files = dir.Files("out");
        foreach (var s in Songs.Packaged)
        {
            Assert.Contains($"shared/files/glenstride/tracks/{s.Source}.ogg", files);
            Assert.Contains($"covers/{s.Source}.png", files);
            // Comparing with the flag checks both directions: a pack must be there when the song
            // has one and absent when it has not.
            Assert.Equal(s.Pack, files.Contains($"shared/files/glenstride/tracks/{s.Source}.zip"));
        }
        // One catalogue, a track and a cover per song, and the packs. Ten songs with three packs
        // would give 1 + 20 + 3 = 24, so a stray extra file fails here.
        Assert.Equal(1 + Songs.Packaged.Length * 2 + Songs.Packaged.Count(s => s.Pack), files.Length);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/covers/")]
    [InlineData("https://cdn.example.org/", "https://cdn.example.org/covers/")]
    [InlineData("ftp://cdn.example.org", null)]
    [InlineData("http://cdn.example.org/some/path", null)]
    [InlineData("http://user:secret@cdn.example.org", null)]
    [InlineData("covers", null)]
    public void Publish_points_the_served_catalogues_covers_at_the_cover_host(string host, string? prefix)
    {
        using var dir = new TempDir();
        var run = Tool.Run("publish", dir["out"], "--assets", Tool.RepoAssets, "--cover-host", host);
        if (prefix == null)
        {
            Assert.NotEqual(0, run.Code);
            Assert.Contains("--cover-host must be an http(s) host without a path", run.Err);
            return;
        }
        Assert.True(run.Code == 0, run.Err);
        var served = Catalogue.Read(dir["out/ios/files/glenstride/DEV/v2/presets.json"]);
        var files = dir.Files("out");
        Assert.All(served.levels, l =>
        {
            Assert.StartsWith(prefix, l.cover);
            Assert.Contains("covers/" + l.cover[prefix.Length..], files);
        });
        // The packaged catalogue is left as it is.
        Assert.DoesNotContain(Catalogue.Read(Path.Combine(Tool.RepoAssets, "Preset", "Preset.json")).levels, l => l.cover.StartsWith(prefix, StringComparison.Ordinal));
    }
}
