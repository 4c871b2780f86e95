using System.Globalization;
using Pelorin.Engine;

namespace Pelorin.Gameplay;

/// <summary>Practice of one song, asked for by the song card, the pause screen, the completion panel or the
/// command line: where to start (seconds of the song) and the playback rate. A runtime service: the game scene
/// that opens next on that song plays it as practice, and so does every scene of that song opened again (a
/// restart) until the player ends it or goes back to the menu.</summary>
public sealed class PracticeSession : Menu.ISongPractice
{
    public const string TAG = nameof(PracticeSession);

    public const double MinRate = 0.5, MaxRate = 1.5, RateStep = 0.05;

    /// <summary>The count-in before the music resumes, in beats of the song.</summary>
    public const int CountInBeats = 3;

    /// <summary>Where a practice of a lost run begins: this many seconds of the song before the losing line.</summary>
    public const double BeforeLoss = 4;

    private readonly List<string> _notices = new();

    public PracticeSession(EngineRuntime runtime) =>
        // The menu (and the screens before it) end a practice: the next song chosen there is a run.
        runtime.Scenes.SceneLoaded += name =>
        {
            if (name is "MainScene" or "Intro" or "GDPR") End();
        };

    /// <summary>The practice of a song is under way.</summary>
    public bool Active { get; private set; }

    public int SongId { get; private set; }

    /// <summary>The start asked for, in seconds of the song (the game scene snaps it to a line).</summary>
    public double From { get; set; }

    /// <summary>The playback rate, 0.5 to 1.5 in steps of 0.05.</summary>
    public double Rate { get; private set; } = 1;

    /// <summary>Where it was asked for ("card", "pause", "lost", "command line"), for the practice events.</summary>
    public string Origin { get; private set; } = "";

    /// <summary>Starts (or restarts) the practice of <paramref name="songId"/> from <paramref name="from"/> seconds
    /// at <paramref name="rate"/>; a rate outside the range or between steps is clamped, with the reason kept
    /// as a notice.</summary>
    public void Begin(int songId, double from, double rate, string origin)
    {
        Active = true;
        SongId = songId;
        Origin = origin;
        if (!double.IsFinite(from) || from < 0)
        {
            if (double.IsFinite(from) || double.IsNegativeInfinity(from))
                Notice($"A start of {Seconds(from)} is before the song: practising from its beginning");
            from = 0;
        }
        From = from;
        SetRate(rate);
    }

    /// <summary>Sets the rate (clamped to the range and rounded to a step, with the reason as a notice);
    /// returns the rate set.</summary>
    public double SetRate(double rate)
    {
        var (clamped, reason) = Clamp(rate);
        if (reason != null) Notice(reason);
        Rate = clamped;
        return clamped;
    }

    /// <summary>The rate as practice plays it and, when it differs, why.</summary>
    public static (double rate, string? reason) Clamp(double rate)
    {
        if (!double.IsFinite(rate)) return (1, $"A rate of {rate.ToString(CultureInfo.InvariantCulture)} cannot be played: practising at 1.00x");
        if (rate < MinRate - 1e-9) return (MinRate, $"A rate of {Rate2(rate)}x is below the slowest, {Rate2(MinRate)}x: practising at {Rate2(MinRate)}x");
        if (rate > MaxRate + 1e-9) return (MaxRate, $"A rate of {Rate2(rate)}x is above the fastest, {Rate2(MaxRate)}x: practising at {Rate2(MaxRate)}x");
        double stepped = Math.Round(rate / RateStep) * RateStep;
        stepped = Math.Round(stepped, 2);
        if (Math.Abs(stepped - rate) > 1e-6) return (stepped, $"Rates go in steps of 0.05: {rate.ToString("0.###", CultureInfo.InvariantCulture)}x plays at {Rate2(stepped)}x");
        return (stepped, null);
    }

    /// <summary>A song card's practice: from the song's beginning (the scrubber picks another start) at 1x.</summary>
    public void Practise(int songId) => Begin(songId, 0, 1, "card");

    /// <summary>Ends the practice; the next game scene is a run.</summary>
    public void End()
    {
        Active = false;
        _notices.Clear();
    }

    /// <summary>Whether the game scene that opens on <paramref name="songId"/> plays it as practice.</summary>
    public bool AppliesTo(int songId) => Active && SongId == songId;

    /// <summary>Keeps a line to show the player (and writes it to standard error, as a bad command-line value would).</summary>
    public void Notice(string text, bool toConsole = true)
    {
        _notices.Add(text);
        if (toConsole) Console.Error.WriteLine("Pelorin: " + text);
    }

    public bool HasNotices => _notices.Count > 0;

    /// <summary>Takes the notices not shown yet.</summary>
    public List<string> TakeNotices()
    {
        var list = new List<string>(_notices);
        _notices.Clear();
        return list;
    }

    public static string Rate2(double rate) => rate.ToString("0.00", CultureInfo.InvariantCulture);

    public static string Seconds(double s) => s.ToString("0.0#", CultureInfo.InvariantCulture) + " s";

    /// <summary>The runtime's practice session (made on first use).</summary>
    public static PracticeSession For(EngineRuntime runtime) => runtime.Services.GetOrAdd(r => new PracticeSession(r));
}
