/*
 * Supplies the helpers that engine tests share: a runtime stepped by hand, a console capture and a
 * component that journals its callbacks. A test makes a TestEngine, adds objects through Make,
 * advances time only through Frames and disposes the engine at the end. ConsoleCapture swaps a
 * static hook, so it has to be disposed to give the earlier hook back.
 */
using Pelorin.Engine;

namespace Pelorin.Engine.Tests;

/// <summary>A headless runtime over a temp data directory, removed on dispose.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(Action<EngineOptions>? configure = null, string? dataPath = null)
    {
        // A new GUID gives each engine its own directory; a path passed in is used as it is, and
        // Dispose deletes that one too.
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "pelorin-test-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataPath = DataPath, FixedStep = true, Headless = true };
        // Runs after the defaults are set and before the runtime is built, so a test can override
        // them.
        configure?.Invoke(options);
        Runtime = new EngineRuntime(options);
        Host = new HeadlessHost(Runtime);
    }

    public string DataPath { get; }
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public SceneObject Make(string name = "obj") => new(Runtime, name);

    public void Frames(int n) => Host.Step(n);

    public void Dispose()
    {
        Runtime.Dispose();
        // A directory that was never created raises a kind of IOException, so cleanup does not
        // fail the test.
        try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Captures the engine console's lines for the duration of a test.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly Action<ConsoleLevel, string>? _previous;
    public readonly List<(ConsoleLevel level, string line)> Lines = new();

    public ConsoleCapture()
    {
        _previous = EngineConsole.Capture;
        // Lines go to this list instead of the previous hook while the capture lasts. The lock
        // keeps adds from several threads apart.
        EngineConsole.Capture = (l, s) => { lock (Lines) Lines.Add((l, s)); };
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so it shows the errors captured up to then.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.level == ConsoleLevel.Error).Select(l => l.line);

    public void Dispose() => EngineConsole.Capture = _previous;
}

/// <summary>Writes each callback it receives to a shared journal as "name.Callback".</summary>
public class Recorder : Component
{
    public List<string> Journal = null!;
    public string Id = "";
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Callbacks that arrive before Journal is assigned are dropped, because the journal can only
    /// be set after AddComponent returns.
    /// </summary>
    private void Note(string what) => Journal?.Add(Id + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update()
    {
        // Noted before the hook runs, so an OnUpdate that throws still leaves its Update entry.
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
    protected override void OnApplicationFocus(bool focused) => Note("Focus:" + focused);
}
