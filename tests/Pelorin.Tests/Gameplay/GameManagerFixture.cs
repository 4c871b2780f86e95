using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Level;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;

namespace Pelorin.Tests.Gameplay;

/// <summary>A headless game over a temp data directory and a temp package with a small catalogue: loads
/// "GameScene" and drives the pointer the way a player does.</summary>
internal sealed class GameFixture : IDisposable
{
    public const int Bpm = 120;
    private readonly string _dir;

    public GameFixture(IEnumerable<JsonHandler.LevelData> levels, Action<SettingsStore>? settings = null, int? levelId = null,
        Func<ILevelRenderer, ILevelRenderer>? wrapRenderer = null, bool copyAudio = true, Action<GameFixture>? beforeLoad = null,
        Velmora.Sdk.HouseAdSettings? ads = null, string? settingsFile = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-game-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(_dir, "data");
        AssetsDir = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(AssetsDir, "Preset"));
        Directory.CreateDirectory(Path.Combine(AssetsDir, "Audio"));
        Directory.CreateDirectory(DataDir);
        var list = levels.ToList();
        WriteCatalogue(list);
        if (ads != null)
        {
            // The real service configuration: the house ad network behind the mediation adapter.
            var resources = Path.Combine(AssetsDir, ResourceFiles.FolderName);
            Directory.CreateDirectory(resources);
            foreach (var file in Directory.GetFiles(Path.Combine(FindAssets()!, ResourceFiles.FolderName)))
                File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        }
        if (copyAudio && PackagedAudio() is { } ogg)
            foreach (var l in list) File.Copy(ogg, Path.Combine(AssetsDir, "Audio", l.source + ".ogg"), true);

        // A settings file as the game finds it at start (e.g. a damaged one).
        if (settingsFile != null) File.WriteAllText(Path.Combine(DataDir, SettingsStore.FileName), settingsFile);
        Runtime = new EngineRuntime(new EngineOptions { DataPath = DataDir, AssetsPath = AssetsDir, FixedStep = true, Headless = true });
        Host = new HeadlessHost(Runtime);
        GameScenes.RegisterAll(Runtime);
        // A missing song is fetched from the track host: here a closed local port, so the fetch fails at once.
        Runtime.Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, "http://127.0.0.1:9");
        settings?.Invoke(Runtime.Settings);
        if (levelId is { } id) Runtime.Settings.SetInt("LEVEL_ID", id);
        if (wrapRenderer != null) Runtime.Services.Set(new GameManager.RendererWrap(wrapRenderer));
        Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        if (ads != null) Velmora.Sdk.HouseAdSdk.For(Runtime).Settings = ads;
        beforeLoad?.Invoke(this);
        Runtime.Scenes.Load(GameScene.Name);
        // Every analytics event of the registry's back ends is recorded from the first frame on.
        var boot = Velmora.Core.Bootstrap.Instance;
        if (boot != null)
        {
            boot.m_Services.RemoveAll(x => x is Velmora.Analytics.IAnalytics);
            boot.m_Services.Add(Events);
        }
        Step();
    }

    /// <summary>The analytics events of this game, in order.</summary>
    public Pelorin.Tests.AdsAnalytics.AdsWorld.Recorder Events { get; } = new();

    /// <summary>The events named <paramref name="name"/> as "key=value" lists.</summary>
    public List<string> EventsNamed(string name) => Events.Events.Where(e => e.Name == name)
        .Select(e => e.Params == null ? "" : string.Join(" ", e.Params.Select(kv => kv.Key + "=" + kv.Value))).ToList();

    /// <summary>Presses the house ad's close button.</summary>
    public void CloseAd()
    {
        var rect = Velmora.Sdk.HouseAdOverlay.CloseButton(Runtime.Screen.Width, Runtime.Screen.Height);
        var p = new Vector2(rect.Center.X, Runtime.Screen.Height - rect.Center.Y);
        Press(p.X, p.Y);
        Step();
        Release();
        Step(2);
    }

    public string DataDir { get; }
    public string AssetsDir { get; }
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public GameManager Game => GameManager.Instance!;
    public SettingsStore Settings => Runtime.Settings;
    public float Width => Runtime.Screen.Width;
    public float Height => Runtime.Screen.Height;
    public Vector2 Pointer { get; private set; }
    public bool Held { get; private set; }

    /// <summary>An Ogg file from the packaged songs, if the repository has any.</summary>
    public static string? PackagedAudio()
    {
        var dir = FindAssets();
        if (dir == null) return null;
        var audio = Path.Combine(dir, "Audio");
        return Directory.Exists(audio) ? Directory.GetFiles(audio, "*.ogg")
            .Where(f => Path.GetFileNameWithoutExtension(f) != Pelorin.Content.CalibrationTrack.Source).OrderBy(f => new FileInfo(f).Length).FirstOrDefault() : null;
    }

    /// <summary>The repository's packaged assets folder.</summary>
    public static string? FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(d.FullName, "Pelorin.sln")) && Directory.Exists(a)) return a;
        }
        var local = Path.Combine(AppContext.BaseDirectory, "assets");
        return Directory.Exists(local) ? local : null;
    }

    private void WriteCatalogue(List<JsonHandler.LevelData> levels)
    {
        var data = new JsonHandler.Data { levels = levels };
        var json = JsonSerializer.Serialize(data, JsonHandler.RecordOptions);
        File.WriteAllText(Path.Combine(AssetsDir, "Preset", "Preset.json"), json, new UTF8Encoding(true));
    }

    // ---- levels -------------------------------------------------------------------------------------

    /// <summary>A lane note: tick (8 ticks = 1 level unit at speed scale 3), lane 0..2, velocity (≥0.65 tile,
    /// above 0.9 with a ball, 0.5..0.65 sliding tile, below 0.5 decoy).</summary>
    public static JsonHandler.NoteData Note(int ticks, int lane = 1, float velocity = 0.8f, string name = "C1") =>
        new() { ticks = ticks, midi = lane, velocity = velocity, name = name, durationTicks = 10 };

    /// <summary>A custom-sound marker (1 to 5) on the line at <paramref name="ticks"/>.</summary>
    public static JsonHandler.NoteData Sound(int ticks, int k) =>
        new() { ticks = ticks, midi = 4, velocity = 0.8f, name = k switch { 1 => "C2", 2 => "C#2", 3 => "D2", 4 => "D#2", _ => "E2" } };

    public static JsonHandler.LevelData Song(int id, IEnumerable<JsonHandler.NoteData> notes, int bpm = Bpm, string? source = null) =>
        new() { id = id, name = "Song " + id, source = source ?? "song" + id, bpm = bpm, notes = notes.ToList() };

    /// <summary>One tile line every <paramref name="spacing"/> ticks from <paramref name="first"/>, in the middle lane.</summary>
    public static IEnumerable<JsonHandler.NoteData> Lines(int count, int first = 400, int spacing = 96, float velocity = 0.8f, int lane = 1) =>
        Enumerable.Range(0, count).Select(i => Note(first + i * spacing, lane, velocity));

    /// <summary>Unpacks custom hit sounds <paramref name="numbers"/> of a packaged pack into the song's pack
    /// directory; <paramref name="broken"/> ones are written as files that are not Ogg at all.</summary>
    public void InstallCustomSounds(string source, int[] numbers, int[]? broken = null)
    {
        var assets = FindAssets() ?? throw new InvalidOperationException("no packaged assets");
        var pack = Directory.GetFiles(Path.Combine(assets, "Audio"), "*.zip").First();
        var dir = Path.Combine(DataDir, "GameData", "SoundCache", source);
        Directory.CreateDirectory(dir);
        using var zip = ZipFile.OpenRead(pack);
        foreach (var k in numbers) zip.GetEntry(k + ".ogg")!.ExtractToFile(Path.Combine(dir, k + ".ogg"), true);
        foreach (var k in broken ?? Array.Empty<int>()) File.WriteAllText(Path.Combine(dir, k + ".ogg"), "not a sound");
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds and records which pool started a sound
    /// in each frame: "0", "1", … for the avatar's beat pools, "c3" for custom pool 3.</summary>
    public List<string> RunRecordingSounds(Func<bool> condition, int maxFrames = 20000)
    {
        var gm = Game;
        var pools = gm.BeatPools.Select((p, i) => (p, name: i.ToString())).Concat(gm.CustomPools.Select(kv => (p: kv.Value, name: "c" + kv.Key))).ToList();
        var playing = pools.Select(x => x.p.Sources.Count(s => s.IsPlaying)).ToArray();
        var log = new List<string>();
        for (int frame = 0; frame < maxFrames && !condition(); frame++)
        {
            Step();
            for (int i = 0; i < pools.Count; i++)
            {
                int now = pools[i].p.Sources.Count(s => s.IsPlaying);
                for (int k = playing[i]; k < now; k++) log.Add(pools[i].name);
                playing[i] = now;
            }
        }
        return log;
    }

    // ---- driving ------------------------------------------------------------------------------------

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
    }

    public void Press(float x, float y)
    {
        Pointer = new Vector2(x, y);
        Held = true;
        Runtime.Input.SetPointer(Pointer, true);
    }

    public void MoveTo(float x, float y)
    {
        Pointer = new Vector2(x, y);
        Runtime.Input.SetPointer(Pointer, Held);
    }

    public void Release()
    {
        Held = false;
        Runtime.Input.SetPointer(Pointer, false);
    }

    /// <summary>The screen point (pixels, y from the bottom) at the centre of a UI element, as laid out now.</summary>
    public Vector2 ScreenPoint(Component ui)
    {
        var rect = ui.SceneObject.GetComponent<RectTransform>()!;
        var canvas = ui.SceneObject.GetComponentInParent<Canvas>()!;
        canvas.UpdateLayout(force: true);
        return rect.WorldRect.Center * canvas.ScaleFactor;
    }

    /// <summary>Clicks a button with the pointer, as a player does: press on it, a frame, release, a frame.</summary>
    public void Click(Component button)
    {
        var p = ScreenPoint(button);
        Release();
        Step();
        Press(p.X, p.Y);
        Step();
        Release();
        Step();
    }

    /// <summary>Runs until the revive screen counts down to its give-up button, and presses it.</summary>
    public void GiveUp()
    {
        var revive = Game.reviveScreen!.SceneObject.GetComponent<ReviveScreenManager>()!;
        Assert.True(RunUntil(() => revive.CountdownDone, 600), "the countdown ended");
        Click(revive.NoThxBtn!);
    }

    /// <summary>After the run ended: gives up on the revive screen if it shows, then waits for the completion panel.</summary>
    public void UntilEndPanel()
    {
        if (Game.reviveScreen!.SceneObject.ActiveSelf) GiveUp();
        Assert.True(RunUntil(() => Game.EndPanelShown, 4 * 60), "the completion panel shows");
    }

    /// <summary>Presses in the lower part of the screen and holds until the camera reached the game pose.</summary>
    public void StartRun()
    {
        Press(Width / 2, Height * 0.25f);
        Step();
        for (int i = 0; i < 2000 && !Game.tutorialEnd; i++) Step();
        Assert.True(Game.tutorialEnd, "the camera reached the game pose");
    }

    /// <summary>Screen pixels per world unit of sideways drag.</summary>
    public float PixelsPerWorldUnit() => 1f / Game.SteerWorldPerPixel();

    public bool RunUntil(Func<bool> condition, int maxFrames = 20000) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Passes every call to the run's renderer and records the level's moves.</summary>
internal sealed class RecordingRenderer : ILevelRenderer
{
    private readonly ILevelRenderer _inner;

    public RecordingRenderer(ILevelRenderer inner) => _inner = inner;

    public List<float> Moves { get; } = new();

    public event Action? OnLevelStart { add => _inner.OnLevelStart += value; remove => _inner.OnLevelStart -= value; }
    public event Action? OnLevelFinished { add => _inner.OnLevelFinished += value; remove => _inner.OnLevelFinished -= value; }
    public event OnLineInteractionHandler? OnLineEnter { add => _inner.OnLineEnter += value; remove => _inner.OnLineEnter -= value; }
    public event OnLineInteractionHandler? OnLineExit { add => _inner.OnLineExit += value; remove => _inner.OnLineExit -= value; }
    public event OnCollisionDetectedHandler? OnCollisionDetected { add => _inner.OnCollisionDetected += value; remove => _inner.OnCollisionDetected -= value; }

    public void Translate(float diff)
    {
        Moves.Add(diff);
        _inner.Translate(diff);
    }

    public float GetProgress() => _inner.GetProgress();
    public void SetProgress(float progress) => _inner.SetProgress(progress);
    public List<ILine> GetLines() => _inner.GetLines();
    public ILine? GetCurrentLine() => _inner.GetCurrentLine();
    public ILine? GetPreviousLine() => _inner.GetPreviousLine();
    public ILine? GetNextLine() => _inner.GetNextLine();
    public float GetStartPosition() => _inner.GetStartPosition();
    public float GetCurrentPosition() => _inner.GetCurrentPosition();
    public float GetEndPosition() => _inner.GetEndPosition();
    public void CheckCollisions(Vector3 point, TargetType[]? types) => _inner.CheckCollisions(point, types);
    public void Render() => _inner.Render();
    public ILine? Next(ILine line) => _inner.Next(line);
    public void TrimTo(ILine? line) => _inner.TrimTo(line);
    public void DrawDebug() => _inner.DrawDebug();
}
