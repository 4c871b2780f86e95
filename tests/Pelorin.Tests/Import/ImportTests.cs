/*
 * Runs song imports on real files in a temp directory and checks the message, the files left on
 * disk and the catalogue. The inputs are built in memory by Wav and Midi, mostly from the tune of
 * ImportAnalysisTests.Song, and Write puts them beside the data folder. An import leaves its audio
 * in Songs, but a song is listed only after LocalSongs.Put has stored its record, so the tests
 * check files and catalogue apart. Opening another EngineRuntime on the same data folder plays the
 * part of a restart. The last test does the same through the executable, with exit codes, printed
 * lines and a killed process.
 */
using System.Text;
using Pelorin.Content;
using Pelorin.Engine;
using Pelorin.Import;

namespace Pelorin.Tests.Import;

/// <summary>Imports of real files into a temp data directory: the refusals, the local catalogue and its safety
/// against kills, and the command line.</summary>
public class ImportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case a directory of
    /// its own and parallel runs do not meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-import-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A folder below _dir, so the input files that Write makes do not count among the files an
    /// import leaves.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");
    private string Songs => Path.Combine(Data, LocalSongs.FolderName);

    /// <summary>
    /// Creating Data creates _dir as well, which Write needs before its first file.
    /// </summary>
    public ImportTests() => Directory.CreateDirectory(Data);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so an
        // IOException here only leaves the directory in the temp folder.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Puts an input in _dir and returns its full path; the extension matters, as the tests pair
    /// names and contents that disagree.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A 16-bit mono WAV of the samples; <paramref name="statedSeconds"/> makes its header claim more.</summary>
    internal static byte[] Wav(float[] samples, int rate, double? statedSeconds = null)
    {
        // The header is written field by field, and BinaryWriter's little-endian order is the one
        // WAV needs.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int bytes = samples.Length * 2;
        // Only the header follows the claim. For two hours at 22,050 Hz it states 7200 * 22050 * 2
        // = 317,520,000 bytes, while the data stays as long as the samples, so a test of a huge
        // file needs no huge file.
        int stated = statedSeconds is { } s ? (int)(s * rate * 2) : bytes;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 bytes: 4 for WAVE, 24 for the format chunk and 8 for
        // the data chunk's header make 36, then the samples.
        w.Write(36 + stated);
        w.Write("WAVEfmt "u8);
        // The format chunk's 16 bytes: PCM, one channel, the rate, the bytes per second, 2 bytes
        // per frame and 16 bits per sample. They must agree with the samples written below.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(stated);
        // Clamped before the cast to short, which would wrap: a sample of 1.5 scales to 49150 and
        // is written as 32767.
        foreach (var x in samples) w.Write((short)Math.Clamp((int)(x * 32767), short.MinValue, short.MaxValue));
        return ms.ToArray();
    }

    /// <summary>
    /// Evenly spaced piano notes on channel 0, so that count and length can be set apart: many
    /// notes in a short file, or few in a long one.
    /// </summary>
    private static byte[] Midi(int notes, double spacingSeconds = 0.25)
    {
        var list = new List<MidiNote>();
        // Two beats a second of 480 ticks each, so 0.25 s is 240 ticks and 7.2 s is 6912; 0.01 s
        // is 9.6 and is cut to 9.
        long step = (long)(spacingSeconds * 2 * 480);  // at 120 bpm
        // A pitch comes back after 12 notes. Even at a step of 9 that is 108 ticks, so a note of
        // 100 ticks ends before its pitch starts again.
        for (int i = 0; i < notes; i++) list.Add(new MidiNote(0, 0, 60 + i % 12, 90, i * step, i * step + 100));
        // 500,000 microseconds a beat is the 120 bpm that the step above counts on.
        return MidiFile.Write(list, new[] { (0L, 500000) }, 480);
    }

    /// <summary>
    /// Each kind names an arm of the switch in the test below, and each reason is a part of the
    /// message expected. A kind without an arm of its own falls to the last one, which makes a
    /// folder.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "text", "not an audio or MIDI file" },
        { "empty", "the file is empty" },
        { "silent", "no beats or notes" },
        { "corrupt mp3", "damaged" },
        { "corrupt ogg", "damaged" },
        { "midi without notes", "has no notes" },
        { "midi of 100000 notes", "100,000 notes" },
        { "two hours", "2 hours long" },
        { "midi of two hours", "minutes long" },
        { "folder", "folder" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_refused_file_says_why_and_leaves_nothing_behind(string kind, string reason)
    {
        // A fixed seed, so the damaged files have the same bytes in each run.
        var rng = new Random(5);
        // Only the chosen arm runs, so one input exists per case. The corrupt files open with a
        // real signature before their random bytes and must be called damaged, while plain text
        // named .ogg must be called no audio at all. The MIDI file of two hours has its last note
        // at 999 * 7.2 = 7192.8 s.
        string path = kind switch
        {
            "text" => Write("notes.ogg", Encoding.UTF8.GetBytes("just some text, not audio\n")),
            "empty" => Write("empty.mp3", Array.Empty<byte>()),
            "silent" => Write("silent.wav", Wav(new float[22050 * 5], 22050)),
            "corrupt mp3" => Write("bad.mp3", new byte[] { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 0 }.Concat(Enumerable.Range(0, 4000).Select(_ => (byte)rng.Next(256))).ToArray()),
            "corrupt ogg" => Write("bad.ogg", "OggS"u8.ToArray().Concat(Enumerable.Range(0, 4000).Select(_ => (byte)rng.Next(256))).ToArray()),
            "midi without notes" => Write("empty.mid", MidiFile.Write(Array.Empty<MidiNote>(), new[] { (0L, 500000) }, 480)),
            "midi of 100000 notes" => Write("huge.mid", Midi(100_000, 0.01)),
            "two hours" => Write("long.wav", Wav(new float[22050], 22050, statedSeconds: 2 * 3600)),
            "midi of two hours" => Write("long.mid", Midi(1000, 7.2)),
            _ => Directory.CreateDirectory(Path.Combine(_dir, "a folder.ogg")).FullName,
        };
        var e = Assert.Throws<ImportRefusedException>(() => SongImporter.Import(path, Data, LocalSongs.FirstId));
        Assert.Contains(reason, e.Message);
        // Either the songs folder was not made or it holds no file; the message lists what was
        // left.
        Assert.True(!Directory.Exists(Songs) || Directory.GetFiles(Songs).Length == 0, string.Join(", ", Directory.Exists(Songs) ? Directory.GetFiles(Songs) : Array.Empty<string>()));
    }

    [Fact]
    public void A_midi_file_without_audio_is_synthesised_after_the_lead_in_and_one_with_audio_plays_that_audio()
    {
        var midi = ImportAnalysisTests.Song(110, 15);
        // Written to a folder with no audio of the same name, so the importer has to render the
        // notes itself.
        var alone = Write("alone.mid", MidiFile.Write(midi.Notes, midi.Tempos, midi.Division));
        var song = SongImporter.Import(alone, Data, LocalSongs.FirstId);
        // The rendered audio and the MIDI file are both kept under the song's source name; the
        // MIDI suffix tells a synthesised song from one with its own audio.
        Assert.True(File.Exists(Path.Combine(Songs, song.Level.source + ".wav")));
        Assert.True(File.Exists(Path.Combine(Songs, song.Level.source + SongImporter.SynthMidi)));
        Assert.Equal("alone", song.Level.name);
        Assert.InRange(song.Level.bpm, 109, 111);

        // A folder of its own, where the MIDI file and the WAV share the base name "beside", which
        // is how the importer pairs them.
        Directory.CreateDirectory(Path.Combine(_dir, "with"));
        var withAudio = Path.Combine(_dir, "with", "beside.mid");
        File.WriteAllBytes(withAudio, File.ReadAllBytes(alone));
        File.WriteAllBytes(Path.Combine(_dir, "with", "beside.wav"), Wav(Synth.RenderMidi(midi), Synth.Rate));
        // Another id, because the stored files are named after the song and the first import's are
        // still there.
        var second = SongImporter.Import(withAudio, Data, LocalSongs.FirstId + 1);
        Assert.True(File.Exists(Path.Combine(Songs, second.Level.source + ".wav")));
        Assert.True(File.Exists(Path.Combine(Songs, second.Level.source + SongImporter.OwnAudioMidi)));
        // A synthesised song starts with two seconds of silence, so its first note is played; a song with its own
        // audio has nothing before the lead-in.
        Assert.InRange(song.Level.notes[0].time, midi.Seconds(midi.Notes[0].StartTick) + 1.97, midi.Seconds(midi.Notes[0].StartTick) + 2.03);
        // The 0.03 s lets a note lie just before the lead-in's end.
        Assert.True(second.Level.notes[0].time >= Chart.LeadInSeconds - 0.03);
    }

    /// <summary>
    /// Each call opens the data folder afresh. The callers dispose one runtime before they open the
    /// next, so what the second one knows came from disk.
    /// </summary>
    private EngineRuntime Runtime() => new(new EngineOptions { DataPath = Data, Headless = true, FixedStep = true });

    [Fact]
    public void The_local_catalogue_survives_a_restart_and_leaves_out_bad_records()
    {
        // Letters outside ASCII must come through the file name, the JSON and the reload
        // unchanged.
        var wav = Write("Straße – 日本.wav", Wav(Synth.RenderMidi(ImportAnalysisTests.Song(100, 12)), Synth.Rate));
        using (var rt = Runtime())
        {
            var local = LocalSongs.For(rt);
            // The ids passed in count as taken, so an empty catalogue gives FirstId + 1 here.
            var song = SongImporter.Import(wav, Data, local.NextId(new[] { LocalSongs.FirstId }));
            Assert.Equal(LocalSongs.FirstId + 1, song.Level.id);
            Assert.Equal("Straße – 日本", song.Level.name);
            Assert.True(local.Put(song.Level));
        }
        // Bad records beside the good one: a server id, a duplicate, a source outside the songs, no audio.
        var text = File.ReadAllText(Path.Combine(Data, LocalSongs.FileName));
        // Cuts the single record out of the saved text: from the brace after the first "[{" up to
        // "]}],", with the closing "]}" put back. This relies on compact JSON, on the record
        // ending with an array and on something following the levels.
        var good = text[(text.IndexOf("[{", StringComparison.Ordinal) + 1)..text.IndexOf("]}],", StringComparison.Ordinal)] + "]}";
        // Replace returns its input when nothing matches, so these literals have to follow the id
        // and source saved above; otherwise a bad record would be just one more duplicate.
        var bad = string.Join(",", good, good, good.Replace("\"id\":1000000001", "\"id\":5"),
            good.Replace("\"id\":1000000001", "\"id\":1000000007").Replace("my_1000000001", "../settings"),
            good.Replace("\"id\":1000000001", "\"id\":1000000008").Replace("my_1000000001", "my_1000000008"));
        File.WriteAllText(Path.Combine(Data, LocalSongs.FileName), "{\"levels\":[" + bad + "]}");
        using (var rt = Runtime())
        {
            var local = LocalSongs.For(rt);
            // One of five records is left, and the duplicate does not list the song twice.
            Assert.Equal(new[] { LocalSongs.FirstId + 1 }, local.Songs.Select(s => s.id));
            // JsonHandler.Instance is reached statically, so this runtime has to be the current
            // one before the lookup by id.
            rt.MakeCurrent();
            Assert.Equal("Straße – 日本", global::Pelorin.Catalogue.JsonHandler.Instance.GetLevel(LocalSongs.FirstId + 1)?.name);
        }
        // A damaged file is set aside, not lost.
        File.WriteAllText(Path.Combine(Data, LocalSongs.FileName), "{\"levels\":[{\"id\":");
        // The JSON breaks off in mid-record; the start must give an empty list and not throw.
        using (var rt = Runtime()) Assert.Empty(LocalSongs.For(rt).Songs);
        Assert.True(File.Exists(Path.Combine(Data, LocalSongs.FileName + ".damaged")));
    }

    [Fact]
    public void A_write_killed_before_its_move_leaves_the_old_catalogue_and_a_removal_deletes_files_and_bests()
    {
        // One file imported twice gives two songs, told apart by id alone.
        var wav = Write("beat.wav", Wav(Synth.RenderMidi(ImportAnalysisTests.Song(120, 12)), Synth.Rate));
        int first, second;
        using (var rt = Runtime())
        {
            var local = LocalSongs.For(rt);
            var a = SongImporter.Import(wav, Data, first = local.NextId(Array.Empty<int>()));
            Assert.True(local.Put(a.Level));
            // The first song is in the catalogue by now, so NextId passes over its id without
            // being told.
            var b = SongImporter.Import(wav, Data, second = local.NextId(Array.Empty<int>()));
            // The process dies between the temporary file's flush and its move.
            local.BeforeReplace = () => throw new IOException("killed");
            // The failed write shows as false, not as an exception, and the list in memory must
            // not keep a song that the disk does not have.
            Assert.False(local.Put(b.Level));
            Assert.Single(local.Songs);
        }
        // Lays out what a kill in mid-write leaves: the good catalogue with a broken temporary
        // file beside it.
        File.Copy(Path.Combine(Data, LocalSongs.FileName), Path.Combine(Data, LocalSongs.FileName + ".tmp"));
        File.AppendAllText(Path.Combine(Data, LocalSongs.FileName + ".tmp"), "half");
        using (var rt = Runtime())
        {
            var local = LocalSongs.For(rt);
            // The start reads the old catalogue and deletes the temporary file.
            Assert.Equal(new[] { first }, local.Songs.Select(s => s.id));
            Assert.False(File.Exists(Path.Combine(Data, LocalSongs.FileName + ".tmp")));
            // The import can be done again.
            Assert.True(local.Put(SongImporter.Import(wav, Data, second).Level));
            // The second song gets a best as well, to show that the removal clears the keys of the
            // given id and no others.
            rt.Settings.SetFloat("LEVEL_PROGRESS_" + first, 1f);
            rt.Settings.SetInt("LEVEL_SCORE_" + first, 40);
            rt.Settings.SetFloat("LEVEL_PROGRESS_" + second, 0.5f);
            Assert.True(local.Remove(first));
            Assert.False(rt.Settings.HasKey("LEVEL_PROGRESS_" + first));
            Assert.False(rt.Settings.HasKey("LEVEL_SCORE_" + first));
            Assert.Equal(0.5f, rt.Settings.GetFloat("LEVEL_PROGRESS_" + second, 0));
            // The first song's audio went with its record, and the import repeated under the
            // second id left one file, not two.
            Assert.Equal(new[] { "my_" + second + ".wav" }, Directory.GetFiles(Songs).Select(Path.GetFileName));
        }
        // The removal has to be on disk too, not only in the list in memory.
        using (var rt = Runtime()) Assert.Equal(new[] { second }, LocalSongs.For(rt).Songs.Select(s => s.id));
    }

    [Fact]
    public async Task The_command_line_imports_refuses_and_a_kill_mid_import_lists_nothing()
    {
        var wav = Write("tune.wav", Wav(Synth.RenderMidi(ImportAnalysisTests.Song(120, 12)), Synth.Rate));
        var text = Write("readme.mp3", Encoding.UTF8.GetBytes("hello"));
        using (var p = new GameProcess(new[] { "--headless", "--data-dir", Data, "--import", wav }))
        {
            // Exit code 0 means imported. The data folder is new, so the id printed below is the
            // first one.
            Assert.Equal(0, await p.ExitAsync(TimeSpan.FromSeconds(60)));
            Assert.Matches(@"^imported song 1000000000: tune \(\d+ notes, difficulty [0-3]\)\n$", p.Output);
        }
        using (var p = new GameProcess(new[] { "--data-dir", Data, "--import", text }))
        {
            // A refusal ends with code 2 and one line that gives the file's name without its
            // folder.
            Assert.Equal(2, await p.ExitAsync(TimeSpan.FromSeconds(60)));
            Assert.Equal("readme.mp3 was not imported: it is not an audio or MIDI file (Ogg Vorbis, MP3, WAV or MIDI)\n", p.Output);
        }
        var before = File.ReadAllText(Path.Combine(Data, LocalSongs.FileName));
        // A long song, killed while it is analysed: the catalogue is as it was and the import can be done again.
        var tune = Synth.RenderMidi(ImportAnalysisTests.Song(120, 30));
        // Thirty copies of a tune of about 30 s make roughly a quarter of an hour, long enough for
        // the kill to land during the import.
        var long_ = Write("long.wav", Wav(Enumerable.Repeat(tune, 30).SelectMany(x => x).ToArray(), Synth.Rate));
        using (var p = new GameProcess(new[] { "--headless", "--data-dir", Data, "--import", long_, "--log", "debug" }))
        {
            // The debug log tells when the import has begun; a kill before that line would test
            // only the program's start.
            Assert.True(await p.WaitForAsync("Importing " + long_, TimeSpan.FromSeconds(60)), p.Output + p.Errors);
            // Had the import already ended, the kill would prove nothing.
            Assert.False(p.HasExited, "the import ended before the kill");
            p.Kill();
        }
        Assert.Equal(before, File.ReadAllText(Path.Combine(Data, LocalSongs.FileName)));
        using (var rt = Runtime()) Assert.Single(LocalSongs.For(rt).Songs);
        using (var p = new GameProcess(new[] { "--headless", "--data-dir", Data, "--import", long_ }))
        {
            // The same file is imported again, and it gets id 1000000001: the killed run used up
            // no id.
            Assert.True(await p.ExitAsync(TimeSpan.FromSeconds(90)) == 0, p.Output + p.Errors);
            Assert.StartsWith("imported song 1000000001: long (", p.Output);
        }
        // What the killed run left (a part file, an audio copy no record names) is cleared at the next start.
        Assert.Equal(new[] { "my_1000000000.wav", "my_1000000001.wav" }, Directory.GetFiles(Songs).Select(Path.GetFileName).Order());
    }
}
