using BenchmarkDotNet.Attributes;
using Pelorin.Engine;

namespace Pelorin.Bench;

/// <summary>Cost and allocation of one engine frame with many live components and routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dir = null!;

    [Params(1000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true });
        for (int i = 0; i < Components; i++)
        {
            var o = new SceneObject(_runtime, "o" + i);
            o.AddComponent<Spinner>();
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

    private sealed class Spinner : Component
    {
        protected override void Update() =>
            Transform.Rotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, Time.DeltaTime);
    }
}
