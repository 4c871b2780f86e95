using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Pelorin.Catalogue;
using Pelorin.Engine;
using Pelorin.Gameplay;
using Pelorin.Scenes;

namespace Pelorin.Bench;

/// <summary>Decoding a song (the longest packaged one, and an eleven-minute one encoded at set-up with oggenc),
/// and the game scene's load on the longest packaged song up to its first frame (a press may start the run)
/// and up to the moment its decoded song is on the music source (the run starts without waiting).</summary>
[MemoryDiagnoser]
public class SongLoadBenchmarks
{
    private const string LongestTrack = "velvet_circuit";
    private string _dir = null!;
    private string _longest = null!;
    private string _eleven = null!;
    private EngineRuntime? _runtime;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "pelorin-bench-song-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _longest = Path.Combine(BenchAssets.Find(), "Audio", LongestTrack + ".ogg");
        _eleven = Path.Combine(_dir, "eleven.ogg");
        EncodeTone(_eleven, 660);
    }

    /// <summary>Eleven minutes of a slowly swept mono tone at 22050 Hz, as the packaged songs are encoded.</summary>
    private void EncodeTone(string ogg, int seconds)
    {
        var wav = Path.ChangeExtension(ogg, ".wav");
        const int rate = 22050;
        int frames = rate * seconds;
        using (var w = new BinaryWriter(File.Create(wav)))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            w.Write(36 + frames * 2);
            w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(frames * 2);
            double phase = 0;
            for (int i = 0; i < frames; i++)
            {
                phase += 2 * Math.PI * (220 + 220 * Math.Sin(i / (double)rate * 0.3)) / rate;
                w.Write((short)(9000 * Math.Sin(phase)));
            }
        }
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-Q", "-q", "3", "-o", ogg, wav }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("oggenc is needed");
        p.WaitForExit();
        File.Delete(wav);
    }

    [Benchmark]
    public int DecodeLongestPackaged() => AudioClip.FromOggFile(_longest)!.FrameCount;

    [Benchmark]
    public int DecodeElevenMinutes() => AudioClip.FromOggFile(_eleven)!.FrameCount;

    [IterationSetup(Targets = new[] { nameof(GameSceneToFirstFrame), nameof(GameSceneToSongReady) })]
    public void NewRuntime()
    {
        _runtime = new EngineRuntime(new EngineOptions { DataPath = Path.Combine(_dir, "data"), AssetsPath = BenchAssets.Find(), FixedStep = true, Headless = true });
        GameScenes.RegisterAll(_runtime);
        _runtime.Settings.SetString(Utils.Prefs.CONTENT_TRACK_HOST_S, "http://127.0.0.1:9");
        var levels = JsonHandler.ParseData(File.ReadAllBytes(Path.Combine(BenchAssets.Find(), "Preset", "Preset.json"))).levels;
        _runtime.Settings.SetInt(Utils.Prefs.LEVEL_ID_I, levels.First(l => l.source == LongestTrack).id);
    }

    /// <summary>The scene load and its first frame; the run can be started from then on.</summary>
    [Benchmark]
    public bool GameSceneToFirstFrame()
    {
        _runtime!.Scenes.Load(GameScene.Name);
        _runtime.RunFrame(1f / 60f);
        return GameManager.Instance!.tutorialMode;
    }

    /// <summary>The scene load, then frames until the decoded song is on the music source: from then on a press
    /// starts the run without waiting for the decode.</summary>
    [Benchmark]
    public int GameSceneToSongReady()
    {
        _runtime!.Scenes.Load(GameScene.Name);
        int frames = 0;
        var limit = Stopwatch.StartNew();
        do
        {
            _runtime.RunFrame(1f / 60f);
            frames++;
        }
        while (GameManager.Instance!.MainSound is { Clip: null } && limit.Elapsed < TimeSpan.FromSeconds(5));
        return frames;
    }

    [IterationCleanup(Targets = new[] { nameof(GameSceneToFirstFrame), nameof(GameSceneToSongReady) })]
    public void EndRuntime()
    {
        // Let a decode still running finish outside the measure.
        var end = Stopwatch.StartNew();
        while (GameManager.Instance is { } gm && gm.MainSound is { Clip: null } && end.Elapsed < TimeSpan.FromSeconds(5))
            _runtime!.RunFrame(1f / 60f);
        _runtime!.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

internal static class BenchAssets
{
    public static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (File.Exists(Path.Combine(d.FullName, "Pelorin.sln")) && Directory.Exists(a)) return a;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
