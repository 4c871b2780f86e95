namespace Pelorin.Import;

/// <summary>One detected onset: where a sound starts.</summary>
/// <param name="Time">seconds from the start of the audio</param>
/// <param name="Strength">0 to 1, relative to the song's strongest onsets</param>
/// <param name="Pitch">0 (low) to 1 (high): where in the spectrum (or the pitch range) the onset is</param>
/// <param name="Bands">how many of the low, middle and high bands started a sound together (1 to 3)</param>
public readonly record struct Onset(double Time, float Strength, float Pitch, int Bands);

/// <summary>What the charting needs to know of a song: its onsets, beats, tempo, bars and sections. Made from
/// audio by <see cref="AudioAnalyser"/> or from a MIDI file by <see cref="MidiAnalyser"/>.</summary>
public sealed class SongAnalysis
{
    public const string TAG = nameof(SongAnalysis);

    public double Seconds { get; init; }
    public IReadOnlyList<Onset> Onsets { get; init; } = Array.Empty<Onset>();

    /// <summary>Beat times in seconds, ascending.</summary>
    public IReadOnlyList<double> Beats { get; init; } = Array.Empty<double>();

    /// <summary>The song's main tempo in beats per minute (from the median beat interval).</summary>
    public double Tempo { get; init; }

    /// <summary>Index into <see cref="Beats"/> of the first downbeat (bars of four beats).</summary>
    public int DownbeatPhase { get; init; }

    /// <summary>Bar numbers (counted from the first downbeat) where a new section starts.</summary>
    public IReadOnlyList<int> Sections { get; init; } = Array.Empty<int>();
}
