using Pelorin.Content;

namespace Pelorin.Import;

/// <summary>Turns an analysis into the notes the level generator reads, at a difficulty of 0 (EASY) to 3
/// (INSANE): a share of the onsets (the strongest, on beats first at the easier levels, never closer than the
/// level's shortest gap), lanes from where each onset sits in the spectrum, chords where onsets of several
/// bands coincide, a colour change on the first downbeat of each section and every eight bars, custom hit-sound
/// markers on strong downbeats, a hill (elevation markers) over the bar that opens a section, and the lead-in
/// of the packaged songs: nothing to land on before the first beat after two seconds.</summary>
public static class ChartMaker
{
    public const string TAG = nameof(ChartMaker);

    public static readonly string[] DifficultyNames = { "EASY", "MEDIUM", "HARD", "INSANE" };

    /// <summary>Notes a second each level aims for, and the shortest gap between two lines there.</summary>
    private static readonly double[] Density = { 1.1, 1.8, 2.6, 3.8 };
    private static readonly double[] MinGap = { 0.36, 0.23, 0.15, 0.1 };
    private static readonly double[] BeatBonus = { 1.0, 0.5, 0.25, 0.0 };

    /// <summary>The difficulty the song's own onsets suggest: their rate (at the hardest level's gap) with lane
    /// changes counted in.</summary>
    public static int SuggestDifficulty(SongAnalysis a)
    {
        var kept = Thin(a.Onsets, MinGap[3]);
        double span = Math.Max(10, a.Seconds - Chart.LeadInSeconds);
        double rate = kept.Count / span;
        int changes = 0;
        for (int i = 1; i < kept.Count; i++) if (Lane(kept[i].Pitch) != Lane(kept[i - 1].Pitch)) changes++;
        double changeShare = kept.Count > 1 ? changes / (double)(kept.Count - 1) : 0;
        double score = rate * (0.75 + 0.5 * changeShare);
        return score < 1.6 ? 0 : score < 2.6 ? 1 : score < 3.8 ? 2 : 3;
    }

    /// <summary>The chart's tempo: the analysis's, rounded (the level moves at it; notes keep their own times).</summary>
    public static int Bpm(SongAnalysis a) => a.Tempo is > 20 and < 400 ? (int)Math.Round(a.Tempo) : 120;

    public static List<CatalogueRecords.NoteData> Make(SongAnalysis a, int difficulty, int seed = 1)
    {
        difficulty = Math.Clamp(difficulty, 0, 3);
        int bpm = Bpm(a);
        double tick = Chart.TickSeconds(bpm);
        var notes = new List<CatalogueRecords.NoteData>();
        double start = a.Beats.FirstOrDefault(b => b >= Chart.LeadInSeconds - 0.02, Chart.LeadInSeconds);
        var playable = a.Onsets.Where(o => o.Time >= start - 0.03).ToList();
        if (playable.Count == 0) return notes;

        // The strongest onsets first (on-beat ones ahead at the easy levels), each kept when no kept one is nearer
        // than the level's gap, until the level's density is reached.
        int target = (int)Math.Ceiling(Density[difficulty] * Math.Max(5, a.Seconds - start));
        var chosen = new List<Onset>();
        var takenTimes = new SortedSet<double>();
        foreach (var o in playable.OrderByDescending(o => o.Strength * (1 + BeatBonus[difficulty] * OnBeat(a.Beats, o.Time))))
        {
            if (chosen.Count >= target) break;
            var near = takenTimes.GetViewBetween(o.Time - MinGap[difficulty] + 1e-6, o.Time + MinGap[difficulty] - 1e-6);
            if (near.Count > 0) continue;
            takenTimes.Add(o.Time);
            chosen.Add(o);
        }
        chosen.Sort((x, y) => x.Time.CompareTo(y.Time));

        // Lanes by where each onset sits among the song's onsets (thirds of its spread), changing by one lane at a
        // time between close lines; the first bar stays in the middle, as the packaged songs begin.
        var pitches = chosen.Select(o => o.Pitch).OrderBy(p => p).ToList();
        float third1 = pitches[pitches.Count / 3], third2 = pitches[Math.Min(pitches.Count - 1, pitches.Count * 2 / 3)];
        var rng = new Random(seed);
        int lane = 1;
        double lastTime = double.NegativeInfinity;
        double firstBarEnd = start + 4 * 60.0 / Math.Max(40, a.Tempo);
        var strengths = chosen.Select(o => o.Strength).OrderBy(s => s).ToList();
        float strong = strengths[(int)(strengths.Count * 0.85)], weak = strengths[(int)(strengths.Count * 0.2)];
        foreach (var o in chosen)
        {
            int want = o.Pitch < third1 ? 0 : o.Pitch < third2 ? 1 : 2;
            if (o.Time < firstBarEnd) want = 1;
            else if (want == lane && o.Time - lastTime < 0.6 && rng.Next(3) == 0) want = lane == 1 ? rng.Next(2) * 2 : 1;
            if (o.Time - lastTime < 0.3 && Math.Abs(want - lane) > 1) want = 1;
            lane = want;
            lastTime = o.Time;
            int ticks = (int)Math.Round(o.Time / tick);
            float v = o.Strength >= strong ? 0.95f
                : difficulty >= 2 && o.Strength <= weak && o.Time >= firstBarEnd ? (rng.Next(2) == 0 ? 0.55f : 0.62f)
                : 0.68f + 0.2f * Math.Clamp((o.Strength - weak) / Math.Max(1e-3f, strong - weak), 0, 1);
            notes.Add(Chart.Lane(ticks, lane, v, 24, bpm));
            // A chord: onsets in several bands at once give a second tile beside the first.
            if (o.Bands >= 2 && difficulty >= 1 && o.Time >= firstBarEnd)
                notes.Add(Chart.Lane(ticks, lane == 1 ? rng.Next(2) * 2 : 1, 0.7f, 24, bpm));
            // A decoy beside a tile now and then from HARD on.
            else if (difficulty >= 2 && o.Bands == 1 && rng.Next(6) == 0 && o.Time >= firstBarEnd)
                notes.Add(Chart.Lane(ticks, (lane + 1 + rng.Next(2)) % 3, rng.Next(2) == 0 ? 0.3f : 0.05f, 24, bpm));
        }
        for (int i = 0; i < notes.Count; i++) notes[i].time = (float)(notes[i].ticks * tick);
        AddMarkers(a, notes, bpm, start);
        return Chart.Sorted(Dedup(notes));
    }

    /// <summary>Colour changes, hit-sound markers and hills, each on the line of a lane note at or just after the
    /// bar's downbeat (a marker on a moment without a lane note would leave no trace).</summary>
    private static void AddMarkers(SongAnalysis a, List<CatalogueRecords.NoteData> notes, int bpm, double start)
    {
        if (a.Beats.Count < 4) return;
        var lines = notes.Select(n => n.ticks).Distinct().OrderBy(t => t).ToList();
        double tick = Chart.TickSeconds(bpm);
        int? LineNear(double seconds, double within)
        {
            int t = (int)Math.Round(seconds / tick);
            int i = lines.BinarySearch(t);
            if (i < 0) i = ~i;
            return i < lines.Count && (lines[i] - t) * tick <= within ? lines[i] : null;
        }
        var sections = new HashSet<int>(a.Sections);
        var markers = new List<CatalogueRecords.NoteData>();
        var hills = new HashSet<int>();
        for (int bar = 0; a.DownbeatPhase + bar * 4 < a.Beats.Count; bar++)
        {
            double down = a.Beats[a.DownbeatPhase + bar * 4];
            if (down < start) continue;
            double barLength = a.DownbeatPhase + bar * 4 + 4 < a.Beats.Count ? a.Beats[a.DownbeatPhase + bar * 4 + 4] - down : 4 * 60.0 / Math.Max(40, a.Tempo);
            if ((sections.Contains(bar) || bar % 8 == 0) && LineNear(down, barLength / 4) is { } colour)
                markers.Add(Chart.Marker(colour, Chart.ColourVelocity, bpm));
            if (bar % 2 == 1 && LineNear(down, barLength / 8) is { } sound)
                markers.Add(Chart.Sound(sound, bar / 2 % 5 + 1, bpm));
            // A hill over the bar that opens a section: opened on its first line, turned halfway, closed on its last.
            if (sections.Contains(bar) && !hills.Contains(bar - 1))
            {
                int first = (int)Math.Round(down / tick), last = (int)Math.Round((down + barLength) / tick);
                var inBar = lines.Where(t => t >= first && t < last).ToList();
                if (inBar.Count >= 3)
                {
                    hills.Add(bar);
                    markers.Add(Chart.Marker(inBar[0], Chart.HillVelocity, bpm));
                    markers.Add(Chart.Marker(inBar[inBar.Count / 2], Chart.TurnVelocity, bpm));
                    markers.Add(Chart.Marker(inBar[^1], Chart.HillVelocity, bpm));
                }
            }
        }
        notes.AddRange(markers);
    }

    /// <summary>One lane note per lane and moment (two onsets rounding to one tick).</summary>
    private static List<CatalogueRecords.NoteData> Dedup(List<CatalogueRecords.NoteData> notes)
    {
        var seen = new HashSet<(int, int, float)>();
        return notes.Where(n => seen.Add((n.ticks, n.midi, n.midi <= 2 ? 0 : n.velocity))).ToList();
    }

    private static int Lane(float pitch) => pitch < 0.4f ? 0 : pitch < 0.6f ? 1 : 2;

    /// <summary>1 for an onset on a beat, 0.5 on the half beat, 0 elsewhere.</summary>
    private static double OnBeat(IReadOnlyList<double> beats, double t)
    {
        if (beats.Count < 2) return 0;
        int lo = 0, hi = beats.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (beats[mid] <= t) lo = mid;
            else hi = mid - 1;
        }
        int next = Math.Min(beats.Count - 1, lo + 1);
        double period = next > lo ? beats[next] - beats[lo] : beats[1] - beats[0];
        double d = Math.Min(Math.Abs(t - beats[lo]), Math.Abs(beats[next] - t));
        if (d < 0.04) return 1;
        return Math.Abs(t - (beats[lo] + period / 2)) < 0.04 ? 0.5 : 0;
    }

    private static List<Onset> Thin(IReadOnlyList<Onset> onsets, double gap)
    {
        var kept = new List<Onset>();
        foreach (var o in onsets)
            if (kept.Count == 0 || o.Time - kept[^1].Time >= gap) kept.Add(o);
        return kept;
    }
}
