using Pelorin.Content;

namespace Pelorin.Import;

/// <summary>A MIDI file's notes as the charting sees audio: notes that start together (within 25 ms) are one
/// onset, its strength the loudest velocity, its place in the spectrum the pitch within the song's range (the
/// drum channel by instrument: kicks low, snares in the middle, cymbals high); beats and bars from the tempo
/// map, sections every eight bars.</summary>
public static class MidiAnalyser
{
    public const string TAG = nameof(MidiAnalyser);

    public const double Together = 0.025;

    public static SongAnalysis Analyse(MidiFile midi)
    {
        var notes = midi.Notes;
        if (notes.Count == 0) return new SongAnalysis();
        var melodic = notes.Where(n => n.Channel != 9).ToList();
        int lo = melodic.Count > 0 ? melodic.Min(n => n.Key) : 0, hi = melodic.Count > 0 ? melodic.Max(n => n.Key) : 127;
        var times = new TimeMap(midi);
        var onsets = new List<Onset>();
        double groupStart = double.NegativeInfinity;
        float strength = 0, pitchSum = 0;
        int count = 0, bandMask = 0;
        void Flush()
        {
            if (count == 0) return;
            int bands = (bandMask & 1) + ((bandMask >> 1) & 1) + ((bandMask >> 2) & 1);
            onsets.Add(new Onset(groupStart, strength, pitchSum / count, Math.Max(1, bands)));
            count = 0;
            strength = 0;
            pitchSum = 0;
            bandMask = 0;
        }
        double end = 0;
        foreach (var n in notes)
        {
            double t = times.Seconds(n.StartTick);
            end = Math.Max(end, times.Seconds(n.EndTick));
            if (t - groupStart > Together)
            {
                Flush();
                groupStart = t;
            }
            float pitch = n.Channel == 9 ? DrumPitch(n.Key) : hi == lo ? 0.5f : (n.Key - lo) / (float)(hi - lo);
            strength = Math.Max(strength, n.Velocity / 127f);
            pitchSum += pitch;
            count++;
            bandMask |= pitch < 0.34f ? 1 : pitch < 0.67f ? 2 : 4;
        }
        Flush();

        var beats = new List<double>();
        for (long tick = 0; ; tick += midi.Division)
        {
            double s = times.Seconds(tick);
            if (s > end + 0.5) break;
            beats.Add(s);
        }
        double tempo = 60e6 / (midi.Tempos.Count > 0 ? midi.Tempos[0].usPerQuarter : 500000);
        if (beats.Count >= 3)
        {
            var intervals = beats.Zip(beats.Skip(1), (a, b) => b - a).OrderBy(x => x).ToList();
            tempo = 60.0 / intervals[intervals.Count / 2];
        }
        var sections = new List<int>();
        for (int bar = 8; bar * 4 < beats.Count; bar += 8) sections.Add(bar);
        return new SongAnalysis { Seconds = end, Onsets = onsets, Beats = beats, Tempo = tempo, DownbeatPhase = 0, Sections = sections };
    }

    private static float DrumPitch(int key) => key switch
    {
        35 or 36 or 41 or 43 => 0.1f,              // kicks and low toms
        37 or 38 or 39 or 40 or 45 or 47 => 0.5f,  // snares, claps, middle toms
        _ => 0.9f,                                 // hats, cymbals, the rest
    };

    /// <summary>Ticks to seconds through the tempo map, in one pass for ascending ticks.</summary>
    private sealed class TimeMap
    {
        private readonly List<(long tick, double seconds, int us)> _points = new();
        private readonly int _division;

        public TimeMap(MidiFile midi)
        {
            _division = midi.Division;
            long last = 0;
            double s = 0;
            int us = 500000;
            _points.Add((0, 0, us));
            foreach (var (tick, tempo) in midi.Tempos)
            {
                s += (tick - last) * (us / 1e6) / _division;
                last = tick;
                us = tempo;
                if (_points[^1].tick == tick) _points[^1] = (tick, s, us);
                else _points.Add((tick, s, us));
            }
        }

        public double Seconds(long tick)
        {
            int lo = 0, hi = _points.Count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (_points[mid].tick <= tick) lo = mid;
                else hi = mid - 1;
            }
            var p = _points[lo];
            return p.seconds + (tick - p.tick) * (p.us / 1e6) / _division;
        }
    }
}
