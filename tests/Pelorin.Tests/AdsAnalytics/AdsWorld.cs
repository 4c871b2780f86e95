/*
 * Builds the world the ads and analytics tests run in and gives them the means to drive and
 * inspect it. The constructor copies the repository's resource files into a temp folder, sets up
 * logger, network state, clock and ad SDK, places the services and steps one frame. Tests then
 * advance it with Run, Pump and CloseAd, and read the results from Events, AdReports, LogLines and
 * Sink. Dispose shuts the runtime down before it deletes the folder.
 */
using System.Numerics;
using System.Text.Json;
using Pelorin.AdsAnalytics;
using Pelorin.Core;
using Pelorin.Engine;
using Velmora.Ads;
using Velmora.Analytics;
using Velmora.Core;
using Velmora.Sdk;

namespace Pelorin.Tests.AdsAnalytics;

/// <summary>The game's first-scene service objects (bootstrap, ads manager, analytics manager) on a headless
/// runtime with a temp data directory, the repository's configuration assets and a manual wall clock.</summary>
public sealed class AdsWorld : IDisposable
{
    public sealed class Recorder : IAnalytics
    {
        public readonly List<(string Name, IDictionary<string, object?>? Params)> Events = new();
        /// <summary>
        /// While set, both LogEvent forms throw it before recording, so a failed event does not
        /// appear in Events.
        /// </summary>
        public Exception? Throw;

        public void LogEvent(string eventName)
        {
            if (Throw != null) throw Throw;
            Events.Add((eventName, null));
        }

        public void LogEvent(string eventName, IDictionary<string, object?> parameters)
        {
            if (Throw != null) throw Throw;
            Events.Add((eventName, parameters));
        }
    }

    private sealed class CaptureLogger : ILogger
    {
        public readonly List<string> Lines = new();
        public void AddToLog(LogLevel level, string tag, string message, Exception? exception)
        {
            // LogLines takes the same lock and returns a copy, so a test can go through the lines
            // while logging continues.
            lock (Lines) Lines.Add(level + " " + tag + ": " + message);
        }
    }

    private readonly CaptureLogger _log = new();

    public AdsWorld(HouseAdSettings? settings = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool recorder = true)
    {
        // A fresh folder per world keeps settings and event files of parallel tests apart.
        Root = Path.Combine(Path.GetTempPath(), "pelorin-ads-tests", Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        var assets = Path.Combine(Root, "assets");
        var resources = Path.Combine(assets, ResourceFiles.FolderName);
        Directory.CreateDirectory(resources);
        // Copies only the files directly in the folder, not those in subfolders.
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot, "assets", ResourceFiles.FolderName)))
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        Runtime = new EngineRuntime(new EngineOptions { DataPath = DataPath, AssetsPath = assets, FixedStep = true, Headless = true, Platform = platform, EchoInfo = false });
        // Logger, reachability, clock and ad settings are set before Place, so the services find
        // them from their first moment.
        Runtime.Services.Set(new Log.Settings { Logger = _log, MinLevel = LogLevel.VERBOSE });
        Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Wall = new ManualWallClock(new DateTime(2026, 3, 7, 10, 0, 0));
        Runtime.Clock.Wall = Wall;
        Host = new HeadlessHost(Runtime);
        Sdk = HouseAdSdk.For(Runtime);
        Sdk.Settings = settings ?? new HouseAdSettings { LatencySeconds = 0.2f, VideoSeconds = 1f };

        Bootstrap = FirstSceneServices.Place(Runtime);
        if (recorder)
        {
            // Swaps the analytics services that Place registered for the recorder, before the
            // first frame. With recorder set to false they stay as placed.
            Bootstrap.m_Services.RemoveAll(s => s is IAnalytics);
            Bootstrap.m_Services.Add(Events);
        }
        Ads = Runtime.FindObjectOfType<AdsManager>()!;
        Host.Step();
    }

    public static string RepoRoot { get; } = FindRepoRoot();

    public string Root { get; }
    public string DataPath { get; }
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public ManualWallClock Wall { get; }
    public HouseAdSdk Sdk { get; }
    public Bootstrap Bootstrap { get; }
    public AdsManager Ads { get; }
    public Recorder Events { get; } = new();

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log.Lines) return _log.Lines.ToList(); }
    }

    /// <summary>The "video_ads_*" reports, as "event type placement result connection".</summary>
    public List<string> AdReports => Events.Events
        .Where(e => e.Name.StartsWith("video_ads_", StringComparison.Ordinal))
        .Select(e => string.Join(" ", new[] { e.Name }.Concat(e.Params!.Values.Select(v => v?.ToString() ?? "null"))))
        .ToList();

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time is simulated.
    /// </summary>
    public void Run(double seconds) => Host.Step((int)Math.Ceiling(seconds / HeadlessHost.FrameTime));

    /// <summary>
    /// The limit here is real time, unlike the simulated seconds of Run.
    /// </summary>
    public bool Pump(Func<bool> done, double realSeconds = 10) => Host.RunUntil(done, TimeSpan.FromSeconds(realSeconds));

    public void CloseAd()
    {
        var rect = HouseAdOverlay.CloseButton(Runtime.Screen.Width, Runtime.Screen.Height);
        // The button's rectangle counts y from the top and the pointer from the bottom: on a
        // screen 960 high, a centre at 40 becomes 920.
        var p = new Vector2(rect.Center.X, Runtime.Screen.Height - rect.Center.Y);
        // Held for one frame and released before the next, so press and release are seen in
        // separate frames.
        Runtime.Input.SetPointer(p, true);
        Host.Step();
        Runtime.Input.SetPointer(p, false);
        Host.Step(2);
    }

    /// <summary>
    /// Reads the named back end's event file in the data folder and leaves out lines of other
    /// kinds.
    /// </summary>
    public List<JsonElement> Sink(string name) =>
        AnalyticsSink.ReadAll(Path.Combine(DataPath, AnalyticsSink.FolderName, name + ".jsonl"))
            .Where(l => l.GetProperty("kind").GetString() == "event").ToList();

    public void Dispose()
    {
        Runtime.Dispose();
        // Flushed before the delete, so that pending lines are not written to a folder that is
        // going away.
        Velmora.Sdk.AnalyticsSink.Flush();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static string FindRepoRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pelorin.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
