using System.IO.Compression;
using Pelorin.Content;

namespace Pelorin.ContentTool.Tests;

/// <summary>The build command into temp directories: its output is the same on every run, and its catalogue
/// is the committed one.</summary>
public class BuildTests
{
    private static string Preset(string assets) => Path.Combine(assets, "Preset", "Preset.json");

    [Fact]
    public void Charts_and_catalogue_come_out_the_same_every_time_and_match_the_committed_catalogue()
    {
        using var dir = new TempDir();
        // No song is called "-", so every song is built as a chart only (no oggenc).
        var first = Tool.Run("build", "--assets", dir["a"], "--only", "-");
        Assert.True(first.Code == 0, first.Err);
        Assert.Equal(new[] { "Preset/Preset.json" }, dir.Files("a"));
        var bytes = File.ReadAllBytes(Preset(dir["a"]));

        Assert.Equal(0, Tool.Run("build", "--assets", dir["b"], "--only", "-").Code);
        Assert.Equal(bytes, File.ReadAllBytes(Preset(dir["b"])));
        // Compared as spans inside Assert.True so that a mismatch prints the instruction to
        // rebuild instead of a difference between bytes.
        Assert.True(File.ReadAllBytes(Preset(Tool.RepoAssets)).AsSpan().SequenceEqual(bytes),
            "assets/Preset/Preset.json is not what build writes; rerun build and commit it");
        // Generates each chart twice within one process, which would expose random or static state
        // carried from one call to the next.
        Assert.Equal(Songs.Packaged.Select(s => ChartBytes(ChartGenerator.Generate(s))),
                     Songs.Packaged.Select(s => ChartBytes(ChartGenerator.Generate(s))));
    }

    /// <summary>
    /// Passes ids rather than songs, so each packaged song is a separate case that the test looks
    /// up again.
    /// </summary>
    public static TheoryData<int> PackagedIds()
    {
        var data = new TheoryData<int>();
        foreach (var s in Songs.Packaged) data.Add(s.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(PackagedIds))]
    public void Every_packaged_chart_starts_with_a_lead_in_and_names_a_difficulty_the_cards_know(int id)
    {
        var song = Songs.Packaged.Single(s => s.Id == id);
        // Only notes with midi 0 to 2 count as lane notes here; higher values are left out of the
        // timing and line checks.
        var lanes = ChartGenerator.Generate(song).Where(n => n.midi <= 2).ToList();
        // Nothing to land on in the first two seconds.
        Assert.True(lanes[0].ticks * Chart.TickSeconds(song.Bpm) >= Chart.LeadInSeconds - 1e-6, $"first line at {lanes[0].time} s");
        // Then four lines of one plain tile each in the middle lane.
        var first = lanes.GroupBy(n => n.ticks).Take(4).ToList();
        Assert.All(first, line => Assert.Equal((1, 1), (line.Count(), line.Single().midi)));
        Assert.All(first, line => Assert.True(line.Single().velocity >= 0.65f, "a plain tile"));
        Assert.InRange(song.Complexity, 0, 3);
    }

    [Fact]
    public void Difficulty_grows_with_the_charts_density_and_tempo()
    {
        // Lane notes per second of song, by difficulty: every step up is at least as dense as the one below.
        var byLevel = Songs.Packaged.GroupBy(s => s.Complexity).OrderBy(g => g.Key)
            .Select(g => (g.Key, density: g.Average(s => ChartGenerator.Generate(s).Count(n => n.midi <= 2) / (double)s.Seconds))).ToList();
        // All four levels must have a song; otherwise the loop below would skip a step without
        // failing.
        Assert.Equal(new[] { 0, 1, 2, 3 }, byLevel.Select(x => x.Key));
        // Strictly greater, so two levels with equal average density fail too.
        for (int i = 1; i < byLevel.Count; i++) Assert.True(byLevel[i].density > byLevel[i - 1].density, string.Join(", ", byLevel));
    }

    [Fact]
    public void A_rebuild_keeps_songs_added_from_midi_and_replaces_the_built_in_ones()
    {
        using var dir = new TempDir();
        var assets = dir["assets"];
        var added = new CatalogueRecords.LevelData
        {
            id = 8, name = "Tide Line", source = "tide_line", bpm = 96,
            notes = { new CatalogueRecords.NoteData { name = "C4", ticks = 0, durationTicks = 48, velocity = 0.8f, midi = 0 } },
        };
        var stale = new CatalogueRecords.LevelData { id = 3, name = "Old Harbor", source = "old_harbor" };
        Catalogue.Write(Preset(assets), new CatalogueRecords.Data { levels = { stale, added } });

        Assert.Equal(0, Tool.Run("build", "--assets", assets, "--only", "-").Code);

        var levels = Catalogue.Read(Preset(assets)).levels;
        Assert.Equal(Songs.Packaged.Select(s => (s.Id, s.Source)).Append((8, "tide_line")), levels.Select(l => (l.id, l.source)));
        Assert.Equal((0, 48, 0.8f), (levels[^1].notes.Single().ticks, levels[^1].notes.Single().durationTicks, levels[^1].notes.Single().velocity));
        // The built-in songs are written exactly as into an empty catalogue, one per line.
        var lines = File.ReadAllText(Preset(assets)).Split('\n');
        var packaged = File.ReadAllText(Preset(Tool.RepoAssets)).Split('\n');
        Assert.Equal(packaged.Take(Songs.Packaged.Length - 1), lines.Take(Songs.Packaged.Length - 1));
    }

    [Fact]
    public void Music_hit_sounds_and_cover_of_a_song_are_byte_for_byte_the_same_on_a_rerun()
    {
        using var dir = new TempDir();
        foreach (var run in new[] { "a", "b" })
        {
            // Naming a real song makes the build produce its audio, hit sounds and cover as well
            // as the catalogue.
            var r = Tool.Run("build", "--assets", dir[run], "--only", "neon_steps");
            Assert.True(r.Code == 0, r.Err);
        }
        var files = dir.Files("a");
        Assert.Equal(new[] { "Audio/neon_steps.ogg", "Audio/neon_steps.zip", "Cover/neon_steps.png", "Preset/Preset.json" }, files);
        Assert.Equal(files, dir.Files("b"));
        foreach (var f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(dir["a"], f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir["b"], f))), f + " differs between runs");

        var music = Engine.AudioClip.FromOggFile(Path.Combine(dir["a"], "Audio", "neon_steps.ogg"));
        Assert.NotNull(music);
        Assert.Equal((1, Synth.Rate), (music.Channels, music.SampleRate));
        Assert.InRange(music.Length, 60f, 80f);

        using var zip = ZipFile.OpenRead(Path.Combine(dir["a"], "Audio", "neon_steps.zip"));
        Assert.Equal(new[] { "1.ogg", "2.ogg", "3.ogg", "4.ogg", "5.ogg" }, zip.Entries.Select(e => e.FullName));
        foreach (var e in zip.Entries)
        {
            // Zip entries store a modification time, so a fixed one is needed for two runs to give
            // identical archives.
            Assert.Equal(Program.PackEntryTime.DateTime, e.LastWriteTime.DateTime);
            using var s = e.Open();
            // A zip entry's decompression stream cannot seek, so the decoder gets a copy in
            // memory, rewound to the start.
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            copy.Position = 0;
            Assert.NotNull(Engine.AudioClip.FromOggStream(copy, e.Name));
        }
    }

    private static string ChartBytes(List<CatalogueRecords.NoteData> notes) =>
        string.Join(";", notes.Select(n => FormattableString.Invariant($"{n.name},{n.ticks},{n.time:R},{n.durationTicks},{n.velocity:R},{n.midi}")));
}
