using System.Text;
using System.Text.Json;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;

namespace Pelorin.Bench;

/// <summary>A headless game on one song with the autoplay bot: the longest packaged song, a synthetic
/// ten-minute song (a line every quarter second; it plays the longest packaged track) or a synthetic chart of
/// 20,000 notes made the same way.</summary>
internal sealed class BenchGame : IDisposable
{
    public const string Longest = "longest packaged";
    public const string TenMinutes = "synthetic 10 min";
    public const string TwentyThousand = "synthetic 20,000 notes";
    private const string LongestTrack = "velvet_circuit";

    private readonly string _dir;
    private AutoplayBot _bot = null!;

    /// <summary>With <paramref name="headless"/> false the runtime is one for the window host (real-time clock).</summary>
    public BenchGame(string song, bool headless = true)
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        string assets;
        int id;
        if (song == Longest)
        {
            assets = BenchAssets.Find();
            id = LongestPackagedSong(assets);
        }
        else
        {
            assets = Path.Combine(_dir, "assets");
            Directory.CreateDirectory(Path.Combine(assets, "Preset"));
            var data = new JsonHandler.Data { levels = { Synthetic(song == TwentyThousand ? 20_000 : 0) } };
            File.WriteAllText(Path.Combine(assets, "Preset", "Preset.json"), JsonSerializer.Serialize(data, JsonHandler.RecordOptions), new UTF8Encoding(true));
            Directory.CreateDirectory(Path.Combine(assets, "Audio"));
            File.Copy(Path.Combine(BenchAssets.Find(), "Audio", LongestTrack + ".ogg"), Path.Combine(assets, "Audio", LongestTrack + ".ogg"));
            // The window draws its texts with the packaged fonts.
            if (!headless)
            {
                Directory.CreateDirectory(Path.Combine(assets, "Fonts"));
                foreach (var font in Directory.GetFiles(Path.Combine(BenchAssets.Find(), "Fonts")))
                    File.Copy(font, Path.Combine(assets, "Fonts", Path.GetFileName(font)));
            }
            id = 1;
        }
        Runtime = CreateRuntime(_dir, assets, id, headless);
    }

    /// <summary>The packaged song that lasts longest.</summary>
    public static int LongestPackagedSong(string assets)
    {
        var levels = JsonHandler.ParseData(File.ReadAllBytes(Path.Combine(assets, "Preset", "Preset.json"))).levels;
        return levels.OrderByDescending(l => l.notes.Count == 0 ? 0 : l.notes.Max(n => n.ticks) / (double)l.bpm).First().id;
    }

    /// <summary>A headless runtime with the game's scenes over a data directory of its own, on song
    /// <paramref name="songId"/>, fetching nothing.</summary>
    public static EngineRuntime CreateRuntime(string dir, string assets, int songId, bool headless = true)
    {
        var runtime = new EngineRuntime(new EngineOptions { DataPath = Path.Combine(dir, "data"), AssetsPath = assets, FixedStep = headless, Headless = headless });
        GameScenes.RegisterAll(runtime);
        // Missing audio is not fetched from anywhere.
        runtime.Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, "http://127.0.0.1:9");
        runtime.Settings.SetInt(Utils.Prefs.LEVEL_ID_I, songId);
        return runtime;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Loads the scene and lets the bot start the run; the first lines are reached.</summary>
    public void StartRun(float from = 0f)
    {
        _bot = new AutoplayBot(idle: false);
        Runtime.Scenes.Load(GameScene.Name);
        for (int i = 0; i < 240; i++) Frame();
        if (GameManager.Instance is not { tutorialEnd: true, gameEnd: false }) throw new InvalidOperationException("the run did not start");
        // A later start is played through, not skipped, so every line before it was met.
        while (GameManager.Instance is { gameEnd: false } g && g.ProgressValue < from) Frame();
        if (GameManager.Instance is not { gameEnd: false }) throw new InvalidOperationException("the run ended early");
    }

    public void Frame()
    {
        long mark = Runtime.AllocationMark();
        _bot.BeforeFrame(Runtime);
        Runtime.ReportAllocation("autoplay bot", null, mark);
        Runtime.RunFrame(1f / 60f);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>At 120 beats per minute, a line every quarter second in changing lanes, balls on most, sliding
    /// tiles and decoys now and then, colour changes and custom-sound markers: ten minutes, or until
    /// <paramref name="notes"/> notes.</summary>
    private static JsonHandler.LevelData Synthetic(int notes)
    {
        var random = new Random(42);
        var list = new List<JsonHandler.NoteData>();
        const int step = 48; // 8 ticks per level unit at speed scale 3; 48 ticks = 6 units = 0.25 s at 24 units/s
        int lane = 1;
        for (int ticks = 400; notes > 0 ? list.Count < notes : ticks < 400 + 600 * 4 * step; ticks += step)
        {
            if (random.Next(4) == 0) lane = Math.Clamp(lane + (random.Next(2) == 0 ? -1 : 1), 0, 2);
            float velocity = random.Next(10) switch { 0 => 0.6f, < 7 => 0.95f, _ => 0.8f };
            list.Add(new JsonHandler.NoteData { name = "C1", ticks = ticks, midi = lane, velocity = velocity, durationTicks = step });
            if (random.Next(8) == 0)
                list.Add(new JsonHandler.NoteData { name = "D1", ticks = ticks, midi = (lane + 1 + random.Next(2)) % 3, velocity = 0.3f, durationTicks = step });
            if (ticks % (step * 64) == 0)
                list.Add(new JsonHandler.NoteData { name = "E1", ticks = ticks, midi = 3, velocity = 0.02f });
        }
        return new JsonHandler.LevelData { id = 1, name = notes > 0 ? "Twenty thousand" : "Ten minutes", source = LongestTrack, bpm = 120, notes = list };
    }
}
