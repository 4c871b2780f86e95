/*
 * Gives tests an engine runtime without a window, over its own temp folder, which they advance by
 * hand through Step. The constructor makes the folder, then the runtime that uses it, then the
 * host that steps the runtime; Dispose takes down the runtime before the folder. The step is
 * fixed, so tests can count time in frames, with 60 to the second.
 */
namespace Pelorin.Engine.Tests;

/// <summary>A headless runtime over a temp data directory, disposed with the test.</summary>
internal sealed class KitRuntime : IDisposable
{
    private readonly string _dir;

    public KitRuntime(int width = 540, int height = 960)
    {
        // The GUID keeps runtimes that exist at the same time out of each other's data.
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataPath = _dir,
            AssetsPath = FindAssets(),
            FixedStep = true,
            Headless = true,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Host = new HeadlessHost(Runtime);
    }

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public SceneObject Make(string name = "Object") => new(Runtime, name);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Climbs from the test binaries towards the root and takes the nearest assets folder that
    /// contains Fonts, passing over others of that name. If there is none it returns a path beside
    /// the binaries, which may not exist.
    /// </summary>
    public static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Fonts"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test; other exceptions still get out.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
