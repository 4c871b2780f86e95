/*
 * Gives each test an isolated engine to run services in. The constructor copies the repository's
 * resource assets into a fresh temporary folder, swaps in the test's enable list, builds the
 * runtime on those paths and redirects its console into a list. It does not start the services: a
 * test first adjusts files or the runtime, then calls StartBootstrap and advances frames with Run
 * or Pump. Disposing shuts the runtime down and removes the folder.
 */
using Pelorin.Engine;
using Velmora.Core;

namespace Velmora.Services.Tests;

/// <summary>A temp data directory and packaged assets (the repository's configuration assets, overridable),
/// a headless runtime and the console lines it wrote.</summary>
public sealed class ServiceWorld : IDisposable
{
    public const string DefaultEnableList =
        "{\"configs\":[{\"name\":\"TestProbe\",\"enable\":false}]}";

    /// <param name="dataPath">A data directory of the caller's (kept), else one of the world's own.</param>
    public ServiceWorld(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string? enableList = DefaultEnableList,
        Action<ServiceWorld>? beforeStart = null, string? dataPath = null)
    {
        // A new GUID for each world keeps tests that run in parallel, or leftovers of an earlier
        // run, from sharing files.
        Root = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        DataPath = dataPath ?? Path.Combine(Root, "data");
        AssetsPath = Path.Combine(Root, "assets");
        var resources = Path.Combine(AssetsPath, ResourceFiles.FolderName);
        Directory.CreateDirectory(resources);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoRoot, "assets", ResourceFiles.FolderName)))
            File.Copy(file, Path.Combine(resources, Path.GetFileName(file)));
        // The copied enable list goes first, so that passing null really means no such file rather
        // than the repository's version.
        File.Delete(Path.Combine(resources, "ServiceConfigurations.json"));
        if (enableList != null) WriteResource("ServiceConfigurations.json", enableList);
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataPath = DataPath,
            AssetsPath = AssetsPath,
            FixedStep = true,
            Headless = true,
            Platform = platform,
            EchoInfo = false,
        });
        // Console lines may come from other threads, so the list itself serves as the lock;
        // HasLine and AllText take the same one.
        Runtime.Console.Capture = (level, line) => { lock (Lines) Lines.Add((level, line)); };
        Runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Host = new HeadlessHost(Runtime);
        // Last step of construction, so the callback can use the host, the paths and WriteResource
        // while no bootstrap exists yet.
        beforeStart?.Invoke(this);
    }

    public static string RepoRoot { get; } = FindRepoRoot();

    public string Root { get; }
    public string DataPath { get; }
    public string AssetsPath { get; }
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public List<(ConsoleLevel Level, string Text)> Lines { get; } = new();

    public string ResourcesPath => Path.Combine(AssetsPath, ResourceFiles.FolderName);

    public void WriteResource(string fileName, string text) => File.WriteAllText(Path.Combine(ResourcesPath, fileName), text);

    public void DeleteResource(string fileName) => File.Delete(Path.Combine(ResourcesPath, fileName));

    public Bootstrap StartBootstrap(string name = "Bootstrap")
    {
        var obj = new SceneObject(Runtime, name);
        return obj.AddComponent<Bootstrap>();
    }

    /// <summary>
    /// The match is a case-sensitive substring test; a null level accepts a line of any severity.
    /// </summary>
    public bool HasLine(string text, ConsoleLevel? level = null)
    {
        lock (Lines) return Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal) && (level == null || l.Level == level));
    }

    public string AllText()
    {
        lock (Lines) return string.Join("\n", Lines.Select(l => l.Text));
    }

    /// <summary>Seconds of fixed-step frames.</summary>
    public void Run(double seconds) => Host.Step((int)Math.Ceiling(seconds / HeadlessHost.FrameTime));

    /// <summary>Frames until <paramref name="done"/>, also waiting on real time for work on other threads.</summary>
    public bool Pump(Func<bool> done, double realSeconds = 10) => Host.RunUntil(done, TimeSpan.FromSeconds(realSeconds));

    /// <summary>
    /// The runtime is disposed and the analytics sink flushed before the folder is deleted, so that
    /// pending work is finished while its files still exist. A data directory supplied by the
    /// caller survives as long as it lies outside Root. An IOException during the deletion is
    /// ignored, so leftover files do not fail a test.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        Velmora.Sdk.AnalyticsSink.Flush();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a directory contains the solution file, so it
    /// works at any build output depth; reaching the drive's root without a match throws.
    /// </summary>
    private static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Pelorin.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
