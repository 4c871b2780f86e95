using Pelorin.Engine;
using Pelorin.Menu;
using Pelorin.Scenes;
using Pelorin.Tests.Gameplay;

namespace Pelorin.Tests.Menu;

/// <summary>A headless game over a temp data directory and the repository's packaged assets, opened on one of
/// the meta screens; input comes from scripts through the same queue a player's devices use.</summary>
internal sealed class ScreenWorld : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-menu-" + Guid.NewGuid().ToString("N"));
    private InputScriptPlayer? _player;

    public ScreenWorld(string scene, Action<SettingsStore>? settings = null)
    {
        Directory.CreateDirectory(_dir);
        Runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, AssetsPath = GameFixture.FindAssets(), FixedStep = true, Headless = true });
        Host = new HeadlessHost(Runtime);
        GameScenes.RegisterAll(Runtime);
        settings?.Invoke(Runtime.Settings);
        PlayerOptions.Attach(Runtime, restoreWindow: false);
        Runtime.Scenes.Load(scene);
    }

    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public SettingsStore Settings => Runtime.Settings;
    public string DataDir => _dir;

    /// <summary>Feeds <paramref name="script"/> (times from the first frame) from now on.</summary>
    public void Script(string script) => _player = new InputScriptPlayer(InputScript.Parse(script));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _player?.BeforeFrame(Runtime);
            Host.Step();
        }
    }

    /// <summary>Runs until the clock reaches <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds)
    {
        while (Runtime.Clock.UnscaledTime < seconds - 1e-9) Step();
    }

    public T Find<T>() where T : class => Runtime.FindObjectOfType<T>()!;

    public UIButton Button(string name) => Runtime.Find(name)!.GetComponent<UIButton>()!;

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
