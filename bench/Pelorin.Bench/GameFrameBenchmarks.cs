using BenchmarkDotNet.Attributes;
using Pelorin.Gameplay;

namespace Pelorin.Bench;

/// <summary>One frame of a run in the game scene, the autoplay bot steering: steering, level advance with its
/// steps, the render pass, collision checks, line events, the HUD, the mixer. On the longest packaged song, a
/// synthetic ten-minute song (which plays the longest packaged track and runs on silent after it; measured in its
/// first minutes and from 70 % of it on) and a synthetic chart of 20,000 notes. A frame has 16.7 ms.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12, invocationCount: 600)]
public class GameFrameBenchmarks
{
    private BenchGame _game = null!;

    [Params(BenchGame.Longest, BenchGame.TenMinutes, BenchGame.TenMinutes + ", late", BenchGame.TwentyThousand)]
    public string Song = "";

    private bool Late => Song.EndsWith("late", StringComparison.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame(Late ? BenchGame.TenMinutes : Song);
        _game.StartRun(Late ? 0.7f : 0f);
    }

    /// <summary>Keeps every measured frame inside a run: a run that went far is started afresh (not timed).</summary>
    [IterationSetup]
    public void EnsureRunning()
    {
        var gm = GameManager.Instance!;
        if (gm.gameEnd || gm.ProgressValue > (Late ? 0.95f : 0.8f)) _game.StartRun(Late ? 0.7f : 0f);
    }

    [Benchmark]
    public void Frame() => _game.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (GameManager.Instance is { } gm && gm.RunFailed) Console.WriteLine("note: the bot lost a run during the benchmark");
        _game.Dispose();
    }
}
