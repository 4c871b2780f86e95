using System.Collections;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Pelorin.Catalogue;
using Pelorin.Core;
using Pelorin.Engine;
using Pelorin.Tasks;
using Pelorin.Testing;
using Utils;

namespace Pelorin.Tests.Support;

/// <summary>Records the game's diagnostic lines as "TAG: message".</summary>
public sealed class LineLog : ILogger
{
    /// <summary>
    /// A concurrent queue, so lines can arrive from worker threads while the test reads them.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>The lines written as errors (standard error shows them without --log).</summary>
    public ConcurrentQueue<string> Errors { get; } = new();

    public void AddToLog(LogLevel level, string tag, string message, Exception? exception)
    {
        Lines.Enqueue(MockLogger.Format(tag, message));
        if (level >= LogLevel.ERROR) Errors.Enqueue(MockLogger.Format(tag, message));
    }

    public bool Has(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
    public int CountOf(string part) => Lines.Count(l => l.Contains(part, StringComparison.Ordinal));
}

/// <summary>Runs routines for a test.</summary>
public sealed class RoutineHost : Component
{
}

/// <summary>A fresh game run for one test: a temp data directory, a packaged-assets folder made from the real
/// packaged songs, a content server on 127.0.0.1 serving the same tree at the content paths plus one song that
/// is only on the server, the headless host, the task manager and the cover cache.</summary>
public sealed class ContentFixture : IDisposable
{
    public const string RemoteSource = "remote_song";
    public const int RemoteId = 900;

    /// <summary>
    /// Found once per process, when the type is first used; a failed search makes each later use of
    /// the fixture fail too.
    /// </summary>
    public static readonly string RepoAssets = FindRepoAssets();

    public ContentFixture(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool startManager = true)
    {
        Root = Directory.CreateTempSubdirectory("pelorin-content-").FullName;
        DataPath = Path.Combine(Root, "data");
        AssetsPath = Path.Combine(Root, "assets");
        ServerRoot = Path.Combine(Root, "server");
        Directory.CreateDirectory(ServerRoot);
        Server = ContentServer.Start(ServerRoot);

        BuildAssets();
        Runtime = new EngineRuntime(new EngineOptions { DataPath = DataPath, AssetsPath = AssetsPath, FixedStep = true, Headless = true, Platform = platform });
        Runtime.App.PackagePath = PackagePath;
        Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Runtime.Settings.SetString(Prefs.CONTENT_CONFIG_HOST_S, Server.BaseUrl);
        Runtime.Settings.SetString(Prefs.CONTENT_TRACK_HOST_S, Server.BaseUrl);
        Host = new HeadlessHost(Runtime);
        Runtime.Services.Set(new Log.Settings { Logger = Lines, MinLevel = LogLevel.VERBOSE });
        Routines = new SceneObject(Runtime, "routines").AddComponent<RoutineHost>();
        if (startManager)
        {
            Manager = TaskManager.Create(Runtime);
            Covers = TextureCache.Create(Runtime);
        }
        BuildServer();
    }

    public string Root { get; }
    public string DataPath { get; }
    public string AssetsPath { get; }
    public string ServerRoot { get; }
    public string PackagePath => Path.Combine(Root, "base.apk");
    public ContentServer Server { get; }
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public LineLog Lines { get; } = new();
    public RoutineHost Routines { get; }
    public TaskManager? Manager { get; }
    public TextureCache? Covers { get; }

    public JsonHandler Catalogue => JsonHandler.GetInstance();

    /// <summary>The packaged catalogue: the first three real songs (one with a pack) and one that is not packaged.</summary>
    public JsonHandler.Data Packaged { get; private set; } = new();
    /// <summary>
    /// Searched by id on each access and throws if the song is absent, so it works only after
    /// BuildAssets has filled Packaged.
    /// </summary>
    public JsonHandler.LevelData Remote => Packaged.levels.First(l => l.id == RemoteId);

    public static string ConfigPath => JsonHandler.ConfigServerPath;
    public static string TrackPath(string file) => "/shared/files/glenstride/tracks/" + file;
    public string CoverUrl(string file) => Server.Url("/covers/" + file);

    private void BuildAssets()
    {
        var real = JsonHandler.ParseCatalogue(File.ReadAllText(Path.Combine(RepoAssets, "Preset", "Preset.json")));
        // Three songs keep the copying short while still using real files.
        var songs = real.levels.Take(3).ToList();
        foreach (var dir in new[] { "Audio", "Cover", "Preset", "Config" }) Directory.CreateDirectory(Path.Combine(AssetsPath, dir));
        foreach (var s in songs)
        {
            Copy(Path.Combine(RepoAssets, "Audio", s.source + ".ogg"), Path.Combine(AssetsPath, "Audio", s.source + ".ogg"));
            var zip = Path.Combine(RepoAssets, "Audio", s.source + ".zip");
            // A pack is optional for a song, unlike the audio and the cover, whose absence makes
            // the copy throw.
            if (File.Exists(zip)) Copy(zip, Path.Combine(AssetsPath, "Audio", s.source + ".zip"));
            var cover = CustomTasks.Tools.GetFileName(s.cover)!;
            Copy(Path.Combine(RepoAssets, "Cover", cover), Path.Combine(AssetsPath, "Cover", cover));
        }
        // Its audio, pack and cover are not copied to the assets folder, so they can come only
        // from the server. It reuses the notes of the first song, the same object rather than a
        // copy.
        var remote = new JsonHandler.LevelData
        {
            id = RemoteId,
            name = "Remote Song",
            source = RemoteSource,
            cover = "", // set once the server's address is known
            author = "Test",
            bpm = 120,
            complexity = 2,
            notes = songs[0].notes,
        };
        // Appended last, so index 0 remains a packaged song, which BuildServer relies on for its
        // audio.
        songs.Add(remote);
        Packaged = new JsonHandler.Data { levels = songs };
        Copy(Path.Combine(RepoAssets, "Config", "content.json"), Path.Combine(AssetsPath, "Config", "content.json"));
    }

    private void BuildServer()
    {
        // Must precede the writes below: this changes the song inside Packaged, and both the
        // packaged and the served catalogue are serialized from it.
        Remote.cover = CoverUrl("remote.png");
        WriteCatalogue(Path.Combine(AssetsPath, "Preset", "Preset.json"), Packaged);
        // The package for the Android runs: the same assets under "assets/".
        using (var apk = ZipFile.Open(PackagePath, ZipArchiveMode.Create))
        {
            // Entry names are relative with forward slashes, as zip entries require: Audio/a.ogg
            // under the assets folder becomes assets/Audio/a.ogg. The catalogue has to be on disk
            // by now to be included.
            foreach (var file in Directory.EnumerateFiles(AssetsPath, "*", SearchOption.AllDirectories))
                apk.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(AssetsPath, file).Replace('\\', '/'));
        }
        // The leading U+FEFF becomes a byte order mark, so reading the served catalogue has to
        // cope with one.
        Server.Put(ConfigPath, Encoding.UTF8.GetBytes("\uFEFF" + Serialize(Packaged)));
        var realSong = Packaged.levels[0];
        // The remote song borrows the first packaged song's audio, and below it a pack and a cover
        // from the repository, so the downloads are real files.
        Server.Put(TrackPath(RemoteSource + ".ogg"), File.ReadAllBytes(Path.Combine(AssetsPath, "Audio", realSong.source + ".ogg")));
        Server.Put(TrackPath(RemoteSource + ".zip"), File.ReadAllBytes(Path.Combine(RepoAssets, "Audio", "neon_steps.zip")));
        Server.Put("/covers/remote.png", File.ReadAllBytes(Path.Combine(RepoAssets, "Cover", "copper_wind.png")));
    }

    public static string Serialize(JsonHandler.Data data) =>
        System.Text.Json.JsonSerializer.Serialize(data, JsonHandler.RecordOptions);

    /// <summary>
    /// The true argument writes a byte order mark here as well, matching the served catalogue.
    /// </summary>
    public static void WriteCatalogue(string path, JsonHandler.Data data) =>
        File.WriteAllText(path, Serialize(data), new UTF8Encoding(true));

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>Runs a routine under the engine until it ends.</summary>
    public void Run(IEnumerator routine, int maxFrames = 5000)
    {
        var r = Routines.StartRoutine(routine);
        Assert.NotNull(r);
        // A routine still running after maxFrames fails the test instead of hanging it.
        Assert.True(RunUntil(() => r!.IsDone, maxFrames), "routine did not finish");
    }

    /// <summary>Runs frames until the condition holds; a frame lasts at least a millisecond of real time, so
    /// that transfers on the loopback server can finish while frames go by.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 5000) =>
        Host.RunUntil(condition, maxFrames, _ => Thread.Sleep(1));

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

    private static string FindRepoAssets()
    {
        // Climbs from the build output folder to the one holding the solution file, so the tests
        // do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelorin.sln"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("repository not found");
    }
}
