/*
 * Runs one of the benchmark modes chosen by the first argument and prints its results to the
 * console. The eval and debug modes render each test song through a cache in the work folder,
 * decode it to mono, analyse it, and compare the detected onsets with the times read from the
 * song's own MIDI data. The speed mode times the same steps on one long song, and menu-frames runs
 * the real game with frame hooks while that song is imported. The methods share no fields: what
 * passes between runs is the rendered files in the work folder. Each mode's return value becomes
 * the process exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Pelorin.Content;
using Pelorin.ContentTool;
using Pelorin.Engine;
using Pelorin.Import;
using Pelorin;

namespace Pelorin.ImportEval;

/// <summary>Measures the audio import against ground truth and prints Markdown tables:
///   eval [--work DIR] [--assets DIR]: the test songs (MIDI files written here, synthesised and encoded to Ogg as
///       the content tool's render-midi does), onset precision, recall and F within 50 ms of the MIDI's note
///       onsets, tempo error on steady songs, beat phase; then the packaged songs against their charts;
///   speed [--runs N]: a four-minute song analysed and charted on one core (decoding timed apart).</summary>
public static class Program
{
    /// <summary>
    /// Seconds allowed on either side of a true onset, bounds included, so the matching window is
    /// 100 ms wide. Score and Debug both use it.
    /// </summary>
    public const double Tolerance = 0.05;

    /// <summary>
    /// The mode is whatever stands first, so "eval" is assumed only when there are no arguments at
    /// all; a command line that starts with an option prints the usage and returns 2.
    /// </summary>
    public static int Main(string[] args)
    {
        // Set for this thread and for threads started later, so that numbers in the tables have a
        // decimal point under any system locale.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string mode = args.Length > 0 ? args[0] : "eval";
        // Takes the argument after the first occurrence of the name. A missing option, or one that
        // ends the line, gives null, which lets the ?? at the call supply the default.
        string? Opt(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
        var work = Opt("--work") ?? Path.Combine(Path.GetTempPath(), "pelorin-import-eval");
        Directory.CreateDirectory(work);
        // FindAssets is evaluated only in the eval arm and only without --assets, so the other
        // modes run outside the source tree too.
        return mode switch
        {
            "eval" => Eval(work, Opt("--assets") ?? FindAssets()),
            "menu-frames" => MenuFrames(work),
            "debug" => Debug(work, Opt("--song") ?? "drums-120"),
            "speed" => Speed(work, int.Parse(Opt("--runs") ?? "7", CultureInfo.InvariantCulture)),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Pelorin.ImportEval eval [--work DIR] [--assets DIR] | speed [--runs N]");
        return 2;
    }

    /// <summary>
    /// Climbs from the program's own folder, not the current directory, to the first parent that
    /// holds the solution file.
    /// </summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelorin.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("pass --assets DIR");
    }

    /// <summary>The Ogg file of a test song, made once (the synthesiser and the encoder are deterministic).</summary>
    private static string Render(TestSong song, string work)
    {
        var ogg = Path.Combine(work, song.Name + ".ogg");
        var mid = Path.Combine(work, song.Name + ".mid");
        // The MIDI bytes are the cache key: a song whose notes or tempos change is rendered again.
        // They say nothing of the synthesiser or the encoder, so empty the work folder after
        // changing either.
        if (File.Exists(ogg) && File.Exists(mid) && File.ReadAllBytes(mid).AsSpan().SequenceEqual(song.Bytes)) return ogg;
        File.WriteAllBytes(mid, song.Bytes);
        Encoder.EncodeOgg(ogg, Synth.RenderMidi(song.Midi), Synth.Rate);
        return ogg;
    }

    private static float[] Mono(string path)
    {
        using var fs = File.OpenRead(path);
        var (samples, channels, rate) = AudioDecoder.Decode(fs);
        return AudioAnalyser.ToMono(samples, channels, rate);
    }

    private static int Eval(string work, string assets)
    {
        var songs = TestSongs.All();
        Console.WriteLine("| song | kind | tempo | length | set | onsets | precision | recall | F | tempo found | tempo error | beat phase |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        // Keyed by TestSong.Tuning, to keep the songs the detector was tuned on out of the
        // held-out mean.
        var byTuning = new Dictionary<bool, List<(double p, double r, double f)>> { [true] = new(), [false] = new() };
        foreach (var song in songs)
        {
            var a = AudioAnalyser.Analyse(Mono(Render(song, work)));
            var truth = GroundTruth(song.Midi);
            var (p, r, f) = Score(a.Onsets.Select(o => o.Time).ToList(), truth);
            byTuning[song.Tuning].Add((p, r, f));
            // MIDI gives tempo as microseconds per quarter note, so 500000 becomes 60e6 / 500000 =
            // 120 bpm.
            double gtTempo = 60e6 / song.Midi.Tempos[0].usPerQuarter;
            var gtBeats = Beats(song.Midi, song.Seconds);
            string tempoText = song.Steady ? $"{gtTempo:0.#}" : $"{60e6 / song.Midi.Tempos[0].usPerQuarter:0}→{60e6 / song.Midi.Tempos[^1].usPerQuarter:0}";
            // A single found tempo has no one true value to be compared with when the song's tempo
            // changes, so no error is given for those songs.
            string err = song.Steady ? $"{100 * Math.Abs(a.Tempo - gtTempo) / gtTempo:0.00} %" : "(changing)";
            Console.WriteLine($"| {song.Name} | {song.Kind} | {tempoText} | {song.Seconds:0} s | {(song.Tuning ? "tuning" : "held out")} | {truth.Count} | {p:0.000} | {r:0.000} | {f:0.000} | {a.Tempo:0.0} | {err} | {Phase(a.Beats, gtBeats) * 1000:0} ms |");
        }
        foreach (var set in new[] { true, false })
        {
            // Each song weighs the same in the mean, however many onsets it has.
            var l = byTuning[set];
            Console.WriteLine($"| **mean, {(set ? "tuning" : "held out")}** | | | | | | {l.Average(x => x.p):0.000} | {l.Average(x => x.r):0.000} | {l.Average(x => x.f):0.000} | | | |");
        }

        Console.WriteLine();
        Console.WriteLine("| packaged song | chart bpm | chart notes | precision | recall | F | F, all synthesised notes | tempo found | tempo error | beat phase |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        var catalogue = CatalogueRecords.ParseCatalogue(File.ReadAllText(Path.Combine(assets, "Preset", "Preset.json")));
        foreach (var level in catalogue.levels)
        {
            var ogg = Path.Combine(assets, "Audio", level.source + ".ogg");
            if (!File.Exists(ogg)) continue;
            var a = AudioAnalyser.Analyse(Mono(ogg));
            double tick = Chart.TickSeconds(level.bpm);
            // Notes that share a tick give the same time, and Distinct makes one onset of them.
            // The list must not be empty, since its last entry bounds the beat grid below.
            var truth = level.notes.Where(n => n.midi <= 2).Select(n => n.ticks * tick).Distinct().OrderBy(t => t).ToList();
            var (p, r, f) = Score(a.Onsets.Select(o => o.Time).ToList(), truth);
            var gtBeats = new List<double>();
            // The beat grid starts at zero and keeps one tempo, as the chart's single bpm implies.
            for (double t = 0; t < truth[^1]; t += 60.0 / level.bpm) gtBeats.Add(t);
            // The music also has what the synthesiser plays on its own: a kick on every beat from the third and
            // bass on every beat and half beat, to the last beat but one.
            double beat = 60.0 / level.bpm, length = Math.Max(Songs.Packaged.First(s => s.Id == level.id).Seconds, level.notes[^1].ticks * tick + 2.0);
            var all = new List<double>(truth);
            // At 120 bpm and 60 s there are 120 beats, so b runs from 2 to 118 and adds times from
            // 1.0 and 1.25 up to 59.0 and 59.25.
            for (int b = 2; b < (int)(length / beat) - 1; b++) all.AddRange(new[] { b * beat, b * beat + beat / 2 });
            // A chart note that falls on a kick or bass time is one audible onset, so times within
            // 30 ms of the last kept one are dropped, by the same rule as in GroundTruth.
            all = all.OrderBy(t => t).Aggregate(new List<double>(), (l, t) => { if (l.Count == 0 || t - l[^1] > 0.03) l.Add(t); return l; });
            // Against the chart alone, a correctly detected kick or bass note counts as false and
            // lowers precision; this second F takes them as true.
            var (_, _, fAll) = Score(a.Onsets.Select(o => o.Time).ToList(), all);
            Console.WriteLine($"| {level.name} | {level.bpm} | {truth.Count} | {p:0.000} | {r:0.000} | {f:0.000} | {fAll:0.000} | {a.Tempo:0.0} | {100 * Math.Abs(a.Tempo - level.bpm) / level.bpm:0.00} % | {Phase(a.Beats, gtBeats) * 1000:0} ms |");
        }
        return 0;
    }

    /// <summary>The MIDI's note onsets, notes within 30 ms of each other counted once.</summary>
    public static List<double> GroundTruth(MidiFile midi)
    {
        var times = midi.Notes.Select(n => midi.Seconds(n.StartTick)).OrderBy(t => t).ToList();
        var merged = new List<double>();
        // Compares with the last onset kept, not with the previous note: times of 0, 20 and 40 ms
        // leave 0 and 40.
        foreach (var t in times) if (merged.Count == 0 || t - merged[^1] > 0.03) merged.Add(t);
        return merged;
    }

    /// <summary>
    /// Steps one quarter note at a time through the tempo map, so the beats spread or close up as
    /// the tempo changes. They include the silent count-in and a beat exactly at the end.
    /// </summary>
    private static List<double> Beats(MidiFile midi, double seconds)
    {
        var beats = new List<double>();
        for (long tick = 0; ; tick += midi.Division)
        {
            double s = midi.Seconds(tick);
            if (s > seconds) break;
            beats.Add(s);
        }
        return beats;
    }

    /// <summary>Precision, recall and F: each true onset matched to the nearest unmatched detection within the
    /// tolerance, in time order.</summary>
    public static (double p, double r, double f) Score(List<double> found, List<double> truth)
    {
        // Both lists must be in ascending order. The index j only moves forward, because a
        // detection too early for one true onset is too early for all later ones.
        int hits = 0, j = 0;
        var used = new bool[found.Count];
        foreach (var t in truth)
        {
            while (j < found.Count && found[j] < t - Tolerance) j++;
            // The choice is greedy. With true onsets 1.00 and 1.04 and one detection at 1.03, the
            // first takes it and the second is missed: precision 1, recall 0.5, F 0.667. On a tie
            // the earlier detection wins.
            int best = -1;
            for (int k = j; k < found.Count && found[k] <= t + Tolerance; k++)
                if (!used[k] && (best < 0 || Math.Abs(found[k] - t) < Math.Abs(found[best] - t))) best = k;
            if (best >= 0)
            {
                // A detection can serve one true onset only, so a burst of detections round a
                // single note costs precision.
                used[best] = true;
                hits++;
            }
        }
        // An empty list, or no hits at all, scores 0 instead of dividing by zero.
        double p = found.Count > 0 ? hits / (double)found.Count : 0, r = truth.Count > 0 ? hits / (double)truth.Count : 0;
        return (p, r, p + r > 0 ? 2 * p * r / (p + r) : 0);
    }

    /// <summary>The median distance of the found beats (those within the true beats' span) to the nearest true beat.</summary>
    private static double Phase(IReadOnlyList<double> found, List<double> truth)
    {
        // Only found beats are measured, so a tracker that runs at half the tempo can still show a
        // phase near 0; the tempo error column reveals that case.
        if (found.Count == 0 || truth.Count == 0) return double.NaN;
        var d = new List<double>();
        foreach (var b in found)
        {
            if (b < truth[0] || b > truth[^1]) continue;
            int i = truth.BinarySearch(b);
            // A miss returns the complement of the index of the next larger beat. For true beats
            // 0, 0.5 and 1.0 and a found beat at 0.6, i becomes 2, the distances are 0.4 and 0.1,
            // and 0.1 is kept.
            if (i < 0) i = ~i;
            double near = double.MaxValue;
            if (i < truth.Count) near = Math.Abs(truth[i] - b);
            if (i > 0) near = Math.Min(near, Math.Abs(b - truth[i - 1]));
            d.Add(near);
        }
        d.Sort();
        return d.Count > 0 ? d[d.Count / 2] : double.NaN;
    }

    /// <summary>The menu in the window (under Xvfb here) while a four-minute song is dropped on it and imported:
    /// the longest frame (start to start) while the import runs, and the frame that shows its card.</summary>
    private static int MenuFrames(string work)
    {
        var song = TestSongs.All().First(s => s.Seconds >= 240);
        var ogg = Render(song, work);
        // The process id gives each run its own data folder, and a leftover with the same id is
        // removed, so no earlier import is found there.
        var data = Path.Combine(work, "menu-frames-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var script = Path.Combine(work, "menu-frames.txt");
        File.WriteAllText(script, $"3.0 drop {ogg}\n");
        var options = GameOptions.Parse(new[] { "--scene", "MainScene", "--data-dir", data, "--frames", "900", "--input", script }, out var error)
                      ?? throw new InvalidOperationException(error);
        var during = new List<double>();
        var frameWork = new List<double>();
        long begin = 0;
        double after = 0;
        long last = 0;
        bool wasBusy = false;
        int code = PelorinGame.Run(options, beforeRun: (rt, host) =>
        {
            // The hooks already installed are kept and called from the new ones, so the host goes
            // on working as before. Their time falls inside the measured work.
            var previous = host.AfterFrame;
            var before = host.BeforeFrame;
            host.BeforeFrame = r =>
            {
                begin = Stopwatch.GetTimestamp();
                before?.Invoke(r);
            };
            host.AfterFrame = r =>
            {
                previous?.Invoke(r);
                long now = Stopwatch.GetTimestamp();
                if (ImportQueue.For(r).Busy) frameWork.Add((now - begin) * 1000.0 / Stopwatch.Frequency);
                // Measured from the end of one frame to the end of the next, so it includes any
                // waiting between frames, which frameWork leaves out. The first frame has no
                // predecessor and gives 0.
                double ms = last == 0 ? 0 : (now - last) * 1000.0 / Stopwatch.Frequency;
                last = now;
                var queue = ImportQueue.For(r);
                bool busy = queue.Busy;
                if (busy) during.Add(ms);
                else if (wasBusy) after = ms;
                wasBusy = busy;
            };
        });
        // Printed before the sort below, while the times are still in the order they happened.
        Console.WriteLine("frames while importing, in order (ms): " + string.Join(" ", during.Select(d => d.ToString("0.0", CultureInfo.InvariantCulture))));
        Console.WriteLine($"GC: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
        Console.WriteLine("their work, from input to the frame's end (ms): " + string.Join(" ", frameWork.Select(d => d.ToString("0.0", CultureInfo.InvariantCulture))));
        // Sorted for the median and the longest. Both lists need an entry, so the import must have
        // been seen busy at the end of at least one frame.
        during.Sort();
        frameWork.Sort();
        Console.WriteLine($"work: median {frameWork[frameWork.Count / 2]:0.0} ms, longest {frameWork[^1]:0.0} ms");
        Console.WriteLine($"exit {code}; frames while importing: {during.Count}, median {during[during.Count / 2]:0.0} ms, longest {during[^1]:0.0} ms; the frame the import ended in: {after:0.0} ms");
        return 0;
    }

    private static int Debug(string work, string name)
    {
        var song = TestSongs.All().First(s => s.Name == name);
        var a = AudioAnalyser.Analyse(Mono(Render(song, work)));
        var truth = GroundTruth(song.Midi);
        foreach (var o in a.Onsets)
        {
            // Asks only whether any true onset is near. A second detection of the same note is
            // therefore not listed here, although Score counts it against precision.
            double near = truth.MinBy(t => Math.Abs(t - o.Time));
            if (Math.Abs(near - o.Time) > Tolerance) Console.WriteLine($"false {o.Time:0.000} strength {o.Strength:0.00} nearest truth {near:0.000}");
        }
        foreach (var t in truth)
            if (!a.Onsets.Any(o => Math.Abs(o.Time - t) <= Tolerance)) Console.WriteLine($"missed {t:0.000}");
        // Signed distance from each true onset to its nearest detection, positive when detected
        // late: 1.010 for 1.000 gives 10 ms. NaN stands in for onsets with no detection, because
        // MinBy throws on an empty sequence of doubles, and is filtered out afterwards.
        var offsets = truth.Select(t => a.Onsets.Select(o => o.Time - t).Where(d => Math.Abs(d) <= Tolerance).DefaultIfEmpty(double.NaN).MinBy(Math.Abs)).Where(d => !double.IsNaN(d)).OrderBy(d => d).ToList();
        Console.WriteLine($"offset median {offsets[offsets.Count / 2] * 1000:0.0} ms, p10 {offsets[offsets.Count / 10] * 1000:0.0}, p90 {offsets[offsets.Count * 9 / 10] * 1000:0.0}");
        return 0;
    }

    private static int Speed(string work, int runs)
    {
        // One core: the process is pinned to the first CPU and the analysis is single-threaded.
        try
        {
            // The value is a bit mask, so 1 selects the first CPU. If the system refuses, the run
            // goes on unpinned.
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = 1;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
        }
        var song = TestSongs.All().First(s => s.Seconds >= 240);
        // Rendered before the loop, so synthesis and encoding are in none of the timings.
        var ogg = Render(song, work);
        var decode = new List<double>();
        var analyse = new List<double>();
        float[] mono = Array.Empty<float>();
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            mono = Mono(ogg);
            decode.Add(sw.Elapsed.TotalMilliseconds);
            // Restarted so that decoding stays out of the second figure, which covers analysis,
            // the choice of difficulty and charting together.
            sw.Restart();
            var a = AudioAnalyser.Analyse(mono);
            var notes = ChartMaker.Make(a, ChartMaker.SuggestDifficulty(a));
            analyse.Add(sw.Elapsed.TotalMilliseconds);
            // The stage breakdown runs after this round's times are stored, so it doesn't add to
            // them. The full analysis has just run, so the stages are timed with their code
            // already loaded.
            if (i == 0)
            {
                var w = Stopwatch.StartNew();
                var env = AudioAnalyser.Flux(mono);
                double tFlux = w.Elapsed.TotalMilliseconds;
                w.Restart();
                AudioAnalyser.PickOnsets(env);
                double tPick = w.Elapsed.TotalMilliseconds;
                w.Restart();
                // Stages feed each other: the flux envelope goes to peak picking and tempo, and
                // the tempo period goes to beat tracking.
                double period = AudioAnalyser.TempoPeriod(env.Total);
                double tTempo = w.Elapsed.TotalMilliseconds;
                w.Restart();
                AudioAnalyser.TrackBeats(env.Total, period);
                double tBeats = w.Elapsed.TotalMilliseconds;
                w.Restart();
                ChartMaker.Make(a, 2);
                Console.WriteLine($"stages: flux {tFlux:0} ms, peaks {tPick:0} ms, tempo {tTempo:0} ms, beats {tBeats:0} ms, chart {w.Elapsed.TotalMilliseconds:0} ms");
            }
            if (i == 0) Console.WriteLine($"{song.Name}: {mono.Length / (double)AudioAnalyser.Rate:0.0} s, {a.Onsets.Count} onsets, {notes.Count} notes");
        }
        // Sorting puts the median at runs / 2, index 3 of the default 7. At least one run is
        // needed.
        decode.Sort();
        analyse.Sort();
        Console.WriteLine($"decode (Ogg, 22.05 kHz mono): min {decode[0]:0} ms, median {decode[runs / 2]:0} ms, max {decode[^1]:0} ms");
        Console.WriteLine($"analyse + chart:             min {analyse[0]:0} ms, median {analyse[runs / 2]:0} ms, max {analyse[^1]:0} ms");
        return 0;
    }
}
