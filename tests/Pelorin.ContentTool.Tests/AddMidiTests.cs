/*
 * Runs the content tool's add-midi and export-midi commands on small MIDI files built in memory,
 * and checks exit code, messages and the files left behind. One test follows a valid song into the
 * catalogue, out to MIDI and back in again. The others feed bad options, damaged files and missing
 * inputs, expecting exit code 1, a message that names the problem and no catalogue output. Each
 * test works in its own temp directory, passed through --assets, so the repository's assets are
 * not touched.
 */
using System.Text;
using static Pelorin.ContentTool.Tests.MidiBytes;

namespace Pelorin.ContentTool.Tests;

/// <summary>The add-midi and export-midi commands against a catalogue in a temp directory.</summary>
public class AddMidiTests
{
    /// <summary>
    /// Format 1 with 192 ticks per quarter note: a tempo track of 96 bpm, then a note track. The
    /// first number of each event is the delta time; events after the first omit the 0x90 status
    /// byte and rely on running status, and a velocity of 0 ends a note. System.IO.File is spelled
    /// out in this class because File here is the MIDI builder.
    /// </summary>
    private static readonly byte[] Song = File(1, 192,
        Track(Tempo(0, 96)),
        Track(
            Ev(0, 0x90, 60, 120), Ev(96, 60, 0),
            Ev(0, 62, 80), Ev(0, 63, 3), Ev(96, 62, 0), Ev(0, 63, 0),
            Ev(0, 64, 70), Ev(0, 37, 90), Ev(192, 64, 0), Ev(0, 37, 0)));

    [Fact]
    public void A_song_added_from_midi_is_catalogued_and_exports_back_to_the_same_file()
    {
        using var dir = new TempDir();
        var assets = dir["assets"];
        System.IO.File.WriteAllBytes(dir["song.mid"], Song);
        var ogg = Tool.SmallOgg(dir["music.ogg"]);

        var add = Tool.Run("add-midi", dir["song.mid"], "--id", "8", "--name", "Tide Line", "--source", "tide_line",
            "--author", "Sea Glass", "--complexity", "3", "--ads", "1", "--audio", ogg, "--assets", assets);
        Assert.True(add.Code == 0, add.Err);
        // No --map was given, so this shows that the chart mapping is the default.
        Assert.Contains("chart mapping", add.Out);

        var level = Catalogue.Read(Path.Combine(assets, "Preset", "Preset.json")).levels.Single();
        // The bpm of 96 was not passed as an option; it comes from the tempo event in the file.
        Assert.Equal((8, "Tide Line", "tide_line", "Sea Glass", 3, 1, 96), (level.id, level.name, level.source, level.author, level.complexity, level.ads, level.bpm));
        // No cover was given: the address is built from the default host and the source name, and
        // a picture is still written locally, as checked below.
        Assert.Equal(Program.DefaultCoverHost + "/covers/tide_line.png", level.cover);
        // Ticks are halved from 192 to 96 per quarter, so the notes starting at file tick 96 land
        // on 48 and those at 192 on 96. Pitches 60, 62 and 64 become 0, 1 and 2, while 63 becomes
        // 3 and 37 becomes 4.
        Assert.Equal(new[] { (0, 0), (48, 1), (48, 3), (96, 2), (96, 4) }, level.notes.Select(n => (n.ticks, n.midi)));
        Assert.Equal(System.IO.File.ReadAllBytes(ogg), System.IO.File.ReadAllBytes(Path.Combine(assets, "Audio", "tide_line.ogg")));
        Assert.True(System.IO.File.Exists(Path.Combine(assets, "Cover", "tide_line.png")));

        var export = Tool.Run("export-midi", "tide_line", dir["out.mid"], "--assets", assets);
        Assert.True(export.Code == 0, export.Err);
        var exported = System.IO.File.ReadAllBytes(dir["out.mid"]);

        // Read back under the same id it replaces the song, notes unchanged; a second export is byte for byte the first.
        var readd = Tool.Run("add-midi", dir["out.mid"], "--id", "8", "--name", "Tide Line", "--source", "tide_line",
            "--author", "Sea Glass", "--complexity", "3", "--ads", "1", "--audio", ogg, "--assets", assets);
        Assert.True(readd.Code == 0, readd.Err);
        // Single also proves that the same id replaced the entry; an appended duplicate would
        // throw here.
        var again = Catalogue.Read(Path.Combine(assets, "Preset", "Preset.json")).levels.Single();
        Assert.Equal(level.notes.Select(n => (n.ticks, n.midi, n.name, n.durationTicks, n.velocity, n.time)),
                     again.notes.Select(n => (n.ticks, n.midi, n.name, n.durationTicks, n.velocity, n.time)));
        Assert.Equal(0, Tool.Run("export-midi", "tide_line", dir["out2.mid"], "--assets", assets).Code);
        Assert.Equal(exported, System.IO.File.ReadAllBytes(dir["out2.mid"]));
    }

    /// <summary>
    /// Just outside the accepted range of 0 to 3 on both sides, plus one value further up.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("4")]
    [InlineData("5")]
    public void A_complexity_the_cards_do_not_name_is_refused(string complexity)
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllBytes(dir["song.mid"], Song);
        var run = Tool.Run("add-midi", dir["song.mid"], "--id", "8", "--source", "tide_line", "--complexity", complexity,
            "--audio", Tool.SmallOgg(dir["a.ogg"]), "--assets", dir["assets"]);
        Assert.Equal(1, run.Code);
        Assert.Contains("--complexity must be 0 (EASY)", run.Err);
        // The assets directory must not even be created, so the option has to be checked before
        // anything is written.
        Assert.False(Directory.Exists(dir["assets"]));
    }

    /// <summary>
    /// The source becomes part of file names such as tide_line.ogg, so separators or a parent
    /// reference could lead outside the asset folders.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/dir")]
    [InlineData("..")]
    public void A_source_that_is_no_plain_file_name_is_refused(string source)
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllBytes(dir["song.mid"], Song);
        var run = Tool.Run("add-midi", dir["song.mid"], "--id", "8", "--source", source, "--audio", Tool.SmallOgg(dir["a.ogg"]), "--assets", dir["assets"]);
        Assert.Equal(1, run.Code);
        Assert.Contains("plain file name", run.Err);
        Assert.False(Directory.Exists(dir["assets"]));
    }

    /// <summary>
    /// Each row holds a label for failure messages, the file's bytes and a fragment the error must
    /// contain.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles()
    {
        var header = Header(0, 96, 1);
        // Joins raw pieces, so that a row can pair a valid header with a malformed track that the
        // File helper would not give.
        byte[] With(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
        // The last argument of Chunk overrides the declared length: 1000, int.MaxValue and -1 are
        // all claimed for four bytes of data, and must be refused without trying to read or
        // allocate that much. The SMPTE row sets the top bit of the time division. In the endless
        // delta, four 0xFF bytes in a row each announce another byte. Status 0x99 is a note on
        // channel 10, the percussion channel, so that file is well formed but has nothing for the
        // lanes.
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "unexpected end" },
            { "text", Encoding.ASCII.GetBytes("just some words, not music"), "not a standard MIDI file" },
            { "header cut short", "MThd\0\0\0\u0006\0"u8.ToArray(), "unexpected end" },
            { "format 2", File(2, 96, Track(Ev(0, 0x90, 60, 100))), "format 2" },
            { "SMPTE time", With(Header(0, 0xE728, 1), Track(Ev(0, 0x90, 60, 100))), "SMPTE" },
            { "track past the end", With(header, Chunk("MTrk", new byte[] { 0, 0x90, 60, 100 }, 1000)), "past the end" },
            { "track of 2 GiB", With(header, Chunk("MTrk", new byte[] { 0, 0x90, 60, 100 }, int.MaxValue)), "past the end" },
            { "track of negative length", With(header, Chunk("MTrk", new byte[] { 0, 0x90, 60, 100 }, -1)), "past the end" },
            { "event cut short", With(header, Chunk("MTrk", new byte[] { 0, 0x90, 60 })), "unexpected end" },
            { "running status first", File(0, 96, Track(Ev(0, 60, 100))), "running status" },
            { "endless delta", With(header, Chunk("MTrk", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x90, 60, 100 })), "longer than 4 bytes" },
            { "system common message", File(0, 96, Track(Ev(0, 0xF2, 0, 0))), "unexpected MIDI status" },
            { "drums only", File(0, 96, Track(Ev(0, 0x99, 36, 100), Ev(96, 36, 0))), "no lane notes" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_an_error_not_a_crash(string what, byte[] bytes, string message)
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllBytes(dir["song.mid"], bytes);
        var run = Tool.Run("add-midi", dir["song.mid"], "--id", "8", "--source", "x", "--assets", dir["assets"]);
        // The label and the tool's error output go into the message, since the row's bytes alone
        // would not show which case failed.
        Assert.True(run.Code == 1, $"{what}: exit {run.Code}\n{run.Err}");
        Assert.StartsWith("error: ", run.Err);
        Assert.Contains(message, run.Err);
        Assert.False(Directory.Exists(dir["assets"]), what + ": nothing may be written");
    }

    [Fact]
    public void Missing_or_bad_inputs_are_errors_with_a_message()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllBytes(dir["song.mid"], Song);
        System.IO.File.WriteAllText(dir["not.ogg"], "plain text");
        Directory.CreateDirectory(dir["broken/Preset"]);
        // Cut off in the middle of an object, so that parsing the catalogue fails.
        System.IO.File.WriteAllText(dir["broken/Preset/Preset.json"], "{\"levels\": [ {\"id\": 1,");
        // Rows that only expect "error: " pin the form of the report, not its wording. The id
        // 99999999999 is numeric but too large for a 32-bit integer, unlike "eight", which is no
        // number at all.
        var cases = new (string[] args, string message)[]
        {
            (new[] { "add-midi", dir["absent.mid"], "--id", "8", "--source", "x" }, "absent.mid"),
            (new[] { "add-midi", dir["song.mid"], "--source", "x" }, "--id is required"),
            (new[] { "add-midi", dir["song.mid"], "--id", "8" }, "--source is required"),
            (new[] { "add-midi", dir["song.mid"], "--id", "8", "--source", "x", "--map", "drums" }, "--map must be chart or pitch"),
            (new[] { "add-midi", dir["song.mid"], "--id", "eight", "--source", "x" }, "error: "),
            (new[] { "add-midi", dir["song.mid"], "--id", "8", "--source", "x", "--audio", dir["not.ogg"] }, "is not an Ogg Vorbis file"),
            (new[] { "export-midi", "no_such_song", dir["out.mid"] }, "no song with source no_such_song"),
            (new[] { "export-midi", "x" }, "OUT.mid is required"),
            (new[] { "add-midi", dir["song.mid"], "--id", "99999999999", "--source", "x" }, "error: "),
            // A damaged catalogue is reported by every command that reads it.
            (new[] { "export-midi", "x", dir["out.mid"], "--assets", dir["broken"] }, "error: "),
            (new[] { "publish", dir["out"], "--assets", dir["broken"] }, "error: "),
            (new[] { "build", "--only", "-", "--assets", dir["broken"] }, "error: "),
        };
        foreach (var (args, message) in cases)
        {
            // Rows without their own --assets get the temp one, so that no case falls back to a
            // default location.
            var run = Tool.Run(args.Contains("--assets") ? args : args.Append("--assets").Append(dir["assets"]).ToArray());
            Assert.True(run.Code == 1, $"{string.Join(' ', args)}: exit {run.Code}\n{run.Err}");
            Assert.Contains(message, run.Err);
        }
        // Checked once after all cases: none of them may have started a catalogue, and the failed
        // publish may not have left an output directory.
        Assert.False(Directory.Exists(Path.Combine(dir["assets"], "Preset")));
        Assert.False(Directory.Exists(dir["out"]));
    }
}
