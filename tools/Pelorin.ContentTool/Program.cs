/*
 * Turns one command line into one content job: rendering songs into an assets folder, moving
 * charts to and from MIDI, or laying out a server tree. Main parses the options, picks the command
 * method and turns expected failures into an exit code. Build and AddMidi share a path: get a
 * chart, write music and cover under the assets folder, then save the catalogue that ties them
 * together by source name. ExportMidi and Publish start from that saved catalogue, so a song must
 * have been built or added before they can use it.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Pelorin.Content;

namespace Pelorin.ContentTool;

/// <summary>Makes the packaged songs and publishes content for a static server. Rerunnable: the same inputs
/// give the same charts, music and covers.</summary>
public static class Program
{
    /// <summary>
    /// Used by build and add-midi when --cover-host is absent. Publish has no default: without the
    /// option it keeps the addresses already in the catalogue.
    /// </summary>
    public const string DefaultCoverHost = "https://content.pelorin.example";
    public const string CoverPath = "/covers/";

    private const string Usage = """
        Usage: Pelorin.ContentTool <command> [options]

          build [--assets DIR] [--cover-host URL] [--only SOURCE]
              Regenerates the packaged songs: chart, Ogg Vorbis music, hit-sound packs, covers and
              Preset/Preset.json. Songs in the catalogue that are not built in (added from MIDI) are kept.
          add-midi FILE.mid --id N --name NAME --source SOURCE [--author A] [--complexity 0-3] [--ads A]
                   [--genre G] [--bpm B] [--map chart|pitch] [--audio FILE.ogg] [--assets DIR] [--cover-host URL]
              Adds (or replaces, by id) a song charted from a standard MIDI file. Without --audio the music is
              synthesised from the chart. --map chart reads keys 60/62/64 as lanes, 63 as markers, 36-40 as
              hit sounds; --map pitch charts any melody (the default when the file has no lane keys).
          export-midi SOURCE OUT.mid [--assets DIR]
              Writes a song's chart as a MIDI file in the chart mapping (edit it, then add-midi it back).
          render-midi FILE.mid OUT.ogg [--lead-in SECONDS]
              Synthesises a MIDI file's own notes (drum channel as drums, the rest as plucked tones) into
              Ogg Vorbis, as the game does for an imported MIDI file without audio.
          click-track [--assets DIR]
              Writes the calibration screen's click track, Audio/calibration_click.ogg (a click on every
              beat at a fixed tempo). Touches no other file.
          publish OUT_DIR [--assets DIR] [--cover-host URL]
              Writes the content tree of a static server: ios/files/glenstride/DEV/v2/presets.json,
              shared/files/glenstride/tracks/SOURCE.ogg and .zip, covers/FILE. With --cover-host (an http(s)
              host such as http://127.0.0.1:8080) the served catalogue's cover addresses point at URL/covers/FILE,
              where this tree has them.
          icons OUT_DIR
              Draws the game's icon: pelorin-SIZE.png (16 to 1024), pelorin.ico and Pelorin.icns.

        DIR defaults to the assets/ folder of the repository around the working directory.
        """;

    /// <summary>
    /// Exit codes: 0 for success or requested help, 1 for a command that failed on its input or
    /// files, 2 for a command line that names no usable command.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.Error.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            // Parsing comes before the command is chosen, so an option without a value ends with
            // code 1 even if the command is unknown.
            var opts = Options.Parse(args.Skip(1).ToArray());
            return args[0] switch
            {
                "build" => Build(opts),
                "add-midi" => AddMidi(opts),
                "export-midi" => ExportMidi(opts),
                "publish" => Publish(opts),
                "click-track" => ClickTrack(opts),
                "render-midi" => RenderMidi(opts),
                "icons" => Icons(args),
                _ => Fail("unknown command " + args[0]),
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or InvalidOperationException or FormatException
                                      or OverflowException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            // Only the exception types listed in the filter end as a one-line message; any other
            // type escapes with its stack trace.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("error: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Icons(string[] args)
    {
        // Counts the raw arguments, command name included, so exactly one argument may follow
        // "icons".
        if (args.Length != 2) return Fail("icons needs an output directory");
        AppIcon.WriteAll(args[1]);
        Console.WriteLine($"{args[1]}: the icon in {AppIcon.Sizes.Length} sizes, pelorin.ico and Pelorin.icns");
        return 0;
    }

    private static int ClickTrack(Options o)
    {
        var ogg = Path.Combine(o.Assets, "Audio", Pelorin.Content.CalibrationTrack.Source + ".ogg");
        Encoder.EncodeOgg(ogg, Synth.ClickTrack(), Synth.Rate);
        Console.WriteLine($"{ogg}: {Pelorin.Content.CalibrationTrack.Beats} clicks at {Pelorin.Content.CalibrationTrack.Bpm} bpm, {new FileInfo(ogg).Length / 1024} KiB");
        return 0;
    }

    private static int RenderMidi(Options o)
    {
        var midi = MidiFile.Read(o.Positional(0, "FILE.mid"));
        var ogg = o.Positional(1, "OUT.ogg");
        // The invariant culture makes "1.5" mean the same on every machine; text that is not a
        // number throws FormatException, which Main reports with code 1.
        double leadIn = o.Get("lead-in") is { } l ? double.Parse(l, CultureInfo.InvariantCulture) : 0;
        var samples = Synth.RenderMidi(midi, leadIn);
        Encoder.EncodeOgg(ogg, samples, Synth.Rate);
        Console.WriteLine($"{ogg}: {midi.Notes.Count} notes, {samples.Length / (double)Synth.Rate:0.0} s");
        return 0;
    }

    private static string PresetPath(string assets) => Path.Combine(assets, "Preset", "Preset.json");

    /// <summary>
    /// Recharts every packaged song on each run, because the catalogue is rewritten whole. --only
    /// limits just the slow outputs (music, pack and cover) to one source.
    /// </summary>
    private static int Build(Options o)
    {
        var assets = o.Assets;
        var coverHost = o.Get("cover-host") ?? DefaultCoverHost;
        var only = o.Get("only");
        // Read before anything is written, since the songs added from MIDI exist only in this
        // catalogue and must be carried over.
        var existing = Catalogue.Read(PresetPath(assets));
        var builtInIds = Songs.Packaged.Select(s => s.Id).ToHashSet();
        var levels = new List<CatalogueRecords.LevelData>();
        foreach (var song in Songs.Packaged)
        {
            var notes = ChartGenerator.Generate(song);
            var level = ToLevel(song, notes, coverHost);
            levels.Add(level);
            // The level is already in the list here, so a skipped song keeps its catalogue entry
            // and its existing files stay as they are.
            if (only != null && only != song.Source)
            {
                Console.WriteLine($"{song.Source}: chart only");
                continue;
            }
            var ogg = Path.Combine(assets, "Audio", song.Source + ".ogg");
            Encoder.EncodeOgg(ogg, Synth.Render(song.ForSynth(), notes), Synth.Rate);
            if (song.Pack) WritePack(Path.Combine(assets, "Audio", song.Source + ".zip"), song.Seed);
            WriteCover(assets, song.Source + ".png", song.Seed);
            Console.WriteLine($"{song.Source}: {notes.Count} notes, {song.Bpm} bpm, {new FileInfo(ogg).Length / 1024} KiB{(song.Pack ? ", pack" : "")}");
        }
        // Built-in ids always take the fresh entry, and other songs follow in their old order. An
        // add-midi song with id 3 is thus replaced by the packaged one, while id 8 survives.
        levels.AddRange(existing.levels.Where(l => !builtInIds.Contains(l.id)));
        Catalogue.Write(PresetPath(assets), new CatalogueRecords.Data { levels = levels });
        Console.WriteLine($"{PresetPath(assets)}: {levels.Count} songs");
        return 0;
    }

    /// <summary>
    /// The cover address is derived from the source name, so it matches the file WriteCover makes
    /// only while both use SOURCE.png. Menu order follows the id.
    /// </summary>
    private static CatalogueRecords.LevelData ToLevel(SongSpec s, List<CatalogueRecords.NoteData> notes, string coverHost) => new()
    {
        id = s.Id,
        name = s.Name,
        source = s.Source,
        cover = coverHost.TrimEnd('/') + CoverPath + s.Source + ".png",
        author = s.Author,
        complexity = s.Complexity,
        bpm = s.Bpm,
        orderBy = s.Id,
        genre = s.Genre,
        ads = s.Ads,
        notes = notes,
    };

    /// <summary>Entry time of every file in a pack; a fixed one keeps reruns byte for byte the same.</summary>
    internal static readonly DateTimeOffset PackEntryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The upper 16 bits of a zip entry's external attributes hold the Unix mode, hence the shift;
    /// 0x81A4 is octal 100644, a regular file with mode 644.
    /// </summary>
    private const int PackEntryAttributes = 0x81A4 << 16;

    /// <summary>
    /// Encodes each hit sound to a scratch file, since the encoder writes to a path, then zips the
    /// bytes as 1.ogg to 5.ogg in the order of Synth.HitSounds.
    /// </summary>
    private static void WritePack(string zipPath, int seed)
    {
        var sounds = Synth.HitSounds(seed);
        // The random name keeps parallel runs apart. It does not reach the zip, whose entries get
        // their own names, so it does not disturb repeatable output.
        var temp = Path.Combine(Path.GetTempPath(), "pelorin-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            var files = new List<(string name, byte[] data)>();
            for (int i = 0; i < sounds.Length; i++)
            {
                var ogg = Path.Combine(temp, $"{i + 1}.ogg");
                Encoder.EncodeOgg(ogg, sounds[i], Synth.Rate);
                files.Add(($"{i + 1}.ogg", File.ReadAllBytes(ogg)));
            }
            WriteZip(zipPath, files);
        }
        finally
        {
            // Runs on failure too, so a broken encode leaves no scratch folder behind.
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Writes a zip whose bytes depend only on <paramref name="files"/>: entries in the given order,
    /// one fixed time, the same attributes (a plain file, rw-r--r--) and compression level.</summary>
    internal static void WriteZip(string zipPath, IEnumerable<(string name, byte[] data)> files)
    {
        // GetFullPath is needed for a bare name such as "a.zip", whose directory part would be
        // empty and make CreateDirectory throw.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(zipPath))!);
        using var fs = File.Create(zipPath);
        // Disposal runs in reverse order: the archive writes its central directory while the file
        // stream beneath it is still open.
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create, leaveOpen: false, Encoding.UTF8);
        foreach (var (name, data) in files)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
            // Time and attributes must be set before Open: in create mode the entry's header goes
            // out with its data, and a later change of the time throws.
            entry.LastWriteTime = PackEntryTime;
            entry.ExternalAttributes = PackEntryAttributes;
            using var s = entry.Open();
            s.Write(data);
        }
    }

    private static void WriteCover(string assets, string file, int seed)
    {
        var path = Path.Combine(assets, "Cover", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, CoverArt.Render(seed));
    }

    /// <summary>
    /// Reads and checks the options before the first write, so a bad id, source or complexity
    /// leaves the assets untouched. The catalogue is saved last, after the music and cover it
    /// refers to.
    /// </summary>
    private static int AddMidi(Options o)
    {
        var file = o.Positional(0, "FILE.mid");
        var midi = MidiFile.Read(file);
        var map = o.Get("map") ?? (MidiChart.LooksLikeChart(midi) ? "chart" : "pitch");
        if (map is not ("chart" or "pitch")) throw new ArgumentException("--map must be chart or pitch");
        var notes = MidiChart.Convert(midi, map == "chart");
        // Lanes are notes 0 to 2; a file with only markers or hit sounds is refused. The check
        // also guarantees that notes[^1] below exists.
        if (notes.Count(n => n.midi <= 2) == 0) throw new InvalidDataException("the MIDI file gives no lane notes");
        int id = o.Int("id") ?? throw new ArgumentException("--id is required");
        var source = o.Get("source") ?? throw new ArgumentException("--source is required");
        // The source becomes part of file paths and of the cover address, so it must not contain
        // directories.
        if (!ContentNames.IsSafeFileName(source)) throw new ArgumentException("--source must be a plain file name");
        // An explicit tempo does not move notes on the tick grid; it changes how long a tick
        // lasts, and so the speed of the synthesised music.
        int bpm = o.Int("bpm") ?? midi.FirstBpm;
        // The length is the last note's time plus two seconds, rounded up: a last note at 61.3 s
        // gives 64. Root 57 is 220 Hz in Synth, the scale is major and no pack is made. The seed
        // depends only on the id (10 gives 315), so adding a song again redraws the same cover.
        var song = new SongSpec(id, o.Get("name") ?? source, o.Get("author") ?? "", source, o.Get("genre") ?? "",
            bpm, Complexity(o), o.Int("ads") ?? 0, (int)Math.Ceiling(notes[^1].ticks * Chart.TickSeconds(bpm) + 2),
            57, false, false, id * 31 + 5);
        var assets = o.Assets;
        var ogg = Path.Combine(assets, "Audio", source + ".ogg");
        var audio = o.Get("audio");
        if (audio != null)
        {
            // Loading the clip serves only as a format check; the file is then copied as it is,
            // without re-encoding.
            if (Pelorin.Engine.AudioClip.FromOggFile(audio) == null) throw new InvalidDataException(audio + " is not an Ogg Vorbis file");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(ogg))!);
            File.Copy(audio, ogg, overwrite: true);
        }
        else
        {
            Encoder.EncodeOgg(ogg, Synth.Render(song.ForSynth(), notes), Synth.Rate);
        }
        WriteCover(assets, source + ".png", song.Seed);
        var data = Catalogue.Read(PresetPath(assets));
        var level = ToLevel(song, notes, o.Get("cover-host") ?? DefaultCoverHost);
        // Replacing in place keeps the song's position in the catalogue; a new id goes to the end.
        int at = data.levels.FindIndex(l => l.id == id);
        if (at >= 0) data.levels[at] = level;
        else data.levels.Add(level);
        Catalogue.Write(PresetPath(assets), data);
        Console.WriteLine($"{source}: {notes.Count} notes ({map} mapping), {bpm} bpm, song {id} of {data.levels.Count}");
        return 0;
    }

    /// <summary>The card's difficulty, 0 (EASY) to 3 (INSANE); MEDIUM when not given.</summary>
    private static int Complexity(Options o)
    {
        int c = o.Int("complexity") ?? 1;
        if (c is < 0 or > 3) throw new ArgumentException("--complexity must be 0 (EASY), 1 (MEDIUM), 2 (HARD) or 3 (INSANE)");
        return c;
    }

    private static int ExportMidi(Options o)
    {
        var source = o.Positional(0, "SOURCE");
        var outPath = o.Positional(1, "OUT.mid");
        // The match is exact and case-sensitive, and the first song with that source wins.
        var level = Catalogue.Read(PresetPath(o.Assets)).levels.FirstOrDefault(l => l.source == source)
                    ?? throw new ArgumentException("no song with source " + source);
        File.WriteAllBytes(outPath, MidiChart.ToMidi(level.notes, level.bpm));
        Console.WriteLine($"{outPath}: {level.notes.Count} notes");
        return 0;
    }

    /// <summary>
    /// Builds the tree from the assets folder. New cover addresses go into the loaded copy and the
    /// published presets.json, not back into the assets.
    /// </summary>
    private static int Publish(Options o)
    {
        var outDir = o.Positional(0, "OUT_DIR");
        var assets = o.Assets;
        var data = Catalogue.Read(PresetPath(assets));
        if (o.Get("cover-host") is { } host)
        {
            if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath.Trim('/').Length > 0
                || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
                throw new ArgumentException("--cover-host must be an http(s) host without a path, e.g. http://127.0.0.1:8080");
            // The covers this tree serves, at the address the game will fetch them from.
            foreach (var l in data.levels)
                if (ContentNames.GetFileName(l.cover) is { } file) l.cover = host.TrimEnd('/') + CoverPath + file;
        }
        var config = Path.Combine(outDir, "ios", "files", "glenstride", "DEV", "v2", "presets.json");
        Catalogue.Write(config, data);
        var tracks = Path.Combine(outDir, "shared", "files", "glenstride", "tracks");
        var covers = Path.Combine(outDir, "covers");
        Directory.CreateDirectory(tracks);
        Directory.CreateDirectory(covers);
        // Starts at one for presets.json, written above; a song with music, pack and cover then
        // adds three.
        int files = 1;
        foreach (var l in data.levels)
        {
            // Catalogue text is used here to build paths, so an entry with directories in its
            // source is skipped. It stays in the published catalogue, and the other songs go on.
            if (!ContentNames.IsSafeFileName(l.source))
            {
                Console.Error.WriteLine($"song {l.id}: source '{l.source}' is not a plain file name; its files are not published");
                continue;
            }
            foreach (var ext in new[] { ".ogg", ".zip" })
            {
                var src = Path.Combine(assets, "Audio", l.source + ext);
                // A missing file is no error, since songs without a pack have no .zip.
                if (!File.Exists(src)) continue;
                File.Copy(src, Path.Combine(tracks, l.source + ext), overwrite: true);
                files++;
            }
            var cover = ContentNames.GetFileName(l.cover);
            var coverSrc = cover == null ? null : Path.Combine(assets, "Cover", cover);
            if (coverSrc != null && File.Exists(coverSrc))
            {
                File.Copy(coverSrc, Path.Combine(covers, cover!), overwrite: true);
                files++;
            }
        }
        Console.WriteLine($"{outDir}: {files} files for {data.levels.Count} songs");
        return 0;
    }

    /// <summary>
    /// Splits arguments into "--name value" pairs and positionals, which may be mixed freely:
    /// "a.mid --id 9 b" gives id 9 and positionals "a.mid" and "b".
    /// </summary>
    private sealed class Options
    {
        private readonly Dictionary<string, string> _named = new();
        private readonly List<string> _positional = new();

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i].StartsWith("--", StringComparison.Ordinal))
                {
                    if (i + 1 >= args.Length) throw new ArgumentException(args[i] + " needs a value");
                    // The next argument is taken as the value whatever it looks like, so there are
                    // no bare switches. A repeated option keeps its last value.
                    o._named[args[i][2..]] = args[++i];
                }
                else
                {
                    o._positional.Add(args[i]);
                }
            }
            return o;
        }

        public string? Get(string name) => _named.TryGetValue(name, out var v) ? v : null;

        /// <summary>
        /// Null means the option was not given; text that is no integer, or one out of range,
        /// throws and reaches Main's handler.
        /// </summary>
        public int? Int(string name) => Get(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : null;

        public string Positional(int i, string what) =>
            i < _positional.Count ? _positional[i] : throw new ArgumentException(what + " is required");

        /// <summary>
        /// Without --assets each read searches the disk again, so commands that need it repeatedly
        /// keep it in a local.
        /// </summary>
        public string Assets => Get("assets") ?? FindAssets();

        /// <summary>
        /// Climbs from the working directory to the first folder holding the solution file. The
        /// assets folder itself is not checked for existence.
        /// </summary>
        private static string FindAssets()
        {
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pelorin.sln"))) return Path.Combine(dir.FullName, "assets");
            throw new ArgumentException("not inside the repository; pass --assets DIR");
        }
    }
}
