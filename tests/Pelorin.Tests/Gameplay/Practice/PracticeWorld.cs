using System.Numerics;
using Level;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;

namespace Pelorin.Tests.Gameplay.Practice;

/// <summary>A headless game over the packaged songs and a temp data directory: a run or a practice of one song,
/// stepped frame by frame, with the autoplay bot steering when asked.</summary>
internal sealed class PracticeWorld : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-practice-" + Guid.NewGuid().ToString("N"));
    private readonly AutoplayBot? _bot;

    /// <param name="practice">start a practice from (seconds of the song, rate); null: a run</param>
    public PracticeWorld(int songId, (double from, double rate)? practice = null, bool bot = true, Action<SettingsStore>? settings = null,
        string? assets = null)
    {
        DataDir = Path.Combine(_dir, "data");
        Directory.CreateDirectory(DataDir);
        Runtime = new EngineRuntime(new EngineOptions
        {
            DataPath = DataDir, AssetsPath = assets ?? GameFixture.FindAssets(), FixedStep = true, Headless = true,
        });
        Host = new HeadlessHost(Runtime);
        GameScenes.RegisterAll(Runtime);
        Runtime.Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, "http://127.0.0.1:9");
        Runtime.Settings.SetInt(Utils.Prefs.LEVEL_ID_I, songId);
        Runtime.App.ReachabilityOverride = NetworkReachability.NotReachable;
        settings?.Invoke(Runtime.Settings);
        if (practice is { } p) PracticeSession.For(Runtime).Begin(songId, p.from, p.rate, "test");
        if (bot) _bot = new AutoplayBot(idle: false);
        Runtime.Scenes.Load(GameScene.Name);
        Step();
    }

    /// <summary>The bot steers (when the world has one); off, nothing touches the pointer.</summary>
    public bool Bot { get; set; } = true;

    public string DataDir { get; }
    public EngineRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public GameManager Game => Runtime.Services.TryGet<GameManager>()!;
    public PracticeController Practice => Game.Practice!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Bot) _bot?.BeforeFrame(Runtime);
            Host.Step();
        }
    }

    /// <summary>Steps until <paramref name="until"/> holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool RunUntil(Func<bool> until, int maxFrames = 60 * 400)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Step();
        }
        return until();
    }

    /// <summary>Clicks a button as a player does (the bot off meanwhile): press on its centre, a frame, release.</summary>
    public void Click(Component button)
    {
        bool bot = Bot;
        Bot = false;
        var rect = button.SceneObject.GetComponent<RectTransform>()!;
        var canvas = button.SceneObject.GetComponentInParent<Canvas>()!;
        canvas.UpdateLayout(force: true);
        var p = rect.WorldRect.Center * canvas.ScaleFactor;
        Runtime.Input.SetPointer(p, false);
        Step();
        Runtime.Input.SetPointer(p, true);
        Step();
        Runtime.Input.SetPointer(p, false);
        Step();
        Bot = bot;
    }

    /// <summary>The active button named <paramref name="name"/>.</summary>
    public UIButton Button(string name) =>
        Runtime.FindObjectsOfType<UIButton>().First(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
