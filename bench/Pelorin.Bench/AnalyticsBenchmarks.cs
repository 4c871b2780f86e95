/*
 * Measures what one analytics event costs the thread that sends it once the services are up. Setup
 * builds a headless runtime over a temporary directory and runs frames until two of the services
 * report ready. The benchmark then sends the same event repeatedly through the manager's static
 * method, with parameters built anew for each call.
 */
using BenchmarkDotNet.Attributes;
using Pelorin.AdsAnalytics;
using Pelorin.Engine;
using Velmora.Analytics;
using Velmora.Core;

namespace Pelorin.Bench;

/// <summary>Cost on the frame of one game event sent to every back end (mobile, cloud, self-hosted,
/// attribution, social, event tracking); each formats one line for its file, written by the sinks' background
/// writer.</summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private EngineRuntime _runtime = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { DataPath = _dir, FixedStep = true, Headless = true, Platform = RuntimePlatform.Android });
        _runtime.App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        new SceneObject(_runtime, "Bootstrap").AddComponent<Bootstrap>();
        new SceneObject(_runtime, "AnalyticsManager").AddComponent<AnalyticsManager>();
        var until = DateTime.UtcNow.AddSeconds(10);
        // Running frames drives the start-up, with a short sleep between them; the wait ends when
        // both services are ready or after ten seconds, whichever comes first.
        while (DateTime.UtcNow < until && !(Bootstrap.GetService<CloudAnalyticsService>()?.Enable == true
            && Bootstrap.GetService<SessionAnalyticsService>()?.GetStatus() == ServiceStatus.Available))
        {
            _runtime.RunFrame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    [Benchmark]
    public void SendEventNew() =>
        AnalyticsManager.SendEventNew("game_pause_touched", new AnalyticsManager.ParamsBuilder()
            .WithParam("track_id", 3).WithParam("direction", 1).WithParam("screen", "game").Build());

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        // Lines are written in the background, so they are flushed before their directory is
        // deleted.
        Velmora.Sdk.AnalyticsSink.Flush();
        Directory.Delete(_dir, true);
    }
}
