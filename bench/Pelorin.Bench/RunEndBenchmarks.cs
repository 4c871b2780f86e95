using BenchmarkDotNet.Attributes;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Menu;
using Pelorin.Scenes;

namespace Pelorin.Bench;

/// <summary>A game frame on the longest packaged song, the bot steering, in the states around a run's end: plain
/// running, after a continue (the lost line brought back, the run resumed), while paused, and after a pause and
/// its resume. Each measured frame is one frame of the real scene.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12, invocationCount: 600)]
public class RunEndFrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private AutoplayBot _bot = null!;
    private string _dir = null!;

    [Params("running", "after a continue", "paused", "after pause and resume")]
    public string State = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-runend-" + Guid.NewGuid().ToString("N"));
        var assets = BenchAssets.Find();
        _runtime = BenchGame.CreateRuntime(_dir, assets, BenchGame.LongestPackagedSong(assets));
        // A continue without an ad: the revive screen's button revives at once.
        SessionSettings.SetAdsDisabled(true);
        Prepare();
    }

    private void Prepare()
    {
        _bot = new AutoplayBot(idle: false);
        _runtime.Scenes.Load(GameScene.Name);
        for (int i = 0; i < 240; i++) Frame();
        var gm = GameManager.Instance ?? throw new InvalidOperationException("no game scene");
        if (!gm.tutorialEnd || gm.gameEnd) throw new InvalidOperationException("the run did not start");
        for (int i = 0; i < 300; i++) Frame();
        switch (State)
        {
            case "after a continue":
                // Let go until the run is lost, then continue it and let the bot resume it.
                for (int i = 0; i < 6000 && !gm.gameEnd; i++)
                {
                    _runtime.Input.SetPointer(new System.Numerics.Vector2(_runtime.Screen.Width * 0.5f, _runtime.Screen.Height * 0.25f), false);
                    _runtime.RunFrame(1f / 60f);
                }
                if (!gm.RunFailed) throw new InvalidOperationException("the run was not lost");
                _runtime.RunFrame(1f / 60f);
                gm.Revive();
                for (int i = 0; i < 240; i++) Frame();
                if (gm.gameEnd || gm.tutorialMode) throw new InvalidOperationException("the continued run did not resume");
                break;
            case "paused":
                gm.SetPause();
                for (int i = 0; i < 10; i++) Frame();
                break;
            case "after pause and resume":
                gm.SetPause();
                for (int i = 0; i < 30; i++) Frame();
                gm.RemovePause();
                for (int i = 0; i < 240; i++) Frame();
                if (gm.tutorialMode) throw new InvalidOperationException("the run did not resume");
                break;
        }
    }

    [IterationSetup]
    public void EnsureState()
    {
        var gm = GameManager.Instance!;
        if (gm.gameEnd || gm.ProgressValue > 0.8f) Prepare();
    }

    [Benchmark]
    public void Frame()
    {
        _bot.BeforeFrame(_runtime);
        _runtime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Building the completion panel's result and its five song cards (the suggestions, the cards of the
/// song list, the texts and stars), and the frame that lays it out and draws nothing more.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 40)]
public class CompletionPanelBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dir = null!;
    private GameManager _game = null!;
    private MenuManager _menu = null!;
    private WinScreenManager _win = null!;
    private readonly Random _random = new(3);

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-panel-" + Guid.NewGuid().ToString("N"));
        var assets = BenchAssets.Find();
        _runtime = BenchGame.CreateRuntime(_dir, assets, BenchGame.LongestPackagedSong(assets));
        _runtime.Scenes.Load(GameScene.Name);
        for (int i = 0; i < 5; i++) _runtime.RunFrame(1f / 60f);
        _game = GameManager.Instance!;
        _game.buttonsPanel!.SetActive(true);
        _menu = _game.WinScreenListContainer!.GetComponent<MenuManager>()!;
        _win = _game.buttonsPanel.GetComponent<WinScreenManager>()!;
        _runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public int BuildPanel()
    {
        _menu.SetDataProvided(new GameManager.WinDataProvider(_game.currentLevelId, _random));
        _win.SetLevelId(_game.currentLevelId);
        _win.SetScore(120);
        _win.SetCombo(12);
        _win.SetLevelProgress(0.7f);
        _runtime.RunFrame(1f / 60f);
        return _menu.Cards.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
