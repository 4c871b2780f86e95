using BenchmarkDotNet.Attributes;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Cost and allocation of one headless engine frame: an empty scene, and many live components whose
/// callbacks do next to nothing (the engine's own dispatch) or turn their object (a transform write each).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dir = null!;

    [Params(0, 1000, 10000)]
    public int Components;

    [Params(false, true)]
    public bool Spin;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true });
        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject(_runtime, "o" + i);
            if (Spin) o.AddComponent<Spinner>();
            else o.AddComponent<Ticker>();
        }
        _runtime.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _runtime.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, true);
    }

    private sealed class Ticker : Component
    {
        private int _updates, _lateUpdates;

        protected override void Update() => _updates++;

        protected override void LateUpdate() => _lateUpdates++;
    }

    private sealed class Spinner : Component
    {
        protected override void Update() =>
            Transform.Rotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, Time.DeltaTime);
    }
}
