using System.Numerics;
using BenchmarkDotNet.Attributes;
using Level;
using Level.Modificators;
using Pelorin.Catalogue;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Building a long level with its passes, and the offset pass the renderer runs several times a frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelBenchmarks
{
    private List<JsonHandler.NoteData> _notes = null!;
    private KalvexGenerator _level = null!;
    private OffsetModificator _forward = null!;
    private OffsetModificator _back = null!;
    private SettingsStore _settings = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        // Defaults only: a store over a file that does not exist.
        _settings = new SettingsStore(Path.Combine(Path.GetTempPath(), "pelorin-bench-" + Guid.NewGuid().ToString("N"), SettingsStore.FileName));
        _notes = Notes(20_000);
        // Chords and markers share lines, so 5,500 notes give a little over 5,000 lines.
        _level = new KalvexGenerator(Notes(5_500), _settings);
        if (_level.Count() < 5_000) throw new InvalidOperationException("level too short: " + _level.Count());
        _forward = new OffsetModificator(new Vector2(0f, -0.25f));
        _back = new OffsetModificator(new Vector2(0f, 0.25f));
    }

    // Mostly eighths in three lanes, chords every 16th note, bursts of sixteenths, and markers.
    private static List<JsonHandler.NoteData> Notes(int count)
    {
        var random = new Random(1234);
        var notes = new List<JsonHandler.NoteData>(count);
        int ticks = 0;
        while (notes.Count < count)
        {
            bool burst = (ticks / 1536) % 4 == 3;
            int step = burst ? 24 : 48;
            notes.Add(new JsonHandler.NoteData
            {
                name = "C1", ticks = ticks, durationTicks = step, midi = random.Next(0, 3), velocity = random.NextSingle(),
            });
            if (notes.Count % 16 == 0)
                notes.Add(new JsonHandler.NoteData { name = "D1", ticks = ticks, durationTicks = step, midi = (notes[^1].midi + 1) % 3, velocity = 0.8f });
            if (notes.Count % 64 == 0)
                notes.Add(new JsonHandler.NoteData { name = "C2", ticks = ticks, midi = 4, velocity = 0.5f });
            if (notes.Count % 200 == 0)
                notes.Add(new JsonHandler.NoteData { name = "E1", ticks = ticks, midi = 3, velocity = 0.5f });
            ticks += step;
        }
        return notes;
    }

    [Benchmark]
    public int BuildWithPasses() => Build().Count();

    /// <summary>The same while the level built before is still alive, as when a song is played again: the
    /// collector has a live level to trace and promote while the new one is built.</summary>
    [Benchmark]
    public int BuildWithPassesPreviousAlive()
    {
        _previous = Build();
        return _previous.Count();
    }

    private KalvexGenerator? _previous;

    private KalvexGenerator Build()
    {
        var level = new KalvexGenerator(_notes, _settings);
        level.ApplyModificator(new TicksToTimeModificator());
        level.ApplyModificator(new LineElevationModificator());
        level.ApplyModificator(new SuperSonicModificator());
        return level;
    }

    /// <summary>One pass over every target; the direction alternates so that positions stay near the track.</summary>
    [Benchmark]
    public void OffsetPass()
    {
        _level.ApplyModificator(_flip ? _back : _forward);
        _flip = !_flip;
    }
}
