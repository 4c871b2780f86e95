

namespace Pelorin.Content;

/// <summary>Turns a standard MIDI file into a chart. Two mappings:
/// chart — keys 60, 62, 64 (C4, D4, E4) are lanes 0, 1, 2, key 63 (D#4) a colour/elevation marker whose
/// velocity picks the kind (under 5: colour, 55: hill turn, else hill edge), keys 36 to 40 (C2 to E2)
/// custom hit sounds 1 to 5; a lane note's velocity picks its kind as the game reads it.
/// pitch — any melody (drum channel 10 left out): each note's pitch range third gives its lane, one note per
/// lane and moment, and a colour change every eight bars.</summary>
public static class MidiChart
{
    public static readonly int[] LaneKeys = { 60, 62, 64 };
    public const int MarkerKey = 63;
    public const int FirstSoundKey = 36;

    /// <summary>Every note is a chart key, and some are lanes.</summary>
    public static bool LooksLikeChart(MidiFile midi) =>
        midi.Notes.Any(n => Array.IndexOf(LaneKeys, n.Key) >= 0)
        && midi.Notes.All(n => Array.IndexOf(LaneKeys, n.Key) >= 0 || n.Key == MarkerKey || (n.Key >= FirstSoundKey && n.Key < FirstSoundKey + 5));

    public static List<CatalogueRecords.NoteData> Convert(MidiFile midi, bool chartMapping)
    {
        var notes = new List<CatalogueRecords.NoteData>();
        long Scale(long t) => (long)Math.Round(t * (double)Chart.TicksPerBeat / midi.Division);
        CatalogueRecords.NoteData Note(MidiNote n, int code, string name, float velocity) => new()
        {
            name = name,
            ticks = (int)Scale(n.StartTick),
            time = (float)midi.Seconds(n.StartTick),
            durationTicks = (int)Math.Max(1, Scale(n.EndTick) - Scale(n.StartTick)),
            velocity = velocity,
            midi = code,
        };

        if (chartMapping)
        {
            foreach (var n in midi.Notes)
            {
                int lane = Array.IndexOf(LaneKeys, n.Key);
                if (lane >= 0) notes.Add(Note(n, lane, Chart.LaneNames[lane], n.Velocity / 127f));
                else if (n.Key == MarkerKey) notes.Add(Note(n, Chart.ColourMarker, "D#4", n.Velocity / 127f));
                else if (n.Key >= FirstSoundKey && n.Key < FirstSoundKey + 5)
                    notes.Add(Note(n, Chart.SoundMarker, MidiFile.NoteName(n.Key), n.Velocity / 127f));
            }
            return Chart.Sorted(notes);
        }

        var melodic = midi.Notes.Where(n => n.Channel != 9).ToList();
        if (melodic.Count == 0) return notes;
        int lo = melodic.Min(n => n.Key), hi = melodic.Max(n => n.Key);
        var taken = new HashSet<(long, int)>();
        foreach (var n in melodic)
        {
            int lane = hi == lo ? 1 : Math.Clamp((n.Key - lo) * 3 / (hi - lo + 1), 0, 2);
            if (!taken.Add((Scale(n.StartTick), lane))) continue;
            // Loud notes become tiles with balls, middle ones tiles, soft ones swipes.
            float v = n.Velocity >= 110 ? 0.95f : n.Velocity >= 50 ? 0.75f : 0.58f;
            notes.Add(Note(n, lane, Chart.LaneNames[lane], v));
        }
        var firstOfSection = notes.GroupBy(n => n.ticks / (Chart.TicksPerBeat * 32)).Select(g => g.Min(n => n.ticks));
        foreach (var t in firstOfSection)
            notes.Add(new CatalogueRecords.NoteData { name = "D#4", ticks = t, time = notes.First(n => n.ticks == t).time, durationTicks = 12, velocity = Chart.ColourVelocity, midi = Chart.ColourMarker });
        return Chart.Sorted(notes);
    }

    /// <summary>A chart as a MIDI file in the chart mapping (for editing in a sequencer and reading back).</summary>
    public static byte[] ToMidi(IEnumerable<CatalogueRecords.NoteData> notes, int bpm) =>
        MidiFile.Write(notes.Select(n => ((long)n.ticks, (long)n.durationTicks, KeyOf(n), (int)Math.Round(n.velocity * 127))), bpm);

    private static int KeyOf(CatalogueRecords.NoteData n) => n.midi switch
    {
        <= 2 and >= 0 => LaneKeys[n.midi],
        Chart.ColourMarker => MarkerKey,
        _ => FirstSoundKey + Math.Clamp(Array.IndexOf(Chart.SoundNames, n.name), 0, 4),
    };
}
