using BenchmarkDotNet.Attributes;
using Pelorin.Gameplay;

namespace Pelorin.Bench;

/// <summary>One frame of the real window host during a run, the autoplay bot steering: input, the game's frame,
/// the world and the HUD drawn, presented (no frame cap; under Xvfb the drawing is Mesa's software renderer, so
/// the time is mostly rasterising). On the longest packaged song and the synthetic ten-minute song, measured in
/// their first minutes (the song plays in real time). Needs a display: run under
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 300)]
public class WindowFrameBenchmarks
{
    private WindowGame _window = null!;

    [Params(BenchGame.Longest, BenchGame.TenMinutes)]
    public string Song = "";

    [GlobalSetup]
    public void Setup()
    {
        if (WindowGame.NoDisplay() is { } problem) throw new InvalidOperationException(problem);
        _window = new WindowGame(Song, fps: 0);
        _window.StartRun();
    }

    /// <summary>Keeps every measured frame inside a run: a run that went far is started afresh (not timed).</summary>
    [IterationSetup]
    public void EnsureRunning()
    {
        var gm = GameManager.Instance!;
        if (gm.gameEnd || gm.ProgressValue > 0.8f) _window.StartRun();
    }

    [Benchmark]
    public bool Frame() => _window.Step();

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();
}
