using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>What feeding an input script adds to a headless frame: a ten-minute recording with a pointer move in
/// every frame and a recorded step for each, against the same frame without a script.</summary>
[MemoryDiagnoser]
public class InputScriptBenchmarks
{
    private EngineRuntime _runtime = null!;
    private InputScriptPlayer _player = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true });
        var text = new StringWriter();
        var recorder = new InputRecorder(text, _runtime);
        for (int frame = 0; frame < 60 * 600; frame++)
        {
            _runtime.Input.SetPointer(new Vector2(270f + 200f * MathF.Sin(frame * 0.01f), 200f), frame % 300 < 280);
            _runtime.RunFrame(recorder.Quantise(1f / 60f));
            recorder.AfterFrame(_runtime);
        }
        recorder.Dispose();
        _player = new InputScriptPlayer(InputScript.Parse(text.ToString(), "bench"));
        _player.Restart(_runtime.Clock.UnscaledTime);
        Scripted();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _runtime.RunFrame(1f / 60f);

    [Benchmark]
    public void Scripted()
    {
        if (_player.FramesLeft == 0) _player.Restart(_runtime.Clock.UnscaledTime);
        _player.BeforeFrame(_runtime);
        _runtime.RunFrame(_player.FrameTime(1f / 60f));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, true);
    }
}
