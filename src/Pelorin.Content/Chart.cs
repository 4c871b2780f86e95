

namespace Pelorin.Content;

/// <summary>Codes of a note chart: lane notes 0 to 2, marker notes 3 (colour or elevation) and 4 (custom
/// sound); 96 ticks make one beat.</summary>
public static class Chart
{
    public const int TicksPerBeat = 96;
    public const int ColourMarker = 3;
    public const int SoundMarker = 4;

    public const float ColourVelocity = 0.02f;           // 3 of 127
    public const float HillVelocity = 0.5f;              // 64 of 127: opens or closes a hill
    public const float TurnVelocity = 55f / 127f;        // 55 of 127: the hill's turn

    public static readonly string[] LaneNames = { "C4", "D4", "E4" };
    public static readonly string[] SoundNames = { "C2", "C#2", "D2", "D#2", "E2" };

    public static double TickSeconds(int bpm) => 60.0 / (TicksPerBeat * bpm);

    /// <summary>Seconds at the start of a packaged chart with nothing to land on.</summary>
    public const double LeadInSeconds = 2.0;

    /// <summary>The whole beats of the lead-in at <paramref name="bpm"/>: the first line comes on the first beat
    /// at or after <see cref="LeadInSeconds"/> (never before beat 2).</summary>
    public static int LeadInBeats(int bpm) => Math.Max(2, (int)Math.Ceiling(LeadInSeconds * bpm / 60.0 - 1e-9));

    public static CatalogueRecords.NoteData Lane(int ticks, int lane, float velocity, int duration, int bpm) => new()
    {
        name = LaneNames[lane],
        ticks = ticks,
        time = (float)(ticks * TickSeconds(bpm)),
        durationTicks = duration,
        velocity = velocity,
        midi = lane,
    };

    public static CatalogueRecords.NoteData Marker(int ticks, float velocity, int bpm) => new()
    {
        name = "D#4",
        ticks = ticks,
        time = (float)(ticks * TickSeconds(bpm)),
        durationTicks = 12,
        velocity = velocity,
        midi = ColourMarker,
    };

    /// <summary>A custom-sound marker for sound 1 to 5 of the song's pack.</summary>
    public static CatalogueRecords.NoteData Sound(int ticks, int sound, int bpm) => new()
    {
        name = SoundNames[sound - 1],
        ticks = ticks,
        time = (float)(ticks * TickSeconds(bpm)),
        durationTicks = 12,
        velocity = 0.8f,
        midi = SoundMarker,
    };

    /// <summary>Notes sorted by ticks, markers of a moment after its lane notes.</summary>
    public static List<CatalogueRecords.NoteData> Sorted(IEnumerable<CatalogueRecords.NoteData> notes) =>
        notes.OrderBy(n => n.ticks).ThenBy(n => n.midi).ToList();
}
