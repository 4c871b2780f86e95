using Pelorin.Engine;
using Pelorin.Gameplay;

namespace Pelorin.Bench;

/// <summary>The frame benchmark's allocation mode: plays whole runs with the bot and names every frame that
/// allocates, with the callbacks, routines and frame phases that did, from the engine's allocation probe.
/// <c>dotnet run -c Release --project bench/Pelorin.Bench -- allocating-frames [song ...]</c>; with
/// <c>--window [--fps N] [--runs N]</c> first, the runs play in the real window host (under Xvfb here), its own work
/// (input, drawing of each world object, overlay and UI element, presenting) probed too.</summary>
internal static class AllocatingFrames
{
    public static int Run(string[] args)
    {
        bool window = args.Length > 0 && args[0] == "--window";
        var songs = window ? args[1..] : args;
        int? fps = null;
        int runs = 1;
        while (window && songs.Length >= 2 && songs[0] is "--fps" or "--runs" && int.TryParse(songs[1], out int n) && n >= 0)
        {
            if (songs[0] == "--fps") fps = n;
            else runs = Math.Max(1, n);
            songs = songs[2..];
        }
        if (songs.Length == 0) songs = new[] { BenchGame.Longest, BenchGame.TenMinutes };
        if (window && WindowGame.NoDisplay() is { } problem)
        {
            Console.Error.WriteLine("allocating-frames --window: " + problem);
            return 2;
        }
        int failures = 0;
        foreach (var song in songs)
        {
            // The window runs at the game scene's own 60 fps unless --fps says otherwise.
            if (window) failures += RunInWindow(song, fps ?? 60, runs);
            else if (RunHeadless(song).Allocating > 0) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    private static FrameAllocationLog RunHeadless(string song)
    {
        using var game = new BenchGame(song);
        var log = new FrameAllocationLog(game.Runtime);
        // Warm-up: the first cut by each plane and first sight of each object are built once, not per frame.
        game.StartRun();
        log.Attach();
        while (GameManager.Instance is { gameEnd: false })
        {
            log.BeginFrame();
            game.Frame();
            log.EndFrame();
        }
        log.Detach();
        log.Print(song);
        return log;
    }

    /// <summary>The window host with the bot at <paramref name="fps"/> (0: no cap), <paramref name="runs"/> runs of the
    /// song one after another in the one window (the later ones see no first use of anything); in each, the frames
    /// from the run's start (the bot's press after the load) to its end count. Returns the runs that allocated.</summary>
    private static int RunInWindow(string song, int fps, int runs)
    {
        var logs = new List<(string title, FrameAllocationLog log)>();
        using (var window = new WindowGame(song, fps))
        {
            for (int run = 1; run <= runs; run++)
            {
                var log = new FrameAllocationLog(window.Runtime);
                var started = DateTime.UtcNow;
                int loadFrames = window.StartRun();
                log.Attach();
                bool open = true;
                while (open && GameManager.Instance is { gameEnd: false })
                {
                    log.BeginFrame();
                    open = window.Step();
                    log.EndFrame();
                }
                log.Detach();
                var replay = new FileInfo(RunReplays.PathFor(window.Runtime.App.DataPath, GameManager.Instance!.currentLevelId));
                Console.WriteLine($"  run {run}: {loadFrames} frames of load and start before it" +
                    (replay.Exists && replay.LastWriteTimeUtc >= started ? $"; its replay {replay.Length} bytes, {replay.Length / (double)Math.Max(1, log.Frames):0.0} a frame" : ""));
                logs.Add((runs == 1 ? $"{song}, in the window" : $"{song}, in the window, run {run} of {runs}", log));
                if (!open) break;
            }
        } // closing the window prints its frame times
        foreach (var (title, log) in logs) log.Print(title);
        return logs.Count(l => l.log.Allocating > 0);
    }
}

/// <summary>Which frames allocated and where: the whole frame by the thread's allocation counter, its sites by
/// the engine's allocation probe.</summary>
internal sealed class FrameAllocationLog
{
    private const int MaxSites = 4096;
    private const int Shown = 60;

    private readonly EngineRuntime _runtime;
    private readonly (string site, object? who, long bytes)[] _sites = new (string, object?, long)[MaxSites];
    private int _count;
    private long _before;
    private readonly Dictionary<string, (int frames, long bytes)> _bySite = new();
    private readonly List<string> _lines = new();

    public FrameAllocationLog(EngineRuntime runtime) => _runtime = runtime;

    public long Frames { get; private set; }
    public long Allocating { get; private set; }
    public long Total { get; private set; }

    public void Attach() => _runtime.AllocationProbe = (site, who, bytes) =>
    {
        if (_count < MaxSites) _sites[_count++] = (site, who, bytes);
    };

    /// <summary>Ends the probing; the pools' sizes are noted for the summary.</summary>
    public void Detach()
    {
        _runtime.AllocationProbe = null;
        _pools = string.Join(", ", PoolManager.pools.Select(p => $"{p.name} {p.ferula?.objects.Count}"));
    }

    private string _pools = "";

    public void BeginFrame()
    {
        _count = 0;
        _before = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _before;
        Frames++;
        if (bytes <= 0) return;
        Allocating++;
        Total += bytes;
        var parts = new List<string>();
        for (int i = 0; i < _count; i++)
        {
            var (site, who, siteBytes) = _sites[i];
            var name = who == null ? site : $"{site} of {who}";
            parts.Add($"{name} {siteBytes} B");
            _bySite[name] = _bySite.TryGetValue(name, out var s) ? (s.frames + 1, s.bytes + siteBytes) : (1, siteBytes);
        }
        _lines.Add($"  frame {Frames}: {bytes} B: {(parts.Count == 0 ? "(outside the probed callbacks)" : string.Join("; ", parts))}");
    }

    public void Print(string title)
    {
        Console.WriteLine("  pools at the end: " + _pools);
        Console.WriteLine($"{title}: {Frames} frames, {Allocating} allocate, {Total} B in all, {(Frames == 0 ? 0 : Total / (double)Frames):0.0} B a frame on average");
        int shown = int.TryParse(Environment.GetEnvironmentVariable("PELORIN_ALLOC_LINES"), out int n) ? n : Shown;
        foreach (var line in _lines.Take(shown)) Console.WriteLine(line);
        if (_lines.Count > shown) Console.WriteLine($"  ({_lines.Count} frames allocate in all)");
        // A site inside another (the window's drawing inside the frame's render phase) counts in both.
        foreach (var (name, s) in _bySite.OrderByDescending(kv => kv.Value.bytes).Take(20))
            Console.WriteLine($"  site {name}: {s.frames} frames, {s.bytes} B");
    }
}
