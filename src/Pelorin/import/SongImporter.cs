/*
 * Brings a music file from the player's disk into the songs folder and builds a playable record
 * from it. Import looks at the first bytes and takes one of two paths: audio is decoded and
 * analysed, while MIDI is analysed from its notes and paired with audio lying beside it or with a
 * synthesised WAV. Both paths, like Rechart and Sample, end in Finish, which makes the chart and
 * the record. What is stored under the song's source name is the state shared between calls:
 * Rechart tells from the MIDI file's suffix whether the chart must be moved by the lead-in.
 * Expected failures leave as ImportRefusedException, while cancellation and other I/O errors pass
 * through.
 */
using System.Text;
using NVorbis;
using Pelorin.Content;
using Pelorin.Engine;
using LevelData = Pelorin.Content.CatalogueRecords.LevelData;

namespace Pelorin.Import;

/// <summary>A file the import refuses, with the reason in words for the player.</summary>
/// <summary>Why a file is not imported: its English text as the message (the command line, the log), and the
/// text by key for the menu, which shows it in the player's language.</summary>
public sealed class ImportRefusedException(TextRef reason) : Exception(reason.English)
{
    public const string TAG = nameof(ImportRefusedException);

    public TextRef Reason { get; } = reason;

    /// <summary>
    /// Both ways of constructing end in the primary constructor, so Message and Reason come from
    /// the same TextRef.
    /// </summary>
    public ImportRefusedException(string key, params object?[] args) : this(new TextRef(key, args)) { }
}

/// <summary>What one import made: the song record and the notes it plays.</summary>
public sealed record ImportedSong(LevelData Level, int LaneNotes);

/// <summary>Turns an audio or MIDI file into a local song: checks it, copies (or, for a MIDI file without audio
/// beside it, synthesises) its audio into the data directory, analyses it and charts it. Plain work for a
/// worker thread: it touches no runtime state; the caller adds the record to <see cref="LocalSongs"/>.</summary>
public static class SongImporter
{
    public const string TAG = nameof(SongImporter);

    /// <summary>
    /// Stands before the id in the name shared by a song's stored files: id 7 gives my_7.ogg or
    /// my_7.mid. The record keeps the whole source, and Rechart finds the files through that.
    /// </summary>
    public const string SourcePrefix = "my_";

    /// <summary>The audio copies a local song may have, in the order they are looked for.</summary>
    public static readonly string[] AudioExtensions = { ".ogg", ".mp3", ".wav" };

    /// <summary>The longest song that is imported.</summary>
    public const double MaxSeconds = 20 * 60;

    /// <summary>The largest file that is imported.</summary>
    public const long MaxBytes = 400L * 1024 * 1024;

    /// <summary>Silence put before a synthesised MIDI file's first note, so its first bar is played after the lead-in.</summary>
    public const double SynthLeadIn = 2.0;

    /// <summary>The stored MIDI file of a song charted from MIDI: synthesised (its audio starts with the lead-in)
    /// or played with audio of its own.</summary>
    public const string SynthMidi = ".synth.mid", OwnAudioMidi = ".mid";

    /// <summary>
    /// Counted in UTF-16 units, so a character outside the basic plane, such as an emoji, takes
    /// two.
    /// </summary>
    public const int MaxNameLength = 80;

    /// <summary>Imports <paramref name="file"/> as song <paramref name="id"/> into <paramref name="dataPath"/>.
    /// <paramref name="difficulty"/> null charts at the difficulty the song suggests.</summary>
    public static ImportedSong Import(string file, string dataPath, int id, int? difficulty = null, Action<double>? progress = null,
        CancellationToken cancel = default)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ImportRefusedException("import.bad_name");
        }
        if (Directory.Exists(full)) throw new ImportRefusedException("import.folder");
        if (!File.Exists(full)) throw new ImportRefusedException("import.missing");
        // The size is tested before the file is opened, so an empty or oversized file costs no
        // reading. The sizes in the message are whole mebibytes, rounded down.
        var info = new FileInfo(full);
        if (info.Length == 0) throw new ImportRefusedException("import.empty");
        if (info.Length > MaxBytes) throw new ImportRefusedException("import.too_big", info.Length / (1024 * 1024), MaxBytes / (1024 * 1024));

        // The invariant culture keeps the file name the same whatever the machine's regional
        // settings.
        var source = SourcePrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var folder = Path.Combine(dataPath, LocalSongs.FolderName);
        Directory.CreateDirectory(folder);
        Span<byte> head = stackalloc byte[12];
        int got;
        using (var fs = File.OpenRead(full)) got = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        // A file shorter than 12 bytes gives a shorter span, not an exception, which is why the
        // length is tested before the first four bytes are compared.
        head = head[..got];
        var stem = Path.GetFileNameWithoutExtension(full);
        if (head.Length >= 4 && head[..4].SequenceEqual("MThd"u8))
            return ImportMidi(full, stem, folder, source, id, difficulty, progress, cancel);
        // The content decides the format and the stored extension, not the name: an MP3 called
        // song.wav is stored as .mp3.
        var format = AudioDecoder.Sniff(head);
        if (format == AudioFormat.Unknown) throw new ImportRefusedException("import.not_audio");
        var (title, artist) = Tags(full, format);
        var ext = format switch { AudioFormat.OggVorbis => ".ogg", AudioFormat.Mp3 => ".mp3", _ => ".wav" };
        // Analysis runs on the player's own file before the copy, so audio that can't be decoded
        // or has no onsets is refused with nothing copied.
        var analysis = AnalyseAudio(full, progress, cancel);
        var target = Path.Combine(folder, source + ext);
        CopyInto(full, target, cancel);
        return Finish(analysis, id, source, title ?? stem, artist ?? "", difficulty, progress);
    }

    /// <summary>Charts a local song again from its stored files (at another difficulty).</summary>
    public static ImportedSong Rechart(LevelData song, string dataPath, int difficulty, Action<double>? progress = null, CancellationToken cancel = default)
    {
        var folder = Path.Combine(dataPath, LocalSongs.FolderName);
        SongAnalysis analysis;
        // The suffix is the only record of how the song was made. Audio synthesised from MIDI
        // begins with the lead-in, so its chart needs the same shift as at import; a MIDI file
        // with audio of its own is charted at its own times. Only when neither exists is the
        // stored audio analysed again.
        var synthMidi = Path.Combine(folder, song.source + SynthMidi);
        var ownMidi = Path.Combine(folder, song.source + OwnAudioMidi);
        if (File.Exists(synthMidi)) analysis = Shift(MidiAnalyser.Analyse(ReadMidi(synthMidi)), SynthLeadIn);
        else if (File.Exists(ownMidi)) analysis = MidiAnalyser.Analyse(ReadMidi(ownMidi));
        else
        {
            var audio = LocalSongs.AudioPath(dataPath, song.source) ?? throw new ImportRefusedException("import.audio_gone");
            analysis = AnalyseAudio(audio, progress, cancel);
        }
        // Id, source, name and author are carried over, so the result describes the same song with
        // new notes.
        return Finish(analysis, song.id, song.source, song.name, song.author, difficulty, progress);
    }

    /// <summary>
    /// Can't collide with an imported song, whose source has a number after the prefix.
    /// </summary>
    public const string SampleSource = SourcePrefix + "sample";

    /// <summary>The MIDI sample scene's song: the file charted at the difficulty it suggests, its notes synthesised
    /// into <c>my_sample.wav</c>; refused as an import would be.</summary>
    public static LevelData Sample(string midiPath, string dataPath)
    {
        if (!File.Exists(midiPath)) throw new ImportRefusedException("import.midi_missing");
        var midi = ReadMidi(midiPath);
        // Both note counts are tested before analysis and rendering, the costly steps.
        if (midi.Notes.Count == 0) throw new ImportRefusedException("import.midi_no_notes");
        if (midi.Notes.Count > Synth.MaxMidiNotes)
            throw new ImportRefusedException("import.midi_too_many_played", midi.Notes.Count, Synth.MaxMidiNotes);
        var analysis = Shift(MidiAnalyser.Analyse(midi), SynthLeadIn);
        // Tested after the shift, so the lead-in counts: 1199 seconds of music become 1201 and are
        // over the limit of 1200.
        if (analysis.Seconds > MaxSeconds) throw new ImportRefusedException("import.longer_than", MaxSeconds / 60);
        var folder = Path.Combine(dataPath, LocalSongs.FolderName);
        Directory.CreateDirectory(folder);
        WriteWav(Path.Combine(folder, SampleSource + ".wav"), Synth.RenderMidi(midi, SynthLeadIn), Synth.Rate);
        // A null difficulty lets Finish take the suggested one.
        return Finish(analysis, LocalSongs.SampleId, SampleSource, Path.GetFileNameWithoutExtension(midiPath), "MIDI sample", null, null).Level;
    }

    /// <summary>
    /// Analyses the notes first, then settles which audio goes with them. The chart comes from the
    /// MIDI file in both cases; audio found beside it is checked and copied but not analysed.
    /// </summary>
    private static ImportedSong ImportMidi(string full, string stem, string folder, string source, int id, int? difficulty,
        Action<double>? progress, CancellationToken cancel)
    {
        var midi = ReadMidi(full);
        if (midi.Notes.Count == 0) throw new ImportRefusedException("import.midi_no_notes");
        if (midi.Notes.Count > Synth.MaxMidiNotes)
            throw new ImportRefusedException("import.midi_too_many", midi.Notes.Count, Synth.MaxMidiNotes);
        var analysis = MidiAnalyser.Analyse(midi);
        if (analysis.Seconds > MaxSeconds) throw new ImportRefusedException("import.too_long", analysis.Seconds / 60, MaxSeconds / 60);
        progress?.Invoke(0.2);
        // Audio of the same name beside the MIDI file is the song's music; else the notes are synthesised.
        var dir = Path.GetDirectoryName(full)!;
        // Tries .ogg, .mp3 and .wav in lower case, then the same in upper case, and takes the
        // first that exists. The second round matters on file systems that tell case apart.
        var own = AudioExtensions.Select(e => Path.Combine(dir, stem + e)).Concat(AudioExtensions.Select(e => Path.Combine(dir, stem + e.ToUpperInvariant())))
            .FirstOrDefault(File.Exists);
        string title = stem;
        if (own != null)
        {
            using (var fs = File.OpenRead(own))
            {
                var format = AudioDecoder.Sniff(fs);
                if (format == AudioFormat.Unknown) throw new ImportRefusedException("import.beside_not_audio", Path.GetFileName(own));
                // Only the length the file states is tested here, since this audio is not decoded
                // during the import.
                double stated = AudioDecoder.StatedSeconds(fs);
                if (stated > MaxSeconds) throw new ImportRefusedException("import.beside_too_long", Path.GetFileName(own), stated / 60, MaxSeconds / 60);
                title = Tags(own, format).Title ?? stem;
                var ext = format switch { AudioFormat.OggVorbis => ".ogg", AudioFormat.Mp3 => ".mp3", _ => ".wav" };
                // Closed early so that the source is not held open during the copy; the using
                // block disposing it again does no harm.
                fs.Close();
                CopyInto(own, Path.Combine(folder, source + ext), cancel);
            }
            // This suffix tells Rechart to leave the times unshifted.
            CopyInto(full, Path.Combine(folder, source + OwnAudioMidi), cancel);
        }
        else
        {
            // The samples start with the lead-in but the analysis does not, so it is shifted
            // below. Without that the notes would come two seconds before their sound. The MIDI
            // file is stored unshifted, and Rechart adds the same offset again.
            var samples = Synth.RenderMidi(midi, SynthLeadIn, cancel);
            progress?.Invoke(0.7);
            WriteWav(Path.Combine(folder, source + ".wav"), samples, Synth.Rate);
            CopyInto(full, Path.Combine(folder, source + SynthMidi), cancel);
            analysis = Shift(analysis, SynthLeadIn);
        }
        return Finish(analysis, id, source, title, "", difficulty, progress);
    }

    /// <summary>
    /// Turns only a damaged file into a refusal; an I/O error such as a locked file reaches the
    /// caller as it is.
    /// </summary>
    private static MidiFile ReadMidi(string path)
    {
        try
        {
            return MidiFile.Read(path);
        }
        catch (InvalidDataException e)
        {
            throw new ImportRefusedException("import.midi_damaged", e.Message);
        }
    }

    /// <summary>
    /// Gives the analysis of an audio file or refuses it. Decoding reports progress up to 0.4 and
    /// analysis from there to 0.9, which leaves the last step to Finish.
    /// </summary>
    private static SongAnalysis AnalyseAudio(string path, Action<double>? progress, CancellationToken cancel)
    {
        float[] mono;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024))
        {
            // A file that states too great a length is refused before the decoding work; the
            // decoder is given the same limit as well.
            double stated = AudioDecoder.StatedSeconds(fs);
            if (stated > MaxSeconds)
                throw new ImportRefusedException("import.stated_too_long", Minutes(stated), Minutes(MaxSeconds));
            try
            {
                var (samples, channels, rate) = AudioDecoder.Decode(fs, MaxSeconds, p => progress?.Invoke(p * 0.4), cancel);
                mono = AudioAnalyser.ToMono(samples, channels, rate);
            }
            catch (Exception e) when (e is InvalidDataException or AudioRefusedException)
            {
                throw new ImportRefusedException("import.reason", e.Message);
            }
        }
        var analysis = AudioAnalyser.Analyse(mono, null, p => progress?.Invoke(0.4 + p * 0.5), cancel);
        if (analysis.Onsets.Count == 0) throw new ImportRefusedException("import.no_beats");
        return analysis;
    }

    /// <summary>
    /// Gives the length as a nested text, so the unit can be put in the player's language too: 1500
    /// seconds become 25 minutes, 5400 become 1.5 hours.
    /// </summary>
    private static TextRef Minutes(double s) => s >= 3600 ? new TextRef("import.hours", s / 3600) : new TextRef("import.minutes", Math.Round(s / 60));

    /// <summary>
    /// The common end of importing, recharting and the sample: picks the difficulty if none was
    /// asked for, makes the notes and fills the record.
    /// </summary>
    private static ImportedSong Finish(SongAnalysis analysis, int id, string source, string title, string artist, int? difficulty, Action<double>? progress)
    {
        int d = difficulty ?? ChartMaker.SuggestDifficulty(analysis);
        var notes = ChartMaker.Make(analysis, d, id);
        // Notes with a midi value above 2 stay in the record but don't count as lane notes, so a
        // chart holding nothing else is refused.
        int lanes = notes.Count(n => n.midi <= 2);
        if (lanes == 0) throw new ImportRefusedException("import.nothing");
        progress?.Invoke(1);
        var level = new LevelData
        {
            id = id,
            name = CleanName(title),
            source = source,
            cover = "",
            author = CleanName(artist, allowEmpty: true),
            complexity = d,
            bpm = ChartMaker.Bpm(analysis),
            orderBy = id,
            genre = "My songs",
            ads = 0,
            notes = notes,
        };
        return new ImportedSong(level, lanes);
    }

    /// <summary>
    /// Moves the times later and leaves the rest. DownbeatPhase is an index into Beats and Sections
    /// holds bar numbers; as no beat is added for the silence, both still point at the same music.
    /// Even spacing is unchanged, so Tempo holds.
    /// </summary>
    private static SongAnalysis Shift(SongAnalysis a, double by) => new()
    {
        Seconds = a.Seconds + by,
        Onsets = a.Onsets.Select(o => o with { Time = o.Time + by }).ToList(),
        Beats = a.Beats.Select(b => b + by).ToList(),
        Tempo = a.Tempo,
        DownbeatPhase = a.DownbeatPhase,
        Sections = a.Sections,
    };

    /// <summary>A name fit for a card: any script, control and format characters dropped, white space collapsed,
    /// at most <see cref="MaxNameLength"/> characters (never a broken surrogate pair).</summary>
    public static string CleanName(string? name, bool allowEmpty = false)
    {
        var sb = new StringBuilder();
        bool space = false;
        // Form C joins a letter and its combining accent into one character where one exists, so
        // accents don't use up the length limit.
        foreach (var c in (name ?? "").Normalize(NormalizationForm.FormC))
        {
            var cat = char.GetUnicodeCategory(c);
            if (char.IsWhiteSpace(c) || cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
            {
                // Only remembers the gap; the space is written before the next kept character.
                // Leading gaps are ignored because nothing has been written yet, and trailing ones
                // are never written: "  A \t B " becomes "A B".
                space = sb.Length > 0;
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        var s = sb.ToString();
        if (s.Length > MaxNameLength)
        {
            int cut = MaxNameLength;
            // With a surrogate pair at indexes 79 and 80, a cut at 80 would keep just its first
            // half, so the cut moves back to 79.
            if (char.IsHighSurrogate(s[cut - 1])) cut--;
            s = s[..cut].TrimEnd() + "…";
        }
        // A lone surrogate (from a damaged tag) is not text.
        s = new string(s.Where((c, i) => !char.IsSurrogate(c) || (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                                           || (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(s[i - 1]))).ToArray());
        // An artist may be left empty, but a title may not, as the card needs something to show.
        return s.Length == 0 && !allowEmpty ? "Untitled" : s;
    }

    /// <summary>Copies a file into the songs folder: to a part file first, moved into place once whole.</summary>
    private static void CopyInto(string from, string to, CancellationToken cancel)
    {
        // The part file lies in the same folder as its target, so the move is a rename within one
        // volume. A copy that fails or is cancelled leaves an earlier file at the target as it
        // was, and a leftover part file is overwritten by the next attempt.
        var part = to + ".part";
        using (var src = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
        using (var dst = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            var buf = new byte[1 << 16];
            int n;
            while ((n = src.Read(buf)) > 0)
            {
                // Checked once per block of up to 64 KiB, so a large copy stops soon after
                // cancellation.
                cancel.ThrowIfCancellationRequested();
                dst.Write(buf, 0, n);
            }
            // Forces the data to disk before the rename, so the final name is not given to content
            // that is still only in the system's cache.
            dst.Flush(flushToDisk: true);
        }
        File.Move(part, to, overwrite: true);
    }

    /// <summary>
    /// Writes mono 16-bit PCM with a 44-byte header, by way of a part file as CopyInto does.
    /// BinaryWriter is little-endian, as RIFF requires.
    /// </summary>
    private static void WriteWav(string path, float[] samples, int rate)
    {
        var part = path + ".part";
        using (var fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        using (var w = new BinaryWriter(fs))
        {
            int bytes = samples.Length * 2;
            // The u8 literals are written as bare bytes; a string passed to BinaryWriter would get
            // a length prefix and spoil the header.
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own 8 bytes: 4 for WAVE, 24 for the format chunk and 8
            // for the data chunk's header make 36, plus the samples.
            w.Write(36 + bytes);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            // Bytes per second: one channel of two bytes per sample. The next two values, 2 bytes
            // per frame and 16 bits per sample, must agree with it.
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            // Clamped before the cast because samples may go past full scale: 1.5 would be 49150
            // and wrap to a negative value, heard as a click, but is held at 32767.
            foreach (var s in samples) w.Write((short)Math.Clamp((int)Math.Round(s * 32767f), short.MinValue, short.MaxValue));
            w.Flush();
            fs.Flush(flushToDisk: true);
        }
        File.Move(part, path, overwrite: true);
    }

    /// <summary>Title and artist from the file's tags (Vorbis comments, ID3v2 or ID3v1); nothing where absent.</summary>
    public static (string? Title, string? Artist) Tags(string path, AudioFormat format)
    {
        // Tags are optional, so a failure to read them gives no names instead of stopping the
        // import; Import then falls back on the file name.
        try
        {
            using var fs = File.OpenRead(path);
            if (format == AudioFormat.OggVorbis)
            {
                // The stream stays owned by the using above, so the reader must not close it.
                using var r = new VorbisReader(fs, closeOnDispose: false);
                return (NullIfEmpty(r.Tags.Title), NullIfEmpty(r.Tags.Artist));
            }
            if (format == AudioFormat.Mp3) return Id3(fs);
        }
        catch (Exception e) when (AudioDecoder.IsDecodeFailure(e) || e is UnauthorizedAccessException)
        {
        }
        return (null, null);
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>
    /// Reads the ID3v2 tag at the start and turns to the ID3v1 block at the end only if that gives
    /// neither title nor artist. The two are not mixed: a title alone from ID3v2 is returned with a
    /// null artist.
    /// </summary>
    private static (string?, string?) Id3(Stream s)
    {
        var head = new byte[10];
        if (s.ReadAtLeast(head, 10, false) == 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3' && head[3] is 3 or 4)
        {
            // The size has seven bits in each byte, the top bit being unused: the bytes 0, 0, 2, 1
            // mean 2 * 128 + 1 = 257.
            int size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
            // The stated size can reach 256 MiB, often because of pictures, so at most 1 MiB is
            // read; frames beyond that are not seen.
            var tag = new byte[Math.Min(size, 1 << 20)];
            int n = s.ReadAtLeast(tag, tag.Length, false);
            string? title = null, artist = null;
            // A frame is a 10-byte header (four of id, four of length, two of flags) and its
            // content, so the loop needs ten bytes left to read a header.
            for (int p = 0; p + 10 <= n;)
            {
                var id = Encoding.ASCII.GetString(tag, p, 4);
                // Version 4 writes frame lengths with seven bits per byte, version 3 as a plain
                // big-endian number: the bytes 0, 0, 1, 0 mean 128 in the first and 256 in the
                // second.
                int len = head[3] == 4
                    ? (tag[p + 4] & 0x7F) << 21 | (tag[p + 5] & 0x7F) << 14 | (tag[p + 6] & 0x7F) << 7 | (tag[p + 7] & 0x7F)
                    : tag[p + 4] << 24 | tag[p + 5] << 16 | tag[p + 6] << 8 | tag[p + 7];
                // A zero byte in place of an id is the padding after the last frame. A version 3
                // length with its top bit set comes out negative and ends the walk as well; what
                // was found so far is kept.
                if (id[0] == 0 || len <= 0 || p + 10 + len > n) break;
                if (id is "TIT2" or "TPE1")
                {
                    var text = Id3Text(tag.AsSpan(p + 10, len));
                    if (id == "TIT2") title = text;
                    else artist = text;
                }
                p += 10 + len;
            }
            if (title != null || artist != null) return (title, artist);
        }
        if (s.Length >= 128)
        {
            // ID3v1 is a fixed block in the last 128 bytes: TAG, then 30 bytes of title and 30 of
            // artist. The seek counts from the end, so it doesn't matter how far the reading above
            // got.
            s.Seek(-128, SeekOrigin.End);
            var v1 = new byte[128];
            if (s.ReadAtLeast(v1, 128, false) == 128 && v1[0] == 'T' && v1[1] == 'A' && v1[2] == 'G')
                return (NullIfEmpty(Latin1(v1.AsSpan(3, 30))), NullIfEmpty(Latin1(v1.AsSpan(33, 30))));
        }
        return (null, null);
    }

    /// <summary>
    /// Fixed-width fields are filled up with zeros or spaces, which are trimmed here.
    /// </summary>
    private static string Latin1(ReadOnlySpan<byte> b) => Encoding.Latin1.GetString(b).TrimEnd('\0', ' ');

    /// <summary>
    /// The first byte of a text frame names the encoding, the rest is the text. Returns null where
    /// there is no text, so that the caller can fall back.
    /// </summary>
    private static string? Id3Text(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 2) return null;
        var body = frame[1..];
        string text = frame[0] switch
        {
            1 => Encoding.Unicode.GetString(body.Length >= 2 && body[0] == 0xFE ? body : body.Length >= 2 && body[0] == 0xFF ? body[2..] : body),
            2 => Encoding.BigEndianUnicode.GetString(body),
            3 => Encoding.UTF8.GetString(body),
            _ => Encoding.Latin1.GetString(body),
        };
        // Encoding 1 starts with a byte order mark. FE means big-endian, which the switch above
        // has read in the wrong order, so the text is decoded again here without the mark.
        if (frame[0] == 1 && body.Length >= 2 && body[0] == 0xFE) text = Encoding.BigEndianUnicode.GetString(body[2..]);
        // A frame may hold several values parted by zeros; only the first is used, so "A\0B" gives
        // "A".
        return NullIfEmpty(text.TrimEnd('\0').Split('\0')[0]);
    }
}
