using System.Numerics;
using System.Text;
using System.Text.Json;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Scenes;
using Pelorin.Tasks;
using Pelorin.Testing;
using Pelorin.Tests.Support;
using Velmora.Ads;
using Velmora.Sdk;
using LevelData = Pelorin.Catalogue.JsonHandler.LevelData;

namespace Pelorin.Tests.Menu;

/// <summary>The whole game on the headless host over a temp data directory and the repository's packaged songs,
/// with a content server on 127.0.0.1 that serves the packaged catalogue plus <see cref="ExtraId"/>, a song only
/// the server has (audio, pack and cover). Scenes are the game's own; the pointer is driven as a player would.</summary>
public sealed class MenuWorld : IDisposable
{
    public const int ExtraId = 50;
    public const string ExtraSource = "server_song";

    /// <param name="prepareData">Fills the data directory before the game starts on it (a second start).</param>
    public MenuWorld(Action<MenuWorld>? before = null, bool serverUp = true, JsonHandler.Data? packaged = null, Action<string>? prepareData = null)
    {
        Root = Directory.CreateTempSubdirectory("pelorin-menu-").FullName;
        DataPath = Path.Combine(Root, "data");
        AssetsPath = Path.Combine(Root, "assets");
        ServerRoot = Path.Combine(Root, "server");
        Directory.CreateDirectory(ServerRoot);
        foreach (var dir in new[] { "Audio", "Cover", "Config", "Resources" })
            CopyDir(Path.Combine(ContentFixture.RepoAssets, dir), Path.Combine(AssetsPath, dir));
        Directory.CreateDirectory(Path.Combine(AssetsPath, "Preset"));
        Packaged = packaged ?? JsonHandler.ParseCatalogue(File.ReadAllText(Path.Combine(ContentFixture.RepoAssets, "Preset", "Preset.json")));
        ContentFixture.WriteCatalogue(Path.Combine(AssetsPath, "Preset", "Preset.json"), Packaged);

        Server = ContentServer.Start(ServerRoot);
        ServeCatalogueWithExtraSong();
        Directory.CreateDirectory(DataPath);
        prepareData?.Invoke(DataPath);

        Runtime = new EngineRuntime(new EngineOptions { DataPath = DataPath, AssetsPath = AssetsPath, FixedStep = true, Headless = true, EchoInfo = false });
        Runtime.Services.Set(new Log.Settings { Logger = Lines, MinLevel = LogLevel.VERBOSE });
        Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Wall = new ManualWallClock(new DateTime(2026, 3, 7, 10, 0, 0));
        Runtime.Clock.Wall = Wall;
        Runtime.Browser.Launcher = Launches;
        var host = serverUp ? Server.BaseUrl : "http://127.0.0.1:9";
        Settings.SetString(Utils.Prefs.CONTENT_CONFIG_HOST_S, host);
        Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, host);
        Settings.SetFloat(HouseAdSettings.LatencyKey, 0.2f);
        Settings.SetFloat(HouseAdSettings.VideoSecondsKey, 1f);
        Host = new HeadlessHost(Runtime);
        GameScenes.RegisterAll(Runtime);
        before?.Invoke(this);
    }

    public string Root { get; }
    public string DataPath { get; }
    public string AssetsPath { get; }
    public string ServerRoot { get; }
    public ContentServer Server { get; }
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public ManualWallClock Wall { get; }
    public LineLog Lines { get; } = new();
    public RecordingProcessLauncher Launches { get; } = new();
    public JsonHandler.Data Packaged { get; }
    public SettingsStore Settings => Runtime.Settings;
    public string Scene => Runtime.Scenes.ActiveSceneName;

    /// <summary>
    /// Looked up again at each access, so it follows scene changes. It gives null, despite the "!",
    /// while no scene with a MenuManager is loaded.
    /// </summary>
    public MenuManager Menu => Runtime.FindObjectOfType<MenuManager>()!;
    public PreviewManager Preview => Runtime.FindObjectOfType<PreviewManager>()!;
    public IReadOnlyList<LevelViewManager> Cards => Menu.Cards;
    /// <summary>
    /// Throws when no card has this id.
    /// </summary>
    public LevelViewManager Card(int id) => Cards.First(c => c.LevelId == id);

    /// <summary>The server's catalogue: the packaged songs and one more, whose files only the server has.</summary>
    public void ServeCatalogueWithExtraSong()
    {
        // The round trip through JSON makes a separate copy, so the added song does not appear in
        // Packaged, which tests compare the cards with.
        var data = JsonHandler.ParseCatalogue(ContentFixture.Serialize(Packaged));
        data.levels.Add(new LevelData
        {
            id = ExtraId, name = "Server Song", source = ExtraSource, author = "Loopback", bpm = 110, complexity = 2,
            cover = Server.Url("/covers/server_song.png"), notes = Packaged.levels.Count > 0 ? Packaged.levels[0].notes : new List<JsonHandler.NoteData>(),
        });
        // The body starts with a UTF-8 byte order mark, so whoever parses the download has to cope
        // with one.
        Server.Put(JsonHandler.ConfigServerPath, Encoding.UTF8.GetBytes("\uFEFF" + ContentFixture.Serialize(data)));
        Server.Put(ContentFixture.TrackPath(ExtraSource + ".ogg"), File.ReadAllBytes(Path.Combine(AssetsPath, "Audio", "neon_steps.ogg")));
        Server.Put(ContentFixture.TrackPath(ExtraSource + ".zip"), File.ReadAllBytes(Path.Combine(AssetsPath, "Audio", "neon_steps.zip")));
        Server.Put("/covers/server_song.png", File.ReadAllBytes(Path.Combine(AssetsPath, "Cover", "glass_harbor.png")));
    }

    public void Load(string scene)
    {
        Runtime.Scenes.Load(scene);
        Host.Step();
    }

    /// <summary>
    /// Game time, rounded to whole frames: with 1/60 s a frame, 0.2 s is 12 frames.
    /// </summary>
    public void Seconds(double s) => Host.Step((int)Math.Round(s / HeadlessHost.FrameTime));

    /// <summary>Runs frames (a millisecond of real time each, so loopback transfers land) until the condition holds.</summary>
    public bool Until(Func<bool> condition, double realSeconds = 10) => Host.RunUntil(condition, TimeSpan.FromSeconds(realSeconds));

    /// <summary>Runs frames no faster than the wall clock (a frame each 1/60 s at most), as a window would, until the
    /// condition holds: for work on other threads that must land within a number of frames (the intro's 4.5 s).</summary>
    public bool UntilPaced(Func<bool> condition, double realSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return condition();
            if (frames * HeadlessHost.FrameTime <= watch.Elapsed.TotalSeconds)
            {
                Host.Step();
                frames++;
            }
            else Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The screen point (pixels, y up) at the middle of a UI object.</summary>
    public Vector2 ScreenPoint(Component c)
    {
        // The layout is brought up to date first, or the rectangle could be stale. ScaleFactor
        // turns canvas units into pixels.
        Canvas.ForceUpdateCanvases();
        var rt = c.SceneObject.GetComponent<RectTransform>()!;
        return rt.WorldRect.Center * rt.Canvas!.ScaleFactor;
    }

    public void Click(Component c) => Click(ScreenPoint(c));

    public void Click(Vector2 p)
    {
        Runtime.Input.SetPointer(p, true);
        // Press and release get a frame each; set within one frame, only the release would be left
        // to see.
        Host.Step();
        Runtime.Input.SetPointer(p, false);
        Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>,
    /// releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Runtime.Input.SetPointer(from, true);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. A
            // 200-pixel drag in 10 steps moves 20 pixels a frame and ends exactly on the target.
            Runtime.Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            Host.Step();
        }
        Runtime.Input.SetPointer(to, false);
        Host.Step();
    }

    public void CloseAd()
    {
        var rect = HouseAdOverlay.CloseButton(Runtime.Screen.Width, Runtime.Screen.Height);
        // The overlay's rectangle counts y from the top and the pointer from the bottom, so a
        // centre 40 pixels down an 800-pixel screen is clicked at y 760.
        Click(new Vector2(rect.Center.X, Runtime.Screen.Height - rect.Center.Y));
    }

    /// <summary>Names of the events in one analytics sink, with their "track_id" when they carry one.</summary>
    public List<string> Events(string sink = "mobile")
    {
        // Flushed first, so that events still held in memory are in the file when it is read.
        AnalyticsSink.Flush();
        var path = Path.Combine(DataPath, AnalyticsSink.FolderName, sink + ".jsonl");
        if (!File.Exists(path)) return new List<string>();
        return AnalyticsSink.ReadAll(path)
            .Where(l => l.GetProperty("kind").GetString() == "event")
            .Select(e =>
            {
                var name = e.GetProperty("name").GetString()!;
                // The id is appended as text, giving for example "main_track_selected 2" whether
                // it was stored as a number or a string.
                if (e.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object && p.TryGetProperty("track_id", out var id))
                    name += " " + id;
                return name;
            }).ToList();
    }

    /// <summary>The diagnostic lines so far (for a failing assertion's message).</summary>
    public string Log50() => string.Join("\n", Lines.Lines.TakeLast(50));

    public void Dispose()
    {
        Runtime.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Copies the files directly in the directory, not its subdirectories.
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
