namespace Pelorin.Content;

/// <summary>The packaged click track of the calibration screen: a click on every beat at a fixed tempo,
/// the first of each four accented. The content tool writes it from these values and the screen reads its
/// beats from them.</summary>
public static class CalibrationTrack
{
    public const string TAG = nameof(CalibrationTrack);

    /// <summary>The audio file under the packaged assets' Audio folder.</summary>
    public const string Source = "calibration_click";
    public const int Bpm = 100;
    /// <summary>Seconds from the start of the file to the first click.</summary>
    public const double FirstBeat = 0.5;
    /// <summary>Clicks in the file: four to count in, sixteen to press to, four to spare.</summary>
    public const int Beats = 24;
    public const int CountIn = 4;

    public static double BeatInterval => 60.0 / Bpm;

    /// <summary>Song time of beat <paramref name="n"/> (0 is the first click).</summary>
    public static double BeatTime(int n) => FirstBeat + n * BeatInterval;

    /// <summary>Length of the file in seconds: the last click and a short tail.</summary>
    public static double Length => BeatTime(Beats - 1) + 0.6;
}
