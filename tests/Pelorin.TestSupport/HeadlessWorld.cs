using Pelorin.Engine;

namespace Pelorin.Testing;

/// <summary>A headless runtime over a temp data directory of its own (removed on dispose): the world most engine
/// and game tests run in. Each one is independent of every other, so tests using it run in parallel.</summary>
public sealed class HeadlessWorld : IDisposable
{
    /// <param name="repoAssets">Use the repository's packaged assets (fonts, resources, songs); else none.</param>
    public HeadlessWorld(int width = 540, int height = 960, Action<EngineOptions>? configure = null, string? dataPath = null,
        bool repoAssets = false)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "pelorin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        var options = new EngineOptions
        {
            DataPath = DataPath, FixedStep = true, Headless = true, ScreenWidth = width, ScreenHeight = height,
            AssetsPath = repoAssets ? RepoPaths.Assets : null,
        };
        configure?.Invoke(options);
        Runtime = new EngineRuntime(options);
        Host = new HeadlessHost(Runtime);
    }

    public string DataPath { get; }
    public string Dir => DataPath;
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public SettingsStore Settings => Runtime.Settings;

    public SceneObject Make(string name = "Object", Transform? parent = null)
    {
        var o = new SceneObject(Runtime, name);
        if (parent != null) o.Transform.SetParent(parent, false);
        return o;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Frames(int n) => Host.Step(n);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Captures the engine console's lines of the calling flow (and of a runtime made in it) while alive.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly Action<ConsoleLevel, string>? _previous;
    public readonly List<(ConsoleLevel level, string line)> Lines = new();

    public ConsoleCapture()
    {
        _previous = EngineConsole.Capture;
        EngineConsole.Capture = (l, s) => { lock (Lines) Lines.Add((l, s)); };
    }

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Lines) return Lines.Where(l => l.level == ConsoleLevel.Error).Select(l => l.line).ToList();
        }
    }

    public void Dispose() => EngineConsole.Capture = _previous;
}

/// <summary>Where the repository is, found from the test binaries.</summary>
public static class RepoPaths
{
    /// <summary>The folder holding Pelorin.sln.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The packaged assets (assets/ at the root).</summary>
    public static string Assets => Path.Combine(Root, "assets");

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Pelorin.sln"))) return d.FullName;
        throw new InvalidOperationException("Pelorin.sln not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Kinds of tests by what they need, as traits: <c>dotnet test --filter "Kind!=Window&amp;Kind!=RealTime"</c>
/// runs the fast rest. Tests of these kinds are also in the collections of the same names, which run one test at a
/// time after the parallel ones (a window is one per process; real-time figures want a quiet machine).</summary>
public static class TestKind
{
    public const string Trait = "Kind";
    /// <summary>Opens a real window (needs a display; one window per process at a time).</summary>
    public const string Window = "Window";
    /// <summary>Measures or waits on the wall clock (sync figures, stalls, timeouts of seconds).</summary>
    public const string RealTime = "RealTime";
}
