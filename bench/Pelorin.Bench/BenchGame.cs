using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;

namespace Pelorin.Bench;

/// <summary>A headless game for the frame benchmarks: the packaged song that lasts longest, and a runtime with
/// the game's scenes over a data directory of its own, on that song, fetching nothing.</summary>
internal static class BenchGame
{
    public static int LongestPackagedSong(string assets)
    {
        var levels = JsonHandler.ParseData(File.ReadAllBytes(Path.Combine(assets, "Preset", "Preset.json"))).levels;
        return levels.OrderByDescending(l => l.notes.Count == 0 ? 0 : l.notes.Max(n => n.ticks) / (double)l.bpm).First().id;
    }

    public static EngineRuntime Runtime(string dir, string assets, int songId)
    {
        PoolManager.Reset();
        JsonHandler.Instance.levelData = null;
        var runtime = new EngineRuntime(new EngineOptions { DataPath = Path.Combine(dir, "data"), AssetsPath = assets, FixedStep = true, Headless = true });
        GameScenes.RegisterAll(runtime);
        // Missing audio is not fetched from anywhere.
        runtime.Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, "http://127.0.0.1:9");
        runtime.Settings.SetInt(Utils.Prefs.LEVEL_ID_I, songId);
        return runtime;
    }
}
