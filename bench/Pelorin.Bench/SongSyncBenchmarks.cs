using BenchmarkDotNet.Attributes;
using Level;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Bench;

/// <summary>What keeping the level on the song costs a frame: the song clock's step (the heard position read
/// through the paced null output, mapped to the level, rounded to the grid) against the frame-time step it
/// replaces, each with the frame's audio mixed (one playing song), on a level of 2,000 lines.</summary>
[MemoryDiagnoser]
public class SongSyncBenchmarks
{
    private const float Dt = 1f / 60f;
    private EngineRuntime _runtime = null!;
    private ManualTimeSource _clock = null!;
    private SongClock _song = null!;
    private LevelRenderer _renderer = null!;
    private string _dir = null!;
    private const float Speed = 24f;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-sync-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, Headless = true });
        _runtime.MakeCurrent();
        _clock = new ManualTimeSource { Seconds = 1 };
        _runtime.Audio.RealTime = _clock;
        _runtime.Audio.UsePacedOutput();
        var source = new SceneObject(_runtime, "song").AddComponent<AudioSource>();
        var samples = new float[22050 * 600];
        source.Clip = new AudioClip("song", samples, 1, 22050);
        var notes = Enumerable.Range(0, 2000).Select(i => new JsonHandler.NoteData { ticks = 400 + i * 48, midi = 1, velocity = 0.8f, name = "C1", durationTicks = 48 });
        _renderer = new LevelRenderer(new KalvexGenerator(notes), null, 0f);
        _song = new SongClock(source, _renderer, 0f, Speed);
        _song.Play();
        for (int i = 0; i < 120; i++) Step(true);
    }

    private float Step(bool song)
    {
        _clock.Advance(Dt);
        var mixer = _runtime.Audio;
        mixer.BeginFrame(Dt);
        float move = song ? _song.Advance(Dt) : Speed * Dt;
        mixer.Update(Dt);
        return move;
    }

    [Benchmark(Baseline = true)]
    public float FrameTimeStep() => Step(false);

    [Benchmark]
    public float SongClockStep() => Step(true);

    /// <summary>The song clock's step alone: the heard position read, mapped and rounded (the level does not move).</summary>
    [Benchmark]
    public float SongClockAdvanceOnly()
    {
        _clock.Advance(Dt);
        return _song.Advance(Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
