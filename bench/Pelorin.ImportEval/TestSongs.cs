/*
 * Builds the benchmark's songs in memory, each from a tempo map and a pattern function that adds
 * the notes of one beat. Make turns the map into seconds to decide how many beats fit, calls the
 * pattern for each beat in order with one seeded random generator, writes the result as MIDI bytes
 * and reads them back. The order of random draws within a pattern is part of the song: adding,
 * removing or moving a draw changes the notes after it.
 */
using Pelorin.Content;

namespace Pelorin.ImportEval;

/// <summary>One test song: a MIDI file written here, its tempo map and whether it was used to tune the detector.</summary>
public sealed record TestSong(string Name, string Kind, bool Steady, bool Tuning, double Seconds, MidiFile Midi, byte[] Bytes);

/// <summary>Writes the test songs as MIDI files: drums, piano and mixes, at steady and changing tempos, 30 to
/// 240 s. Deterministic (fixed seeds), so every run measures the same songs.</summary>
public static class TestSongs
{
    private const int Division = 480;

    /// <summary>
    /// A name is both the cache file name and the random seed, so renaming a song changes its
    /// notes. The benchmark's long-song modes need an entry of at least 240 s, and its debug mode
    /// looks for drums-120 by default.
    /// </summary>
    public static List<TestSong> All() => new()
    {
        Make("drums-120", "drums", true, true, 60, Bpm(120), Drums),
        Make("piano-96", "piano", true, true, 90, Bpm(96), Piano),
        Make("mix-128", "mix", true, true, 120, Bpm(128), Mix),
        Make("drums-ramp-100-140", "drums", false, true, 60, Ramp(100, 140, 60), Drums),
        Make("piano-steps-84-112-92", "piano", false, true, 75, Steps((0, 84), (40, 112), (96, 92)), Piano),
        // Held out of the tuning:
        Make("mix-140-long", "mix", true, false, 240, Bpm(140), Mix),
        Make("breaks-174", "drums", true, false, 45, Bpm(174), Breaks),
        Make("waltz-108", "piano", true, false, 40, Bpm(108), Waltz),
        Make("ballad-72", "piano", true, false, 150, Bpm(72), Ballad),
        Make("mix-syncopated-slowing-118-96", "mix", false, false, 100, Ramp(118, 96, 100), Syncopated),
    };

    private delegate void Pattern(List<MidiNote> notes, int beat, Random rng);

    /// <summary>
    /// One tempo event at tick 0, in microseconds per quarter note: 128 bpm gives 468750. The beat
    /// count passed in is ignored.
    /// </summary>
    private static Func<int, List<(long, int)>> Bpm(double bpm) => _ => new() { (0, (int)Math.Round(60e6 / bpm)) };

    /// <summary>A tempo change on every beat, from one tempo to the other over the song.</summary>
    private static Func<int, List<(long, int)>> Ramp(double from, double to, double seconds) => _ =>
    {
        // Beats at the average tempo: 100 to 140 over 60 s gives 120, with 120 bpm reached at beat
        // 60. Later beats keep the final tempo.
        int beats = (int)(seconds * (from + to) / 2 / 60);
        var map = new List<(long, int)>();
        for (int b = 0; b <= beats; b++) map.Add((b * (long)Division, (int)Math.Round(60e6 / (from + (to - from) * b / (double)beats))));
        return map;
    };

    /// <summary>
    /// Steps are placed by beat, not by time: 40 beats at 84 bpm put the change to 112 at about
    /// 28.6 s.
    /// </summary>
    private static Func<int, List<(long, int)>> Steps(params (int beat, double bpm)[] steps) => _ =>
        steps.Select(s => (s.beat * (long)Division, (int)Math.Round(60e6 / s.bpm))).ToList();

    private static TestSong Make(string name, string kind, bool steady, bool tuning, double seconds, Func<int, List<(long, int)>> tempo, Pattern pattern)
    {
        // The seed is computed by hand because string.GetHashCode differs from one process to the
        // next in .NET, which would give new songs on every run.
        var rng = new Random(name.Aggregate(17, (h, c) => h * 31 + c));
        // Enough beats for the length at the fastest tempo; the notes are cut at the length.
        var map = tempo(2000);
        // Holds only the tempo map, to turn ticks into seconds before any notes exist.
        var probe = new MidiFile { Division = Division };
        probe.Tempos.AddRange(map);
        // At 120 bpm and 60 s the loop runs beats 2 to 116, so notes start at 1.0 s and the last
        // beat ends before 59 s, leaving room for the sound to die away.
        var notes = new List<MidiNote>();
        // Two beats of count-in silence, then the pattern until the length.
        for (int beat = 2; probe.Seconds((beat + 1) * (long)Division) < seconds - 1; beat++) pattern(notes, beat, rng);
        var bytes = MidiFile.Write(notes, map.Where(t => probe.Seconds(t.Item1) <= seconds + 2), Division);
        // Reading the bytes back makes the ground truth what the file really holds, after rounding
        // to ticks.
        var midi = MidiFile.Read(bytes);
        return new TestSong(name, kind, steady, tuning, seconds, midi, bytes);
    }

    /// <summary>
    /// Offset and length are in beats: beat 11, offset 0.25 and length 0.5 give ticks 5400 to 5640.
    /// </summary>
    private static MidiNote Note(int ch, int key, int vel, int beat, double offset, double length) =>
        new(0, ch, key, vel, (long)((beat + offset) * Division), (long)((beat + offset + length) * Division));

    /// <summary>
    /// Both ends are included; Random.Next leaves out its upper bound, hence the + 1.
    /// </summary>
    private static int V(Random rng, int lo, int hi) => rng.Next(lo, hi + 1);

    /// <summary>
    /// Channel 9, counted from zero, is General MIDI percussion: 36 is the kick, 38 the snare, 42
    /// the closed hi-hat and 49 a crash. The hi-hat gives an onset on every half beat.
    /// </summary>
    private static void Drums(List<MidiNote> n, int beat, Random rng)
    {
        int inBar = beat % 4;
        if (inBar is 0 or 2) n.Add(Note(9, 36, V(rng, 100, 120), beat, 0, 0.2));
        if (inBar is 1 or 3) n.Add(Note(9, 38, V(rng, 90, 115), beat, 0, 0.2));
        n.Add(Note(9, 42, V(rng, 60, 85), beat, 0, 0.1));
        n.Add(Note(9, 42, V(rng, 50, 75), beat, 0.5, 0.1));
        if (inBar == 2 && rng.Next(3) == 0) n.Add(Note(9, 36, V(rng, 80, 100), beat, 0.75, 0.2));
        if (beat % 16 == 0) n.Add(Note(9, 49, 110, beat, 0, 1));
    }

    /// <summary>
    /// Semitone steps of a major scale, octave included, added to a base key to pick melody notes.
    /// </summary>
    private static readonly int[] Scale = { 0, 2, 4, 5, 7, 9, 11, 12 };

    private static void Piano(List<MidiNote> n, int beat, Random rng)
    {
        int bar = beat / 4, root = 48 + new[] { 0, 5, 7, 3 }[bar % 4];
        if (beat % 2 == 0)
            foreach (var k in new[] { 0, 4, 7 }) n.Add(Note(0, root + k, V(rng, 70, 95), beat, 0, 1.8));
        // The note on the beat is certain; the one on the half beat comes two times in three.
        for (int e = 0; e < 2; e++)
            if (e == 0 || rng.Next(3) != 0)
                n.Add(Note(0, 72 + Scale[rng.Next(Scale.Length)], V(rng, 60, 110), beat, e * 0.5, 0.45));
    }

    /// <summary>
    /// Bass and chords fall where the hi-hat already plays, so they change the sound but add no
    /// onset times to those of Drums.
    /// </summary>
    private static void Mix(List<MidiNote> n, int beat, Random rng)
    {
        Drums(n, beat, rng);
        int bar = beat / 4, root = 40 + new[] { 0, 5, 7, 3 }[bar % 4];
        n.Add(Note(1, root, V(rng, 85, 105), beat, 0, 0.45));
        if (beat % 2 == 1) foreach (var k in new[] { 12, 16, 19 }) n.Add(Note(0, root + 12 + k, V(rng, 55, 80), beat, 0.5, 0.4));
    }

    private static void Breaks(List<MidiNote> n, int beat, Random rng)
    {
        int inBar = beat % 4;
        if (inBar == 0) n.Add(Note(9, 36, 115, beat, 0, 0.2));
        if (inBar == 1 || inBar == 3) n.Add(Note(9, 38, V(rng, 100, 120), beat, 0, 0.2));
        if (inBar == 2) n.Add(Note(9, 36, 105, beat, 0.5, 0.2));
        n.Add(Note(9, 42, V(rng, 55, 80), beat, 0, 0.1));
        // The half beat is filled only about every other time, except on the third beat, where the
        // kick is moved there.
        if (rng.Next(2) == 0) n.Add(Note(9, 42, V(rng, 45, 70), beat, 0.5, 0.1));
        if (beat % 8 == 0) n.Add(Note(1, 38 + rng.Next(5), 100, beat, 0, 1.5));
    }

    /// <summary>
    /// Bars of three beats, with every onset on a beat: bass on the first, chords on the other two.
    /// </summary>
    private static void Waltz(List<MidiNote> n, int beat, Random rng)
    {
        int inBar = beat % 3, bar = beat / 3, root = 43 + new[] { 0, 7, 5, 7 }[bar % 4];
        if (inBar == 0) n.Add(Note(0, root, V(rng, 90, 110), beat, 0, 0.9));
        else foreach (var k in new[] { 12, 16, 19 }) n.Add(Note(0, root + k, V(rng, 60, 75), beat, 0, 0.6));
        if (inBar == 0 || rng.Next(2) == 0) n.Add(Note(0, 74 + Scale[rng.Next(Scale.Length)], V(rng, 75, 105), beat, 0, 0.9));
    }

    /// <summary>
    /// The sparsest pattern: nothing falls between beats, and a beat after the first of the bar is
    /// left empty one time in four.
    /// </summary>
    private static void Ballad(List<MidiNote> n, int beat, Random rng)
    {
        int bar = beat / 4, root = 45 + new[] { 0, 8, 3, 10 }[bar % 4];
        if (beat % 4 == 0) foreach (var k in new[] { 0, 7, 12, 16 }) n.Add(Note(0, root + k, V(rng, 65, 85), beat, 0, 3.5));
        if (beat % 4 != 0 && rng.Next(4) != 0) n.Add(Note(0, 69 + Scale[rng.Next(Scale.Length)], V(rng, 70, 100), beat, 0, 0.95));
    }

    /// <summary>
    /// Much of the accent lies off the beat: the hi-hat plays only on half beats, and the second
    /// beat adds a kick at 0.5 and bass at 0.75.
    /// </summary>
    private static void Syncopated(List<MidiNote> n, int beat, Random rng)
    {
        int inBar = beat % 4;
        if (inBar == 0) n.Add(Note(9, 36, 115, beat, 0, 0.2));
        if (inBar == 1) n.Add(Note(9, 36, 100, beat, 0.5, 0.2));
        if (inBar is 1 or 3) n.Add(Note(9, 38, V(rng, 95, 115), beat, 0, 0.2));
        n.Add(Note(9, 42, V(rng, 50, 70), beat, 0.5, 0.1));
        int bar = beat / 4, root = 45 + new[] { 0, 3, 5, 7 }[bar % 4];
        if (inBar is 0 or 2) n.Add(Note(1, root, 95, beat, 0, 0.3));
        if (inBar == 1) n.Add(Note(1, root, 85, beat, 0.75, 0.2));
        if (inBar == 3 && rng.Next(2) == 0) n.Add(Note(0, 72 + Scale[rng.Next(Scale.Length)], 90, beat, 0.25, 0.5));
    }
}
