using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;

namespace Pelorin.Bench;

/// <summary>One frame of a run in the game scene, the autoplay bot steering: steering, level advance with its
/// steps, the render pass, collision checks, line events, the HUD, the mixer. On the longest packaged song and on
/// a synthetic ten-minute song (which plays the longest packaged track and runs on silent after it), measured
/// in its first minutes and from 70 % of it on. A frame has 16.7 ms.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12, invocationCount: 600)]
public class GameFrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private AutoplayBot _bot = null!;
    private string _dir = null!;

    [Params("longest packaged", "synthetic 10 min", "synthetic 10 min, late")]
    public string Song = "";

    private const string LongestTrack = "velvet_circuit";

    private bool Late => Song.EndsWith("late", StringComparison.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        string assets;
        int id;
        if (Song == "longest packaged")
        {
            assets = FindAssets();
            id = BenchGame.LongestPackagedSong(assets);
        }
        else
        {
            assets = Path.Combine(_dir, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "Preset"));
            var data = new JsonHandler.Data { levels = { TenMinuteSong() } };
            File.WriteAllText(Path.Combine(assets, "Preset", "Preset.json"), JsonSerializer.Serialize(data, JsonHandler.RecordOptions), new UTF8Encoding(true));
            Directory.CreateDirectory(Path.Combine(assets, "Audio"));
            File.Copy(Path.Combine(FindAssets(), "Audio", LongestTrack + ".ogg"), Path.Combine(assets, "Audio", LongestTrack + ".ogg"));
            id = 1;
        }
        _runtime = BenchGame.Runtime(_dir, assets, id);
        StartRun();
    }

    /// <summary>Loads the scene and lets the bot start the run; the first lines are reached.</summary>
    private void StartRun()
    {
        _bot = new AutoplayBot(idle: false);
        _runtime.Scenes.Load(GameScene.Name);
        for (int i = 0; i < 240; i++) Frame();
        if (GameManager.Instance is not { tutorialEnd: true, gameEnd: false }) throw new InvalidOperationException("the run did not start");
        // The late measure starts 70 % into the song (played through, not skipped, so every line was met).
        while (Late && GameManager.Instance is { gameEnd: false } g && g.ProgressValue < 0.7f) Frame();
        if (GameManager.Instance is not { gameEnd: false }) throw new InvalidOperationException("the run ended early");
    }

    /// <summary>Keeps every measured frame inside a run: a run that went far is started afresh (not timed).</summary>
    [IterationSetup]
    public void EnsureRunning()
    {
        var gm = GameManager.Instance!;
        if (gm.gameEnd || gm.ProgressValue > (Late ? 0.95f : 0.8f)) StartRun();
    }

    [Benchmark]
    public void Frame()
    {
        _bot.BeforeFrame(_runtime);
        _runtime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (GameManager.Instance is { } gm && gm.RunFailed) Console.WriteLine("note: the bot lost a run during the benchmark");
        _runtime.Dispose();
        PoolManager.Reset();
        JsonHandler.Instance.levelData = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Ten minutes at 120 beats per minute: a line every quarter second in changing lanes, balls on
    /// most, sliding tiles and decoys now and then, colour changes and custom-sound markers.</summary>
    private static JsonHandler.LevelData TenMinuteSong()
    {
        var random = new Random(42);
        var notes = new List<JsonHandler.NoteData>();
        const int step = 48; // 8 ticks per level unit at speed scale 3; 48 ticks = 6 units = 0.25 s at 24 units/s
        int lane = 1;
        for (int ticks = 400; ticks < 400 + 600 * 4 * step; ticks += step)
        {
            if (random.Next(4) == 0) lane = Math.Clamp(lane + (random.Next(2) == 0 ? -1 : 1), 0, 2);
            float velocity = random.Next(10) switch { 0 => 0.6f, < 7 => 0.95f, _ => 0.8f };
            notes.Add(new JsonHandler.NoteData { name = "C1", ticks = ticks, midi = lane, velocity = velocity, durationTicks = step });
            if (random.Next(8) == 0)
                notes.Add(new JsonHandler.NoteData { name = "D1", ticks = ticks, midi = (lane + 1 + random.Next(2)) % 3, velocity = 0.3f, durationTicks = step });
            if (ticks % (step * 64) == 0)
                notes.Add(new JsonHandler.NoteData { name = "E1", ticks = ticks, midi = 3, velocity = 0.02f });
        }
        return new JsonHandler.LevelData { id = 1, name = "Ten minutes", source = LongestTrack, bpm = 120, notes = notes };
    }

    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(d.FullName, "Pelorin.sln")) && Directory.Exists(a)) return a;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
